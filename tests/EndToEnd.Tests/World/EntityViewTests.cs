/*
 * Checks what the client and a second, bare peer are shown of the same city. The first test
 * compares the client's entities with the spawned creatures, then has another player enter and
 * leave. The second kills and revives a monster directly through Scene.View and reads the notices
 * a watching peer received. Those notices arrive in their own time, so the tests wait for them
 * before comparing.
 */
using PBProto;
using Tovrin.Sandbox.Scene;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Tests.World;

/// <summary>The entities of the demo scenes against the sandbox: the city's creatures, and another player arriving and leaving.</summary>
[Collection(TestWorld.Collection)]
public sealed class EntityViewTests : DemoWorldFixture
{
    [Fact]
    public void Entering_the_city_shows_its_npcs_and_monsters_and_another_player_comes_and_goes()
    {
        ReachGame();
        WaitLoaded(1001, 1);
        var entities = EntityManager.GetInstance();
        // The user is left out, and ToList fixes the set before the second player enters.
        var creatures = entities.entityList.OfType<CharacterEntity>().Where(e => !e.IsUser()).ToList();

        // The city's spawn rows: the talker, the teleport point (an NPC record the factory makes a teleport of) and three monsters.
        Assert.Equal([1, 2, 101, 101, 102], creatures.Select(c => c.cfgCreatureSheetID).Order());
        Assert.IsType<NPCEntity>(creatures.Single(c => c.cfgCreatureSheetID == 1));
        var teleport = Assert.IsType<TeleportEntity>(creatures.Single(c => c.cfgCreatureSheetID == 2));
        Assert.Equal(EEntityType.NPC, teleport.entityType);
        // Sheet ids above 100 pick out the three monsters. Order sorts by enum value, which puts
        // Elite first whatever the spawn order.
        Assert.Equal([EEntityFightType.Elite, EEntityFightType.Monster, EEntityFightType.Monster],
            creatures.Where(c => c.cfgCreatureSheetID > 100).Select(c => c.fightType).Order());
        Assert.All(creatures, c => Assert.True(c.entityDisplay.isReady, $"creature {c.entityID} has no actor"));

        // Leaving this block disposes the peer, and that is what makes the second player leave the
        // city.
        using (var other = SandboxPeer.Enter(Scene, Accounts, "second_player"))
        {
            StepUntil(() => entities.GetEntity<PlayerEntity>(other.RoleId) != null, "the second player in view");
            var seen = entities.GetEntity<PlayerEntity>(other.RoleId)!;
            Assert.Equal(Scene.Scenes.Arrival(1001, 1).Position, seen.position);
            // The user itself is not counted: the value is 1 with the second player in view and 0
            // once it has gone.
            Assert.Equal(1, EntityManager.s_PlayerCount);

            // The second player saw the first one and the creatures in its switch notice.
            StepUntil(() => other.All<PBMsgSceneSwitchSceneNotify>((int)SCENE_MOD_MSGID.MSGID_SCEEN_ENTITY_SWITCH_SCENE_NOTIFY).Count > 0, "the second player's switch");
            var notice = other.All<PBMsgSceneSwitchSceneNotify>((int)SCENE_MOD_MSGID.MSGID_SCEEN_ENTITY_SWITCH_SCENE_NOTIFY)[0];
            Assert.Contains(notice.entity_list, r => r.entity_id == entities.userEntityID);
            // Five creatures and the first player make six.
            Assert.Equal(6, notice.entity_list.Count);
        }

        // The teleport must still be there, so an emptied entity list does not pass for the
        // player's departure.
        StepUntil(() => entities.GetEntity(teleport.entityID) != null && entities.entityList.OfType<PlayerEntity>().All(p => p.IsUser()), "the second player gone");
        Assert.Equal(0, EntityManager.s_PlayerCount);
    }

    [Fact]
    public void The_room_hears_a_creature_die_and_live_again_with_its_hp()
    {
        ReachGame();
        WaitLoaded(1001, 1);
        using var watcher = SandboxPeer.Enter(Scene, Accounts, "watcher");
        // The watcher has to be in the room before the kill, or the notices would go out without
        // it.
        StepUntil(() => EntityManager.GetInstance().GetEntity(watcher.RoleId) != null, "the watcher in view");
        var monster = Scene.View.Creatures(1001, 1).First(c => c.sheet_id == 101).entity_id;

        // The result tells whether anything changed: killing a dead monster or an unknown id gives
        // false. Neither may send a notice, as the lists compared below hold just one death and
        // one revival.
        Assert.True(Scene.View.Kill(monster));
        Assert.False(Scene.View.Kill(monster));
        Assert.True(Scene.View.Revive(monster));
        Assert.False(Scene.View.Kill(12345));

        StepUntil(() => watcher.All<PBMsgSceneReviveNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_REVIVE_NOTIFY).Count == 1, "the revival notice");
        // The hp update follows the revival notice: on a loaded machine it may still be on its way.
        StepUntil(() => watcher.All<PBMsgSceneEntityPropertyUpdateNotify>((int)SCENE_MOD_MSGID.MSGID_SCEEN_ENTITY_PROPERTY_UPDATE_NOTIFY).Count >= 2, "the revived hp");
        Assert.Equal([1, 0], watcher.All<PBMsgSceneActorStateNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_ACTOR_STATE_NOTIFY).Select(n => n.state));
        // Single demands one HP value in each update: 0 for the death, then MaxHp for the revival.
        Assert.Equal([0L, SceneView.MaxHp], watcher.All<PBMsgSceneEntityPropertyUpdateNotify>((int)SCENE_MOD_MSGID.MSGID_SCEEN_ENTITY_PROPERTY_UPDATE_NOTIFY)
            .Select(n => n.prop_info.Single(p => p.prop_type == EPropertyType.EProperty_Hp).prop_value));
    }
}
