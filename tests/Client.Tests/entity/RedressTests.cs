using System.Numerics;
using PBProto;
using Tovrin.Engine;
using Tovrin.MsgHandle;
using Tovrin.Tests.Actor;
using Tovrin.Tests.Resource;

namespace Tovrin.Tests.Entity;

/// <summary>
/// Another player re-dressed on the demo's tables and actors, through the roads the server's notices take: a new divine
/// weapon, the XP form and the clips that put the weapon away change what is drawn.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class RedressTests : IDisposable
{
    private const int Sword = 1001;
    private const int Staff = 2001;
    private const int Other = 7;

    private readonly TestWorld m_world = new();
    private readonly ResourceFixture m_content = new();
    private readonly ActorFixture m_actors = new();
    private readonly PlayerEntity m_player;

    public RedressTests()
    {
        DemoTables.OpenWithActors(m_content);
        ScriptCalls.AnswerCalls((_, _, _) => null);
        EntityFixture.AddUser(1, occupation: 1, weapon: Sword);
        m_player = (PlayerEntity)EntityManager.GetInstance().AddEntity(Other, EEntityType.Player,
            EntityFixture.Record(Other, EEntityType.Player, pos: new Vector3(2, 0, 2), roleId: Other, occupation: 1, weapon: Sword))!;
        Settle();
    }

    public void Dispose()
    {
        m_actors.Dispose();
        m_content.Dispose();
        m_world.Dispose();
    }

    private CharacterInstance Body => (CharacterInstance)m_player.entityDisplay.ActorInstance!;

    /// <summary>Frames as the game runs them, until the model's parts are in and, when asked, what it should show is drawn.</summary>
    private void Settle(string? drawn = null) => Assert.True(Stepping.StepUntil(() =>
    {
        ActorAssembleManager.GetInstance().DoUpdate(HeadlessHost.DefaultDelta);
        EntityManager.GetInstance().UpdateAllEntities(Time.GameTime, Time.DeltaTime);
        return Body.actorResLoadType == EActorResLoadType.EActorResLoad_Success && (drawn == null || Shows(drawn));
    }, maxFrames: 300), $"the player's model never showed {drawn ?? "its parts"}: {Seen}");

    /// <summary>What is drawn on the player: its parts and what hangs in its hand, shown ones only.</summary>
    private string[] Drawn() =>
        [.. Body.Owner.GetComponentsInChildren<Renderer>().Where(r => r.Owner.ActiveInHierarchy && r.Enabled)
            .Select(r => r is SkinnedMeshRenderer skinned ? skinned.SharedMesh!.Name : PathOf(r.Transform)).Order()];

    // An item in hand is drawn by a part of its own model: named by the objects above it.
    private string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var at = t; at != null && at != Body.Transform; at = at.Parent)
        {
            names.Insert(0, at.Owner.Name);
        }

        return string.Join("/", names);
    }

    private bool Shows(string what) => Drawn().Any(d => d.Contains(what, StringComparison.Ordinal));

    private string Animator => ((CharacterResInfo)Body.actorResInfo!).actorAnimator;

    private string Seen => string.Join(", ", Drawn());

    [Fact]
    public void A_new_divine_weapon_re_dresses_the_player_and_its_skeleton_and_clips_follow_the_weapon()
    {
        Assert.True(Shows("weapon_sword"), Seen);
        Assert.Equal("male_sword", Animator);

        EntityManager.GetInstance().GodWeaponSwitch(Other, Staff);
        Settle("staff_01");
        Assert.Equal(Staff, m_player.GodWeaponId);
        Assert.Equal("male_staff", Animator);
        Assert.True(Shows("staff_01"), Seen);
        Assert.False(Shows("weapon_sword"), Seen);

        EntityManager.GetInstance().GodWeaponSwitch(Other, Sword);
        Settle("weapon_sword");
        Assert.Equal("male_sword", Animator);
        Assert.True(Shows("weapon_sword"), Seen);
        Assert.False(Shows("staff"), Seen);
    }

    [Fact]
    public void The_xp_form_holds_the_weapon_in_its_awakened_form_until_the_form_ends()
    {
        EntityManager.GetInstance().GodWeaponSwitch(Other, Staff);
        Settle("staff_01");

        EntityMsgHandler.OnXPStatusNotice(0, new PBMsgSceneXPStatusNotice { entity_id = Other, xp_status = EXPStatusType.EXPStatus_Active });
        Settle("staff_xp");
        Assert.True(Shows("staff_xp"), Seen);
        Assert.False(Shows("staff_01"), Seen);

        EntityMsgHandler.OnXPStatusNotice(0, new PBMsgSceneXPStatusNotice { entity_id = Other, xp_status = EXPStatusType.EXPStatus_Normal });
        Settle("staff_01");
        Assert.True(Shows("staff_01"), Seen);
        Assert.False(Shows("staff_xp"), Seen);
    }

    /// <summary>A new dress changes the body and keeps the weapon in hand.</summary>
    [Fact]
    public void A_fashion_change_re_dresses_the_body_and_keeps_the_weapon()
    {
        EntityManager.GetInstance().GodWeaponSwitch(Other, Staff);
        Settle("staff_01");

        CallHostFromLua.OnEntityFashionChange(Other, 0, 102);
        Settle("body_sword_m_b");
        Assert.True(Shows("body_sword_m_b"), Seen);
        Assert.True(Shows("staff_01"), Seen);
        Assert.Equal([102], m_player.pbEntityData!.fashion_view.show_data.Select(f => f.id));
    }

    /// <summary>The mount and death put the weapon away (a part or a model in hand alike); the next clip that does not brings it back.</summary>
    [Theory]
    [InlineData(Sword, "weapon_sword", "ride")]
    [InlineData(Sword, "weapon_sword", "dead")]
    [InlineData(Staff, "staff_01", "ride")]
    [InlineData(Staff, "staff_01", "dead")]
    public void Clips_that_put_the_weapon_away_hide_it_until_a_clip_that_does_not(int weapon, string drawn, string clip)
    {
        EntityManager.GetInstance().GodWeaponSwitch(Other, weapon);
        Settle(drawn);

        m_player.PlayAnimation(clip, null, null, 0f, true, 1f, 0f);
        Assert.False(Shows(drawn), Seen);
        m_player.PlayAnimation("stand", null, null, 0f, true, 1f, 0f);
        Assert.True(Shows(drawn), Seen);
    }

    /// <summary>Every player's body stands in the world as a capsule of the players' size, the local player's too.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(Other)]
    public void Every_players_body_collides_as_a_capsule(int id)
    {
        var player = EntityManager.GetInstance().GetEntity<PlayerEntity>(id)!;
        var layer = 1 << player.layerMask;
        Assert.True(Physics.Raycast(player.position + new Vector3(0, 10, 0), -Vector3.UnitY, out var hit, 20f, layer), "no body under the ray");
        Assert.Equal(player.position.Y + PlayerEntity.ControllerCentre.Y + (PlayerEntity.ControllerHeight / 2f), hit.Point.Y, 2);
    }
}
