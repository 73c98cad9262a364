/*
 * Checks the rule properties of GameSceneManager by reading them without loading a scene. They are
 * read first with no scene row set, then from a row assigned straight to curSceneCfg, with and
 * without its client part. SceneFixture supplies the manager and the list of raised events.
 */
using PBProto;
using Tovrin.Common.Config;

namespace Tovrin.Tests.World;

/// <summary>The current scene's rules and their defaults: before any scene, and for a row without its client part.</summary>
[Collection(TestWorld.Collection)]
public sealed class SceneRulesTests : SceneFixture
{
    /// <summary>
    /// Each row holds a label for the failure message, a reader and the expected value. Both values
    /// are compared boxed, so the types must match too: 1000f equals the float far clip, a plain
    /// 1000 would not.
    /// </summary>
    public static TheoryData<string, Func<GameSceneManager, object>, object> Defaults => new()
    {
        { "scene id", s => s.scene_id, 0 },
        { "scene type", s => s.curSceneType, ESceneType.EScene_MainCity },
        { "main city", s => s.IsMainCity(), true },
        { "has lines", s => s.CurSceneHasLine(), true },
        { "joystick forbidden", s => s.is_forbid_joystick_move, true },
        { "auto-fight", s => s.canAutoFight, true },
        { "auto-gather", s => s.can_auto_gather, true },
        { "revive", s => s.can_revive, true },
        { "far clip", s => s.camera_far_clip_plane, 1000f },
        { "hang-up", s => s.hangupType, EHangupType.EHangup_AllScene },
        { "name", s => s.curSceneName, string.Empty },
        { "ride", s => s.canMount, false },
        { "camera lock", s => s.lock_camera, false },
        { "map", s => s.cur_map_type, EMapType.EMap_None },
        { "first cutscene", s => s.cinema_id, 0 },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Before_the_first_scene_every_rule_has_its_default(string rule, Func<GameSceneManager, object> read, object expected) =>
        Assert.True(Equals(expected, read(Scenes)), rule);

    [Fact]
    public void A_row_without_its_client_part_gives_the_client_defaults_and_forbids_the_joystick()
    {
        // The row itself allows the joystick, yet the result must be forbidden, because the
        // missing client part decides.
        Scenes.curSceneCfg = new CfgSceneSheet
        {
            id = 3001,
            scene_type = ESceneType.EScene_Solo,
            is_forbid_joystick_move = false,
            can_auto_fight = false,
            can_ride = true,
        };

        // These come from the row even without a client part: auto-fight is false and riding true,
        // the reverse of the defaults before any scene.
        Assert.Equal((3001, ESceneType.EScene_Solo, false, true), (Scenes.scene_id, Scenes.curSceneType, Scenes.canAutoFight, Scenes.canMount));
        Assert.True(Scenes.is_forbid_joystick_move);
        Assert.Equal((string.Empty, 1000f, false), (Scenes.curSceneName, Scenes.camera_far_clip_plane, Scenes.lock_camera));
        Assert.False(Scenes.IsMainCity() || Scenes.CurSceneHasLine());

        // The client part is added to the row already in use, so the rules must be worked out at
        // each read. The joystick now follows the row, and naming a camera locks it.
        Scenes.curSceneCfg.client = new CfgSceneClient { scene_name = "x", camera_name = "Fixed", camera_far_clip_plane = 300 };
        Assert.False(Scenes.is_forbid_joystick_move);
        Assert.Equal(("x", 300f, true), (Scenes.curSceneName, Scenes.camera_far_clip_plane, Scenes.lock_camera));
    }

    /// <summary>
    /// The last row shows that a zero type counts as a dungeon: a kind is one unless it is
    /// excepted.
    /// </summary>
    [Theory]
    [InlineData(ESceneType.EScene_MainCity, false)]
    [InlineData(ESceneType.EScene_WildBoss, false)]
    [InlineData(ESceneType.EScene_KuafuYewai, false)]
    [InlineData(ESceneType.EScene_Solo, true)]
    [InlineData((ESceneType)0, true)]
    public void Dungeons_are_every_kind_but_the_city_and_the_open_world_ones(ESceneType type, bool dungeon) =>
        Assert.Equal(dungeon, GameSceneManager.IsDungeon(type));

    [Fact]
    public void Swimming_raises_its_event_only_when_it_changes()
    {
        // Swimming starts as false, so the first assignment raises the event, the repeated one
        // does not and the return to false does: two in all.
        Scenes.is_swim = true;
        Scenes.is_swim = true;
        Scenes.is_swim = false;

        Assert.Equal(2, EventCount(3004));
    }
}
