/*
 * Covers entities that exist on the client alone: their id range, their registration by distance,
 * the way followers trail the player and the scenes they belong to. The constructor lays a
 * navigation mesh and then adds the user, whose position the distances are measured from. Tests
 * create entities through ClientEntityManager, move the user or the entity, and call OnUpdate,
 * which applies the distance rules. The results are read from the client entity itself, from the
 * registry and from the recorded script calls.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Tests.Entity;

[Collection(TestWorld.Collection)]
public sealed class ClientEntityTests : EntityFixtureBase
{
    private readonly ClientEntityManager m_clients;

    public ClientEntityTests()
    {
        // Open ground all round, so followers are never pulled back by the mesh's edge.
        var ground = NavSources.Settings();
        ground.CellSize = 0.25f;
        // The quad spans 80 by 80 m around the origin, well past the 22 m the farthest follower
        // reaches here.
        NavMesh.AddNavMeshData(NavMeshData.Read(NavMeshBuilder.BuildNavMeshData(ground,
            [NavSources.Quad(new Vector3(-40, 0, -40), new Vector3(40, 0, 40), NavMeshAreas.GetAreaFromName("Walkable"))])));
        m_clients = ClientEntityManager.GetInstance();
        User = EntityFixture.AddUser(1);
    }

    private UserEntity User { get; }

    /// <summary>
    /// Ids count up from the base: 500 gets +1, and a second entity for sheet 500 is refused with
    /// null. An NPC already holds +2, so 501 gets +3. Destroying them all starts the count again at
    /// +1 and removes two head infos, one for each client entity.
    /// </summary>
    [Fact]
    public void Client_only_ids_come_from_their_own_range_and_never_take_an_id_in_the_registry()
    {
        var first = m_clients.CreateClientEntity(500, 0, Vector3.Zero, 0f)!;
        Assert.Equal(ClientEntityManager.ENTITY_ID_BASE + 1, first.m_EntityID);
        Assert.Null(m_clients.CreateClientEntity(500, 0, Vector3.Zero, 0f));

        EntityFixture.Add<NPCEntity>(ClientEntityManager.ENTITY_ID_BASE + 2, EEntityType.NPC);
        Assert.Equal(ClientEntityManager.ENTITY_ID_BASE + 3, m_clients.CreateClientEntity(501, 0, Vector3.Zero, 0f)!.m_EntityID);

        m_clients.DestoryAllEntity();
        Assert.Equal(ClientEntityManager.ENTITY_ID_BASE + 1, m_clients.CreateClientEntity(502, 0, Vector3.Zero, 0f)!.m_EntityID);
        Assert.Equal(2, Calls.Count(c => c.Name == "CallMethodFromHost.DestoryClientHeadInfo"));
    }

    [Fact]
    public void A_client_only_entity_is_registered_within_12_m_and_unregistered_beyond_25_m()
    {
        var entity = m_clients.CreateClientEntity(500, 0, new Vector3(20, 0, 0), 0f)!;
        var registered = new List<bool>();
        // The two limits differ so that an entity near one of them does not flicker. At 20 m it is
        // not yet registered, 11 m registers it, 20 m keeps it because that is under 25, and 26 m
        // drops it.
        foreach (var x in new[] { 20f, 11f, 20f, 26f })
        {
            m_clients.ResetClientEntity(500, 0, new Vector3(x, 0, 0), 0f);
            m_clients.OnUpdate(0.1f);
            registered.Add(Entities.GetEntity(entity.m_EntityID) is NPCEntity);
        }

        Assert.Equal([false, true, true, false], registered);
        // The sheet id can still be looked up after the entity has left the registry; an unknown
        // entity id gives -1.
        Assert.Equal(500, m_clients.GetSheetIdBuyEntityId(entity.m_EntityID));
        Assert.Equal(-1, m_clients.GetSheetIdBuyEntityId(7));
        Assert.Equal(26f, m_clients.GetClientEntityDistance(500));
        Assert.False(m_clients.GetSimpleEntityPos(999, out _, false));
        Assert.Equal([(object?)80019], Calls.Single(c => c.Name == "CallMethodFromHost.ParseMsgCode").Args);
    }

    [Fact]
    public void Followers_trail_in_bands_by_their_order_and_one_left_far_behind_jumps_beside_the_player()
    {
        m_clients.InitClientEntity(500, true, 0, Vector3.Zero, 0f);
        m_clients.InitClientEntity(501, true, 0, Vector3.Zero, 0f);
        m_clients.OnUpdate(0.1f);
        m_clients.OnUpdate(0.1f);
        var (first, second) = (m_clients.GetClientEntity(500)!, m_clients.GetClientEntity(501)!);
        // Each place in the order moves the whole band out by 1 m, so followers do not crowd onto
        // the same spot.
        Assert.Equal((1.5f, 4.5f, 6.5f), (first.m_MinFollowDistance, first.m_MidFollowDistance, first.m_MaxFollowDistance));
        Assert.Equal((2.5f, 5.5f, 7.5f), (second.m_MinFollowDistance, second.m_MidFollowDistance, second.m_MaxFollowDistance));
        Assert.Equal(new Vector3(2, 0, 2), first.m_Position);

        // The player is now 18 m ahead on X, beyond the first follower's maximum of 6.5, so it is
        // set down at the player's position plus (2, 0, 2) and stands rather than running there.
        User.ForceSetPostion(new Vector3(20, 0, 0));
        m_clients.OnUpdate(0.1f);
        Assert.Equal(new Vector3(22, 0, 2), first.m_Position);
        Assert.Equal(EAniStateType.ZhanLi, first.m_AniStateType);
    }

    [Fact]
    public void A_standing_follower_runs_only_beyond_its_middle_distance_and_keeps_running_to_its_minimum()
    {
        m_clients.InitClientEntity(500, true, 0, Vector3.Zero, 0f);
        User.moveModule.moveSpeed = 10f;
        m_clients.OnUpdate(0.1f);
        var follower = m_clients.GetClientEntity(500)!;

        // 2 + 0.42 x 2 = 2.84 m: standing.
        m_clients.OnUpdate(0.1f);
        Assert.Equal(EAniStateType.ZhanLi, follower.m_AniStateType);

        // The follower at (2, 0, 2) is now 5 m off on X and 2 m on Z: 5 + 0.42 x 2 = 5.84. That is
        // over its middle distance of 4.5 but under its maximum of 6.5, so it runs instead of
        // jumping, at the player's speed of 10.
        User.ForceSetPostion(new Vector3(-3, 0, 0));
        m_clients.OnUpdate(0.1f);
        Assert.Equal(EAniStateType.Pao, follower.m_AniStateType);
        Assert.Equal(10f, follower.m_CurSpeed);
        Assert.Equal(follower.m_Position, Entities.GetEntity<NPCEntity>(follower.m_EntityID)!.moveModule.curRealPos);

        // At speed 10 a step of 0.05 s covers 0.5 m, so 20 steps allow 10 m, ample to catch up.
        // The loop ends early once the follower stands.
        for (var i = 0; i < 20 && follower.m_AniStateType == EAniStateType.Pao; i++)
        {
            m_clients.OnUpdate(0.05f);
        }

        Assert.Equal(EAniStateType.ZhanLi, follower.m_AniStateType);
        Assert.True(ClientEntityDistance(follower) <= follower.m_MidFollowDistance);
    }

    /// <summary>
    /// Uses the approximate distance on X and Z, the longer axis plus 0.42 of the shorter, so
    /// height is left out.
    /// </summary>
    private float ClientEntityDistance(ClientEntity entity) => Utils.fastApproxDistance(User.position.X, User.position.Z, entity.m_Position.X, entity.m_Position.Z);

    [Fact]
    public void A_follower_belongs_to_the_scenes_of_its_behaviour_and_a_scene_switch_registers_or_shields_it()
    {
        var config = new CfgNPCBehaviourConfig();
        config.npc_info.Add(new CfgNPCBehaviourInfo { npc_sheet_id = 500, map_id_list = "1001,1003" });
        config.npc_info.Add(new CfgNPCBehaviourInfo { npc_sheet_id = 501, map_id_list = "1001,x" });
        Configs.Configs[NPCManager.NpcBehaviourConfigName] = config;
        m_clients.InitClientEntity(500, true, 0, Vector3.Zero, 0f);
        m_clients.InitClientEntity(501, false, 1001, Vector3.Zero, 0f);
        // A part of the list that is no number is kept as scene 0 rather than dropped.
        Assert.Equal([1001, 0], m_clients.GetClientEntity(501)!.m_SceneIDList);

        m_clients.OnChangeSceneNotify(1003);
        var follower = m_clients.GetClientEntity(500)!;
        Assert.NotNull(Entities.GetEntity(follower.m_EntityID));
        // Scene 1003 is in the list of 500 and 1002 is not. Over the two switches both flag values
        // must have been sent for the follower; their order is not checked.
        m_clients.OnChangeSceneNotify(1002);
        var shields = Calls.Where(c => c.Name == "CallMethodFromHost.ShieldClientEntityHeadInfo").Select(c => ((int)c.Args[0]!, (int)c.Args[1]!)).ToList();
        Assert.Contains((follower.m_EntityID, 1), shields);
        Assert.Contains((follower.m_EntityID, 0), shields);
    }
}
