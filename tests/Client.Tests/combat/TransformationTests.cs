/*
 * Puts transformation buffs on the local player and follows which model is displayed, which is
 * hidden and which is destroyed. The constructor registers two creatures with matching models and
 * buffs, then creates the player and gives it a body that the tests keep as the reference for its
 * own look. Buffs go through the player's buff module, and the effect is read back from the
 * entity's display, its animation states and the skill bar events. Destroyed models are checked
 * through Gone, which first lets the frame end.
 */
using System.Numerics;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Tests.Actor;
using Tovrin.Tests.Entity;

namespace Tovrin.Tests.Combat;

/// <summary>
/// A transformation buff on the local player: the creature's model stands in for the player's own, which is kept
/// hidden and comes back once the last such buff ends.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class TransformationTests : EntityFixtureBase
{
    /// <summary>
    /// Each number serves as creature id, model number, buff sheet id and buff parameter alike, so
    /// a buff's sheet directly names the creature it turns the player into.
    /// </summary>
    private const int Wolf = 50;
    private const int Bear = 60;
    private const int NpcFsm = 700;

    private readonly List<int> m_refreshes = [];
    private readonly UserEntity m_user;
    private readonly CharacterInstance m_body;

    public TransformationTests()
    {
        // The two state machines give the same standing state different animation names, which
        // lets StandAnimation tell whose set is in use.
        Configs.Add(PlayerEntity.DefaultFsmId, Fsm(PlayerEntity.DefaultFsmId, "stand"));
        Configs.Add(NpcFsm, Fsm(NpcFsm, "creature_stand"));
        foreach (var id in new[] { Wolf, Bear })
        {
            // Radius, height and centre differ from anything the test sets on the player, and are
            // expected back on the creature's capsule in Bound.
            Creature(id, row: r => r.radius = 0.7f,
                art: a => { a.fsm_id = NpcFsm; a.control_info = new CfgControlInfo { type = 0, height = 1.8f, center = "[0,0.9,0]" }; });
            ActorFixture.WholeModel("model_" + id.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Type 13 with the creature id as its first parameter makes the buff a transformation.
            Configs.Add(id, new CfgBuffSheet { id = id, buff_type = 13, buff_param = new CfgBuffParam { buff_param1 = id } });
        }

        // A buff of another type, used to show that its end does not revert the look.
        Configs.Add(1, new CfgBuffSheet { id = 1, buff_type = 1 });
        // Records must be in place before the player is created, and the body must be given before
        // m_body is read. The event is registered last, so refreshes raised during this set-up are
        // not counted.
        m_user = EntityFixture.AddUser(1, pos: new Vector3(3, 0, 4));
        HeadlessHost.Step(0f);
        EntityFixture.GiveBody(m_user);
        m_body = (CharacterInstance)m_user.entityDisplay.ActorInstance!;
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_RefreshSkillBarViewPanel, e => m_refreshes.Add(e.eventID));
    }

    private static ConfFSMInfo Fsm(int id, string stand)
    {
        var info = new ConfFSMInfo { id = id };
        info.stateList.Add(new ConfFSMStateInfo { stateType = (int)EAniStateType.ZhanLi, animation = stand });
        return info;
    }

    /// <summary>
    /// Looked up anew on each use, because a transformation swaps the instance. Tests that need an
    /// earlier model keep it in a local.
    /// </summary>
    private ActorInstance? Shown => m_user.entityDisplay.ActorInstance;

    private string? StandAnimation => m_user.stateManager!.animatorManager!.GetStateInfoByID(EAniStateType.ZhanLi)?.animation;

    /// <summary>
    /// The first number identifies this buff on the player, the second its configuration. Two buffs
    /// may thus run side by side and end separately.
    /// </summary>
    private void AddBuff(int buffID, int sheet) => m_user.buffModule.AddBuff(buffID, sheet, -1, 0, 1, false, -1, false, 0, 0, 0f, 0f);

    /// <summary>
    /// Removal is followed by one module update, so the assertions see the state after both steps.
    /// </summary>
    private void EndBuff(int buffID)
    {
        m_user.buffModule.RemoveBuff(buffID, false);
        m_user.buffModule.OnUpdate();
    }

    [Fact]
    public void A_transformation_buff_shows_the_creature_in_place_of_the_hidden_player_until_the_last_one_ends()
    {
        AddBuff(11, Wolf);

        var wolf = Shown!;
        Assert.NotSame(m_body, wolf);
        Assert.False(m_body.Owner.ActiveSelf);
        Assert.True(m_user.IsTransform());
        Assert.Equal(Wolf, m_user.transformNpcId);
        Assert.Equal([ClientEventID.CE_RefreshSkillBarViewPanel], m_refreshes);
        Assert.Equal("creature_stand", StandAnimation);
        Assert.Equal((m_user.entityID, m_user.layerMask, new Vector3(3, 0, 4)), (wolf.entityID, wolf.Owner.Layer, wolf.Transform.Position));
        Assert.Equal((new Vector3(0, 0.9f, 0), 0.7f, 1.8f), Bound(wolf));

        // A second look replaces the first; the player's own model stays hidden.
        AddBuff(12, Bear);
        var bear = Shown!;
        Assert.NotSame(wolf, bear);
        Assert.True(Gone(wolf));
        Assert.False(m_body.Owner.ActiveSelf);
        Assert.Equal(Bear, m_user.transformNpcId);

        // While one transformation buff remains, the look stays; an unrelated buff ending changes nothing.
        AddBuff(13, 1);
        // Buff 13 is no transformation. Buff 11 is the wolf's, whose look was already replaced,
        // and buff 12 still holds the bear.
        EndBuff(13);
        EndBuff(11);
        Assert.Same(bear, Shown);

        // Drops the events of the transformations, so that the one expected below can only come
        // from the revert.
        m_refreshes.Clear();
        EndBuff(12);
        Assert.Same(m_body, Shown);
        Assert.True(m_body.Owner.ActiveSelf);
        Assert.True(Gone(bear));
        Assert.False(m_user.IsTransform());
        Assert.Equal("stand", StandAnimation);
        Assert.Equal([ClientEventID.CE_RefreshSkillBarViewPanel], m_refreshes);

        // Only once: a further revert leaves the player's model where it is.
        m_user.RevertTransform();
        Assert.Same(m_body, Shown);
        Assert.True(m_body.Owner.ActiveSelf);
    }

    [Fact]
    public void Reverting_a_player_in_its_own_look_and_transforming_into_an_unknown_creature_change_nothing()
    {
        m_user.RevertTransform();
        // No creature 99 is registered, so there is no model to change to and the call must leave
        // the player as it is.
        m_user.Transform2Npc(99, 0);

        Assert.Same(m_body, Shown);
        Assert.True(m_body.Owner.ActiveSelf);
        Assert.False(m_user.IsTransform());
        Assert.Equal("stand", StandAnimation);
    }

    [Fact]
    public void A_player_removed_while_transformed_takes_its_hidden_model_with_it()
    {
        AddBuff(11, Wolf);
        // Has to be read before the removal, which takes the display's model away.
        var wolf = Shown!;

        Entities.RemoveEntity(m_user.entityID);

        // The hidden body is no longer the displayed model, so it needs its own clean-up when the
        // entity goes; otherwise it would outlive its player.
        Assert.True(Gone(m_body));
        Assert.True(Gone(wolf));
        Assert.False(m_user.IsTransform());
    }

    /// <summary>Whether the model was destroyed (destruction completes at the end of the frame).</summary>
    private static bool Gone(ActorInstance actor)
    {
        // A step of zero length ends the frame without moving the clock, so timed buffs or
        // animations do not advance.
        HeadlessHost.Step(0f);
        return !actor.IsAlive();
    }

    private static (Vector3 Center, float Radius, float Height) Bound(ActorInstance actor)
    {
        var capsule = actor.GetComponent<CharacterController>()!;
        return (capsule.Center, capsule.Radius, capsule.Height);
    }
}
