/*
 * Drives the parts that give a scene life by hand: zones through their enter and exit actions or
 * through physics frames, effects through SceneFxManager, ambient talk through SceneAIManager's
 * update, and the talking component through world steps. Time passes only as a test steps it, so
 * the expected counts follow from step counts and intervals. The constructor prepares the scene
 * manager and the effect templates that the tests name.
 */
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Tests.Actor.Fx;

namespace Tovrin.Tests.World;

/// <summary>Trigger zones, camera zones, the scene-effect queue, ambient talk and the talking scene component.</summary>
[Collection(TestWorld.Collection)]
public sealed class SceneLifeTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public SceneLifeTests()
    {
        // Called for its effect alone: the scene manager exists before a test touches zones or
        // effects.
        GameSceneManager.GetInstance();
        FxFixture.Templates("quake", "rain", "spark", "a", "b");
    }

    public void Dispose() => m_world.Dispose();

    [Theory]
    [InlineData(SceneTrigger.ETriggerType.Activate, true, true, false)]
    [InlineData(SceneTrigger.ETriggerType.Deactivate, true, false, true)]
    [InlineData(SceneTrigger.ETriggerType.Activate, false, true, true)]
    public void A_zone_switches_its_target_on_entry_and_undoes_it_on_exit_when_it_says_so(
        SceneTrigger.ETriggerType type, bool undo, bool afterEnter, bool afterExit)
    {
        var target = new SceneObject("Door");
        // The target starts in the state opposite to the one the zone sets, inactive for Activate
        // and active for Deactivate, so that entry makes a visible change.
        target.SetActive(type == SceneTrigger.ETriggerType.Deactivate);
        var zone = new SceneObject("Zone").AddComponent<SceneTrigger>();
        zone.m_TriggerType = type;
        zone.isExecuteExit = undo;
        zone.m_Target = target;
        // The zone reacts to layer 29. The object on layer 3 enters first and must leave the
        // target as it was.
        var player = new SceneObject("Player") { Layer = 29 };
        var other = new SceneObject("Other") { Layer = 3 };

        zone.DoEnterAction(other);
        Assert.Equal(type == SceneTrigger.ETriggerType.Deactivate, target.ActiveSelf);
        zone.DoEnterAction(player);
        Assert.Equal(afterEnter, target.ActiveSelf);
        // With undo off, the third row expects the door to stay active after the exit.
        zone.DoExitAction(player);
        Assert.Equal(afterExit, target.ActiveSelf);
    }

    [Fact]
    public void A_zone_with_a_trigger_collider_acts_when_the_player_walks_in_and_out()
    {
        var target = new SceneObject("Door");
        target.SetActive(false);
        var zone = new SceneObject("Zone");
        var box = zone.AddComponent<BoxCollider>();
        // The box reaches 2 m from its centre on each axis. The player's 0.5 m sphere is clear of
        // it at x = -10 and x = 10 and inside it at the origin.
        box.Size = new Vector3(4, 4, 4);
        box.IsTrigger = true;
        // Type and exit flag keep their defaults, so this test also fixes those: activate on
        // entry, undo on exit.
        zone.AddComponent<SceneTrigger>().m_Target = target;
        var player = new SceneObject("Player") { Layer = 29 };
        player.Transform.Position = new Vector3(-10, 0, 0);
        player.AddComponent<SphereCollider>().Radius = 0.5f;

        player.Transform.Position = Vector3.Zero;
        // No action is called by hand here; stepping frames lets the physics report the overlap.
        HeadlessHost.Run(3);
        Assert.True(target.ActiveSelf);

        player.Transform.Position = new Vector3(10, 0, 0);
        HeadlessHost.Run(3);
        Assert.False(target.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Leaving_either_of_two_overlapping_camera_zones_first_restores_the_state_from_before_both(bool firstLeavesFirst)
    {
        var camera = new SceneObject("Main Camera").AddComponent<CameraControl>();
        camera.ChangeCameraState("Normal", false);
        var player = new SceneObject("Player") { Layer = 29 };
        var first = CameraZone("Bridge");
        var second = CameraZone("Hall");

        // Both zones are entered before either is left, so the second one starts from "Bridge" and
        // not from "Normal".
        first.DoEnterAction(player);
        second.DoEnterAction(player);
        Assert.Equal("Hall", camera.currentState);

        (firstLeavesFirst ? first : second).DoExitAction(player);
        // The first exit goes straight to "Normal", even though the player still stands in the
        // other zone. The second exit must not bring back "Bridge" or "Hall".
        Assert.Equal("Normal", camera.currentState);
        (firstLeavesFirst ? second : first).DoExitAction(player);
        Assert.Equal("Normal", camera.currentState);
    }

    [Fact]
    public void A_queued_effect_waits_for_a_playing_one_to_end_and_a_second_queued_one_plays_at_once()
    {
        var fx = new SceneFxManager();
        // Nothing is playing, yet a queued request only goes on the waiting list; no instance is
        // made.
        fx.PlaySceneFx("quake", 0, need_queue: true);
        Assert.Empty(fx.m_ActiveFxInstanceList);
        Assert.Single(fx.m_ActiveSceneFxList);

        // A second queued request while "quake" waits plays at once and leaves the waiting list at
        // one entry.
        fx.PlaySceneFx("rain:12", 0, need_queue: true);
        var rain = Assert.Single(fx.m_ActiveFxInstanceList);
        Assert.Equal("rain", rain.m_FxName);
        Assert.Single(fx.m_ActiveSceneFxList);

        // While "rain" is playing, an update must not start "quake".
        fx.Update();
        Assert.Equal(["rain"], fx.m_ActiveFxInstanceList.Select(f => f.m_FxName));
        // A scene effect ends with its duration (5 s without a system of its own).
        StepUntil(() => rain.IsEnd(), 60, 0.1f);
        // Sixty steps of 0.1 s give 6 s, enough for the 5 s duration. This update then moves
        // "quake" from waiting to playing and leaves one instance in the cache.
        fx.Update();

        Assert.Equal(["quake"], fx.m_ActiveFxInstanceList.Select(f => f.m_FxName));
        Assert.Empty(fx.m_ActiveSceneFxList);
        Assert.Single(fx.m_SceneFxCacheList);
    }

    [Theory]
    [InlineData("spark", "spark")]
    [InlineData("spark:7", "spark")]
    [InlineData("spark:loud", "spark")]
    [InlineData(":7", "")]
    [InlineData("", "")]
    public void An_effect_string_names_the_effect_and_an_optional_sound(string text, string played)
    {
        var fx = new SceneFxManager();
        fx.PlaySceneFx(text, 0, need_queue: false);
        // Joining the names turns "nothing played" into an empty string, which is what the rows
        // without an effect name expect. A sound part that is no number does not stop the effect.
        Assert.Equal(played, string.Concat(fx.m_ActiveFxInstanceList.Select(f => f.m_FxName)));
    }

    [Fact]
    public void An_effect_plays_one_metre_ahead_of_its_entity_else_at_the_player()
    {
        // A record's angle 0 faces +x.
        EntityFixture.AddUser(5, pos: new Vector3(10, 0, 10));
        var fx = new SceneFxManager();

        // Entity 5 stands at (10, 0, 10) facing +x, so "a" lands at (11, 0, 10). No entity 99 was
        // added, so "b" falls back to the player, who is entity 5, without the metre ahead.
        fx.PlaySceneFx("a", 5, false);
        fx.PlaySceneFx("b", 99, false);

        Assert.Equal([new Vector3(11, 0, 10), new Vector3(10, 0, 10)], fx.m_ActiveFxInstanceList.Select(f => f.Transform.LocalPosition));
    }

    [Fact]
    public void Ambient_talk_timers_run_out_at_their_interval_and_a_new_scene_replaces_them()
    {
        var ai = SceneAIManager.GetInstance();
        var row = new CfgSceneAI();
        row.scene_talk.Add(new CfgSceneTalk { time_interval = 1f });
        ai.LoadSceneAIData(row);
        var node = (SceneTalkNode)Assert.Single(ai.m_CurSceneAINodeList);

        // Thirty updates of 0.1 s feed about 3 s to a 1 s interval, for which two plays are
        // expected.
        for (int i = 0; i < 30; i++)
        {
            ai.OnUpdate(0.1f);
        }

        Assert.Equal(2, node.playCount);
        // A null row stands for a scene without ambient talk. It must both empty the list and shut
        // down the old node, which the kept reference shows.
        ai.LoadSceneAIData(null);
        Assert.Empty(ai.m_CurSceneAINodeList);
        Assert.False(node.m_Inited);
    }

    [Fact]
    public void The_talking_component_speaks_first_after_five_seconds_then_at_its_frequency_with_its_weight()
    {
        var talks = new List<int>();
        SceneTalkAI.ActionTalkHandler = (id, _) => talks.Add(id);
        var talker = new SceneObject("Elder").AddComponent<SceneTalkAI>();
        talker.talkList = [7, 8];
        talker.m_ActionFrequency = 2f;
        // Weight 1 lets each due talk happen, and the 0 set later suppresses them all, so chance
        // plays no part in the counts.
        talker.m_Weight = 1f;

        StepSettled(140);

        // 4.7 s: not yet.
        Assert.Empty(talks);
        // Steps are 1/30 s: 200 of them make about 6.7 s, past the first talk at 5 s. Sixty more
        // make about 8.7 s, past the second at about 7 s but short of a third at about 9 s.
        StepSettled(60);
        Assert.Single(talks);
        StepSettled(60);
        Assert.Equal(2, talks.Count);
        Assert.All(talks, id => Assert.Contains(id, talker.talkList));
        talker.m_Weight = 0f;
        // Four more seconds cover two further due times, and the count must stay the same.
        StepSettled(120);
        Assert.Equal(2, talks.Count);
    }

    /// <summary>
    /// For a Camera zone, m_SendParam carries the name of the camera state to enter; no target
    /// object is needed.
    /// </summary>
    private static SceneTrigger CameraZone(string state)
    {
        var zone = new SceneObject("Zone " + state).AddComponent<SceneTrigger>();
        zone.m_TriggerType = SceneTrigger.ETriggerType.Camera;
        zone.m_SendParam = state;
        return zone;
    }
}
