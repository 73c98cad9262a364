/*
 * Checks the life of configured effects attached to actors, from the runtime id handed out on
 * adding to the return of the instance. Adding an effect creates an entry at once, but unless its
 * record is static the visible instance appears on a later manager update. Tests therefore call
 * Frame between adding an effect and reading its fxInstance. Entries are looked up by runtime id
 * through Find or the running table, and an id of 0 means that nothing was added. Whole sets can
 * be played on an entity id or directly on an actor, giving an array of such ids.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Tests.Entity;

namespace Tovrin.Tests.Actor.Fx;

/// <summary>Configured effects on actors: runtime ids, start and placement, following, ending and removal; sets played on entities.</summary>
[Collection(TestWorld.Collection)]
public sealed class AttachedFxTests : EntityFixtureBase
{
    private static AttachedFxManager Attached => AttachedFxManager.GetInstance();

    private ActorInstance Actor(int id = 10, Vector3 pos = default)
    {
        // Two templates cover the tests: fx_a for effects whose length does not matter, and fx_3s,
        // which runs out after three seconds.
        FxFixture.Templates("fx_a");
        FxFixture.Template("fx_3s", 3f);
        Creature(50);
        return AddCreature<NPCEntity>(id, 50, pos).actorInstance!;
    }

    private static void Frame(float dt = HeadlessHost.DefaultDelta)
    {
        // The engine steps before the manager, so effects are started, placed and ended against
        // the new time.
        HeadlessHost.Step(dt);
        Attached.OnUpdate(dt);
    }

    [Fact]
    public void The_first_id_is_two_and_a_static_record_starts_inside_the_call()
    {
        var actor = Actor();
        var plain = Attached.AddFxByConfEffect4Actor(new ConfEffect { fx_Name = "fx_a" }, actor, EFxType.EFx_Monster, 0f, -1);
        var placed = Attached.AddFxByConfEffect4Actor(new ConfEffect { fx_Name = "fx_a", is_static = true }, actor, EFxType.EFx_Static, 0f, -1);

        // The exact numbers hold only while nothing else has been attached through this manager;
        // an effect added during setup would shift them.
        Assert.Equal((2, 3), (plain, placed));
        Assert.False(Attached.Find(plain)!.isStart);
        Assert.True(Attached.Find(placed)!.isStart);
        Assert.True(Attached.Find(placed)!.fxInstance!.isPlaying);
        // A null record and a type the manager does not accept are both answered with 0, without
        // an exception.
        Assert.Equal(0, Attached.AddFxByConfEffect4Actor(null, actor, EFxType.EFx_Monster, 0f, -1));
        Assert.Equal(0, Attached.AddFxByConfEffect4Actor(new ConfEffect { fx_Name = "fx_a", fx_type = 9 }, actor, EFxType.EFx_Monster, 0f, -1));
    }

    [Fact]
    public void A_following_effect_is_placed_again_every_frame_and_a_spawned_one_stays()
    {
        var actor = Actor();
        // Stick mode 2 follows the actor and mode 0 only starts from its position; both carry the
        // same offset of one unit up.
        var follow = Attached.AddFxByConfEffect4Actor(new ConfEffect { fx_Name = "fx_a", fx_StickMode = 2, fx_StickOffestPos = "[0,1,0]" }, actor,
            EFxType.EFx_Monster, 0f, -1);
        var spawn = Attached.AddFxByConfEffect4Actor(new ConfEffect { fx_Name = "fx_a", fx_StickMode = 0, fx_StickOffestPos = "[0,1,0]" }, actor,
            EFxType.EFx_Monster, 0f, -1);
        Frame();
        var followFx = Attached.Find(follow)!.fxInstance!;
        var spawnFx = Attached.Find(spawn)!.fxInstance!;
        Assert.Equal(actor.Transform.Position + Vector3.UnitY, followFx.Transform.Position);

        actor.Transform.Position += new Vector3(4, 0, 0);
        Frame();
        Assert.Equal(actor.Transform.Position + Vector3.UnitY, followFx.Transform.Position);
        // The actor moved 4 along X, so seen from its new position the spawned effect lies 4
        // behind, still one unit up.
        Assert.Equal(actor.Transform.Position + new Vector3(-4, 1, 0), spawnFx.Transform.Position);
    }

    [Fact]
    public void Ending_at_once_returns_the_instance_next_frame_and_ending_softly_lets_it_play_out_detached()
    {
        var actor = Actor();
        var quick = Attached.AddFxByConfEffect4Actor(new ConfEffect { fx_Name = "fx_3s", fx_StickMode = 1 }, actor, EFxType.EFx_Monster, 0f, -1);
        var soft = Attached.AddFxByConfEffect4Actor(new ConfEffect { fx_Name = "fx_3s", fx_StickMode = 1 }, actor, EFxType.EFx_Monster, 0f, -1);
        Frame();
        var quickFx = Attached.Find(quick)!.fxInstance!;
        var softFx = Attached.Find(soft)!.fxInstance!;
        // About one second passes here, so both effects are in mid-play when they are ended.
        for (int i = 0; i < 10; i++)
        {
            Frame(0.1f);
        }

        Attached.DestoryAttachedFxEx(quick, true);
        Attached.DestoryAttachedFxEx(soft, false);
        // The entry of the quick effect is gone inside the call, but its instance is given back
        // only on the next frame, when its m_FxName is emptied.
        Assert.Null(Attached.Find(quick));
        // Detaching lets the soft effect finish where it is, no longer carried by the actor.
        Assert.Null(softFx.Transform.Parent);
        Frame();
        Assert.Equal(string.Empty, quickFx.m_FxName);

        // Two of its three seconds are left.
        for (int i = 0; i < 18; i++)
        {
            Frame(0.1f);
        }

        Assert.Equal("fx_3s", softFx.m_FxName);
        // About 2.8 s have been played so far. Another 0.4 s goes past the three seconds, and the
        // instance is given back.
        for (int i = 0; i < 4; i++)
        {
            Frame(0.1f);
        }

        Assert.Equal(string.Empty, softFx.m_FxName);
    }

    [Fact]
    public void Removing_an_actor_s_effects_spares_static_non_repeating_ones_which_run_out_by_themselves()
    {
        var actor = Actor();
        var moving = Attached.AddFxByConfEffect4Actor(new ConfEffect { fx_Name = "fx_a" }, actor, EFxType.EFx_Monster, 0f, -1);
        var placed = Attached.AddFxByConfEffect4Actor(new ConfEffect { fx_Name = "fx_3s", is_static = true }, actor, EFxType.EFx_Static, 0f, -1);
        // Being static is not enough to be spared: a repeating effect would not run out by itself,
        // so it is removed with the actor's others.
        var looping = Attached.AddFxByConfEffect4Actor(new ConfEffect { fx_Name = "fx_a", is_static = true, fx_RepeatMode = 1 }, actor,
            EFxType.EFx_Static, 0f, -1);

        Attached.RemoveActorFx(actor);
        Assert.Equal([placed], Attached.running.Keys);
        Assert.Null(Attached.Find(moving));
        Assert.Null(Attached.Find(looping));

        // 32 frames of 0.1 s make 3.2 s, enough for the spared three-second effect to end and
        // leave the table.
        for (int i = 0; i < 32; i++)
        {
            Frame(0.1f);
        }

        Assert.Empty(Attached.running);
    }

    [Fact]
    public void An_effect_hidden_before_its_start_is_hidden_from_the_moment_it_is_made_and_a_refused_one_ends_at_once()
    {
        var actor = Actor();
        var id = Attached.AddFxByConfEffect4Actor(new ConfEffect { fx_Name = "fx_a", fx_PlayDelay = 200 }, actor, EFxType.EFx_Monster, 0f, -1);
        // No instance exists yet, so the entry has to remember the wish and apply it when the
        // instance is made.
        Attached.SetEfectActive(id, false);
        Frame(0.1f);
        Assert.Null(Attached.Find(id)!.fxInstance);
        // At 0.3 s in total the delay of 200 ms is over; after the first 0.1 s it was not.
        Frame(0.2f);
        Assert.False(Attached.Find(id)!.fxInstance!.Owner.ActiveSelf);

        // With a limit of 0 no player skill effect is admitted. The refused entry disappears on
        // the next frame instead of waiting for a place.
        FxManager.s_MaxSkillEffect = 0;
        var refused = Attached.AddFxByConfEffect4Actor(new ConfEffect { fx_Name = "fx_a" }, actor, EFxType.EFx_PlayerSkill, 0f, -1);
        Frame();
        Assert.Null(Attached.Find(refused));
    }

    [Fact]
    public void A_set_on_an_entity_starts_its_listed_and_inline_effects_with_the_entity_s_type_and_keeps_layer_minus_one_for_scene_effects()
    {
        var actor = Actor();
        Configs.Add(5, new ConfEffect { id = 5, fx_Name = "fx_a" });
        // The ids follow the listed effects first and then the inline one. The unknown 999 keeps
        // its place as 0, so positions still match the set.
        var set = new ConfAnimationFxSet { id = 40, effectID_list = [5, 999] };
        set.effect_list.Add(new ConfEffect { fx_Name = "fx_a" });
        Configs.Add(40, set);

        var ids = Attached.AddFxByAnimationID4EntityByID(40, 10, 0f, true, false, EFxType.EFx_Count);
        Assert.Equal(3, ids.Length);
        Assert.Equal(0, ids[1]);
        // EFx_Count asks the manager to choose the type from the entity, here a monster's skill.
        // The running entry also records the set and the entity id.
        Assert.All(new[] { ids[0], ids[2] }, id => Assert.Equal((40, 10, EFxType.EFx_MonsterSkill), Attached.running[id]));

        var scene = Attached.AddFxByAnimFxConf4Actor(set, actor, EFxType.EFx_Scene, 0f, -1)!;
        Frame();
        // Layer -1 stays on the entry, while the instance's owner remains on layer 0.
        Assert.Equal(-1, Attached.Find(scene[0])!.layer);
        Assert.Equal(0, Attached.Find(scene[0])!.fxInstance!.Owner.Layer);
        // An unknown entity gives an empty array and not null, so callers can loop over it
        // directly.
        Assert.Empty(Attached.AddFxByAnimationID4EntityByID(40, 404, 0f, false, false, EFxType.EFx_Count));
    }

    [Fact]
    public void A_set_on_an_actor_answers_the_runtime_ids_of_all_its_effects()
    {
        var actor = Actor();
        Configs.Add(5, new ConfEffect { id = 5, fx_Name = "fx_a" });
        // Listing the same effect twice starts it twice, each with its own runtime id, so one can
        // be ended without the other.
        Configs.Add(41, new ConfAnimationFxSet { id = 41, effectID_list = [5, 5] });

        var ids = Attached.AddFxByAnimationID4ActorByID(41, actor, EFxType.EFx_UI, 0f, -1, false);
        Assert.Equal(2, ids.Length);
        Assert.All(ids, id => Assert.NotNull(Attached.Find(id)));
        Assert.NotEqual(ids[0], ids[1]);
        Assert.Empty(Attached.AddFxByAnimationID4ActorByID(404, actor, EFxType.EFx_UI, 0f, -1, false));
    }
}
