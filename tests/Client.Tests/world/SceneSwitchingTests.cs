/*
 * Drives scene switches by handing notices to the client and checks what comes out: the scene
 * state, raised events, sent messages, script calls and log entries. A typical test fills the
 * scene sheet with Row, builds bundles with Packages, calls Switch, then steps frames until the
 * load is over. What is asserted before a step must have happened inside Switch itself. Event 35
 * comes first, 36 marks a real load and 37 ends the switch. Later tests cover refusals, failed
 * loads, first-entry cutscenes and bundles still to be downloaded, which share the FieldMissing
 * helpers.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Tovrin.Tests.World;

/// <summary>The switch road on the server's notice, headless with scene packages of its own and a fake connection.</summary>
[Collection(TestWorld.Collection)]
public sealed class SceneSwitchingTests : SceneFixture
{
    [Fact]
    public void A_switch_loads_the_scene_reports_ready_and_raises_the_loaded_event()
    {
        Row(1001, "town");
        Packages("town");

        Switch(1001, line: 3, position: new Vector3(5, 0, 6));
        // No frame has run yet, so the loading state and the panel must both be set inside the
        // Switch call.
        Assert.True(Scenes.isLoadingState);
        Assert.True(Panel.isShown);
        StepUntilLoaded();

        // The order matters as much as the ids. Event 35 carries 0 because no scene was current
        // before this switch, and 37 carries the new id 1001.
        Assert.Equal([(35, (object?)0), (36, null), (37, 1001)], Events.Where(e => e.Id is 35 or 36 or 37));
        Assert.Equal(1, SentCount(SCENE_MOD_MSGID.MSGID_SCENE_ENTER_READY_REQUEST));
        Assert.Equal((1001, 3), (Scenes.scene_id, SwitchLineManager.GetInstance().curLine));
        Assert.Equal("town", SceneLoader.ActiveScene!.Name);
        Assert.Equal(new Vector2(10, 90), Scenes.fogRange);
        Assert.False(Scenes.isLoadingState || Panel.isShown);
        Assert.Equal(new Vector3(5, 0, 6), User.position);
        Assert.Contains(Calls, c => c.Name == "CallMethodFromHost.PushClientEvent" && Equals(c.Args[0], 37));
    }

    [Fact]
    public void A_notice_for_the_current_scene_raises_35_and_sends_one_ready_request_only()
    {
        Row(1001, "town");
        Packages("town");
        Switch(1001);
        StepUntilLoaded();
        // Clearing the events leaves only those of the second notice to compare. The sent messages
        // are not cleared, so the count so far is kept as a baseline.
        Events.Clear();
        var ready = SentCount(SCENE_MOD_MSGID.MSGID_SCENE_ENTER_READY_REQUEST);

        Switch(1001);
        // The extra frames give an unwanted reload time to show itself through event 36, 37 or the
        // panel.
        StepSettled(10);

        Assert.Equal([(35, (object?)1001)], Events.Where(e => e.Id is 35 or 36 or 37));
        Assert.Equal(ready + 1, SentCount(SCENE_MOD_MSGID.MSGID_SCENE_ENTER_READY_REQUEST));
        Assert.False(Panel.isShown);
    }

    [Fact]
    public void A_second_id_on_the_same_scene_asset_shows_50006_and_raises_37_without_the_loading_panel()
    {
        // Two sheet ids share the asset "town", so the second switch changes the id without
        // needing another load.
        Row(1001, "town");
        Row(1003, "town");
        Packages("town");
        Switch(1001);
        StepUntilLoaded();
        var root = SceneLoader.ActiveScene!.Root;

        Switch(1003);

        // Nothing is stepped after the second notice, so 37 is raised within the call. The two are
        // one from the load and one from the change of id, while 36 stays at the single real load.
        Assert.Equal(2, EventCount(37));
        Assert.Equal(1003, Events.Last(e => e.Id == 37).Arg);
        Assert.Contains(50006, MsgCodes);
        Assert.False(Panel.isShown);
        Assert.Equal(1, EventCount(36));
        Assert.Equal(2, SentCount(SCENE_MOD_MSGID.MSGID_SCENE_ENTER_READY_REQUEST));
        // The same root object shows that the scene was kept and not unloaded and built again.
        Assert.Same(root, SceneLoader.ActiveScene!.Root);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Coming_back_from_a_dungeon_to_a_city_restores_the_auto_fight_the_player_had(bool wasOn)
    {
        Row(1001, "town");
        // The dungeon allows auto fight, which turns it on at entry whatever the player had chosen
        // in town.
        Row(3001, "cave", ESceneType.EScene_Solo, canAutoFight: true);
        Packages("town", "cave");
        Switch(1001);
        StepUntilLoaded();
        if (wasOn)
        {
            User.StartAutoFight(false);
        }
        else
        {
            User.StopAutoFight();
        }

        Switch(3001);
        // The count passed rises with each load of the test, 1 by default, then 2 and 3, so an
        // earlier load is not taken for the one awaited.
        StepUntilLoaded(2);
        // This holds for both cases. With wasOn false the dungeon itself switched the fight on, so
        // the return to town has to undo it.
        Assert.True(User.IsAutoFight);

        Switch(1001);
        StepUntilLoaded(3);
        Assert.Equal(wasOn, User.IsAutoFight);
    }

    [Fact]
    public void A_scene_the_sheet_does_not_know_keeps_the_current_one_and_puts_the_player_back()
    {
        Row(1001, "town");
        Packages("town");
        Switch(1001);
        StepUntilLoaded();

        // The expectation is opened before the notice because the refusal is logged while Switch
        // runs.
        using var refused = Tovrin.Testing.Logs.Expect("Scene 4242 is not in the scene sheet: the switch is refused");
        Switch(4242, position: new Vector3(9, 0, 9));

        Assert.Contains(80018, MsgCodes);
        Assert.Equal(1001, Scenes.scene_id);
        var report = LastSent<PBMsgSceneTeleportLastPositionReport>(SCENE_MOD_MSGID.MSGID_SCENE_TELEPORT_LAST_POSTION_REPORT);
        Assert.Equal(1001, report.last_scene_id);
        // One request belongs to the first load and one to the refused notice: the server still
        // gets its ready answer when the client stays where it was.
        Assert.Equal(2, SentCount(SCENE_MOD_MSGID.MSGID_SCENE_ENTER_READY_REQUEST));
    }

    [Fact]
    public void An_unknown_first_scene_returns_to_login_rather_than_strand_the_player()
    {
        using var refused = Tovrin.Testing.Logs.Expect("Scene 4242 is not in the scene sheet: the switch is refused");
        Switch(4242);

        Assert.Contains(80018, MsgCodes);
        // Unlike the refusal with a town loaded, there is no earlier scene to stay in: the id is
        // still 0, so login is the way out.
        Assert.Equal(0, Scenes.scene_id);
        Assert.Contains(Logs.Entries, e => e.Message == "Return to login, code 12");
    }

    [Fact]
    public void A_scene_that_fails_to_load_puts_the_loader_and_camera_back_and_returns_to_login_at_once()
    {
        Row(1001, "town");
        // The sheet knows 1002, so the switch is accepted. Only the load fails, because no package
        // is built for "missing".
        Row(1002, "missing");
        Packages("town");
        Switch(1001);
        StepUntilLoaded();
        var camera = CameraControl.mainCamera!;

        // One failed load logs at four stages: the dependency lookup, the bundle file, the scene
        // inside the packages and the load as a whole.
        using var noDependencies = Tovrin.Testing.Logs.Expect("GetSceneDependencies is null : scenes/missing.bundle");
        using var noFile = Tovrin.Testing.Logs.Expect("no file for the bundle scenes/missing.bundle");
        using var noScene = Tovrin.Testing.Logs.Expect("no loaded package holds the scene \"missing\"");
        using var failed = Tovrin.Testing.Logs.Expect("Scene load failed: missing");
        Switch(1002);
        // During the load the camera draws no layer. The checks after the failure make sure that
        // culling and the loader filter do not stay in their loading state.
        Assert.Equal(0, camera.CullingMask);
        Assert.True(StepUntil(() => !Scenes.isLoadingState, 120));

        var loaders = SimpleLoaderManager.instance;
        Assert.False(loaders.enableFilter);
        Assert.False(CameraControl.isCullingClosed);
        Assert.False(Panel.isShown);
        Assert.Contains(Calls, c => c.Name == "CallMethodFromHost.LoadSceneFailed" && Equals(c.Args[0], 1));
        Assert.Contains(Logs.Entries, e => e.Message == "Return to login, code 12");
        // Under 10 s of real time shows that the failure itself ended the load, and not the 60 s
        // watchdog.
        Assert.True(Tovrin.Engine.Time.RealtimeSinceStartup < 10f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.0001f)]
    public void The_watchdog_counts_real_time_whatever_the_time_scale(float timeScale)
    {
        Row(1001, "town");
        Packages("town");
        // A scale of 0 stops game time and 0.0001 nearly does, so a watchdog counting game time
        // would not reach its limit in this test.
        Tovrin.Engine.Time.TimeScale = timeScale;
        Switch(1001);

        // Real time runs a second a frame; game time hardly moves, so the load's last wait never ends. The reads
        // land before each frame, so the scene activates early and the watchdog must outlive its objects.
        for (int i = 0; i < 59; i++)
        {
            ContentPackage.WaitForPendingReads(TimeSpan.FromSeconds(30));
            HeadlessHost.Step(1f / 30f, 1f);
        }

        Assert.True(Scenes.isLoadingState);
        Assert.DoesNotContain(Logs.Entries, e => e.Message == "Return to login, code 12");
        using var watchdog = Tovrin.Testing.Logs.Expect("The scene load did not finish in 60 s: back to login");
        // The loop has used 59 s of real time. This frame brings it to 60.5 s, past the 60 s
        // limit, though game time was asked to move only a thirtieth of a second.
        HeadlessHost.Step(1f / 30f, 1.5f);
        HeadlessHost.Step(1f / 30f, 0.1f);

        Assert.False(Scenes.isLoadingState);
        Assert.Contains(Logs.Entries, e => e.Message == "Return to login, code 12");
    }

    [Fact]
    public void A_first_entry_cutscene_the_player_refuses_still_raises_37_and_closes_the_panel()
    {
        Row(1001, "town");
        Packages("town");
        GameSceneManager.s_firstEnter = true;
        // The script names cutscene 7, but this test sets up neither a cinema_config row nor a
        // package for it. The entry must still finish and use up the first-entry flag.
        Answer = (name, _) => name == "CallMethodFromHost.GetXinShouCinema" ? [7] : null;

        Switch(1001);
        StepUntilLoaded();

        Assert.False(GameSceneManager.s_CinemaPlaying);
        Assert.False(Panel.isShown);
        Assert.False(GameSceneManager.s_firstEnter);
    }

    [Fact]
    public void A_first_entry_cutscene_that_plays_holds_37_until_it_ends()
    {
        Row(1001, "town");
        // The cutscene needs both halves: a package holding "intro" and a config row that maps id
        // 7 to that resource.
        Packages(Cutscenes(("intro", """{"duration": 4, "tracks": []}""")), "town");
        Configs.Configs["cinema_config"] = new CfgCinemaConfig { cutscene = { new CfgCutsceneInfo { id = 7, res = "intro" } } };
        GameSceneManager.s_firstEnter = true;
        // The id arrives as a double here and as an integer in the test before. Both forms must be
        // accepted, and curCinemaId is then 7.
        Answer = (name, _) => name == "CallMethodFromHost.GetXinShouCinema" ? [7.0] : null;

        Switch(1001);
        // The end of the load and the start of the cutscene are awaited one after the other, since
        // 37 is held back and cannot mark the end here.
        Assert.True(StepUntil(() => !Scenes.isLoadingState, 300));
        Assert.True(StepUntil(() => CinemaManager.GetInstance().cutsceneState == ECutsceneStateType.ECutsceneState_Playing, 300));
        Assert.Equal(0, EventCount(37));
        Assert.Equal(7, CinemaManager.GetInstance().curCinemaId);
        Assert.False(Panel.isShown);

        // Stopping raises 37 inside the call, so no frame is needed between this line and the
        // count going from 0 to 1.
        CinemaManager.GetInstance().StopCurCutscene();

        Assert.Equal(1, EventCount(37));
    }

    [Fact]
    public void A_refused_forced_download_reports_ready_in_the_old_scene_and_the_last_position()
    {
        Row(1001, "town");
        Row(1002, "field");
        Packages("town", "field");
        Switch(1001);
        StepUntilLoaded();
        // With forced downloads off, a scene whose bundle is missing is refused at once instead of
        // being awaited.
        MiniClientManager.s_ForceDownloadSceneRes = false;
        FieldMissing();
        // The position is taken before the notice, because the report must name it and not the
        // target (50, 0, 50).
        var before = User.position;

        Switch(1002, line: 2, position: new Vector3(50, 0, 50));

        var report = LastSent<PBMsgSceneTeleportLastPositionReport>(SCENE_MOD_MSGID.MSGID_SCENE_TELEPORT_LAST_POSTION_REPORT);
        Assert.Equal((1001, 1, before), (report.last_scene_id, report.last_line_id, new Vector3(report.last_pos.x, report.last_pos.y, report.last_pos.z)));
        Assert.Equal(1001, Scenes.scene_id);
        Assert.Contains(Calls, c => c.Name == "CallMethodFromHost.ShowMiniClientSceneResTips");
    }

    /// <summary>
    /// The same relative name serves as the file path and as the bundle name of the pending entry,
    /// so the two must stay equal.
    /// </summary>
    private const string FieldBundle = "scenes/field.bundle";

    private string FieldFile => Path.Combine(Content.PackagedBundleFolder, FieldBundle);

    // The field's bundle is not installed and is pending in the partial download.
    private BundleInfo FieldMissing()
    {
        // The file is renamed, not deleted, so that a test can put it back when it plays a
        // finished download.
        File.Move(FieldFile, FieldFile + ".away");
        var entry = new BundleInfo { bundleName = FieldBundle, size = 4096 };
        MiniUpdateController.instance.AddPending(entry);
        return entry;
    }

    /// <summary>
    /// The town must be loaded before the field's bundle is taken away, and Packages has to build
    /// both first, or there would be no file to move. The returned entry is what a test hands to
    /// OnResDownloaded.
    /// </summary>
    private BundleInfo InTownWithFieldMissing()
    {
        Row(1001, "town");
        Row(1002, "field");
        Packages("town", "field");
        Switch(1001);
        StepUntilLoaded();
        return FieldMissing();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_forced_download_loads_the_scene_when_it_arrives_and_puts_the_player_back_when_it_fails(bool success)
    {
        var field = InTownWithFieldMissing();

        Switch(1002, line: 4);
        // While the download runs, miniSceneID holds the awaited scene and the panel is up but
        // paused.
        Assert.Equal(1002, Scenes.miniSceneID);
        Assert.True(Panel.isShown && Panel.isPaused);
        Assert.Equal(EMiniForceUpdateState.EMiniForceUpdate_Res, MiniClientManager.GetInstance().forceUpdateState);

        if (success)
        {
            // The bundle has to be in place before the download is reported, because that report
            // starts the load which reads it.
            File.Move(FieldFile + ".away", FieldFile);
        }

        MiniUpdateDelegate.GetInstance().OnResDownloaded(field, success);

        if (success)
        {
            StepUntilLoaded(2);
            Assert.Equal(1002, Scenes.scene_id);
        }
        else
        {
            // The line recorded after the notice is the one the report names.
            var report = LastSent<PBMsgSceneTeleportLastPositionReport>(SCENE_MOD_MSGID.MSGID_SCENE_TELEPORT_LAST_POSTION_REPORT);
            Assert.Equal((1001, 4), (report.last_scene_id, report.last_line_id));
            Assert.Contains(Calls, c => c.Name == "CallMethodFromHost.OnMiniSceneResDownloadFail");
            Assert.False(Panel.isShown);
        }
    }

    [Fact]
    public void A_script_query_while_a_download_is_awaited_drops_that_wait()
    {
        InTownWithFieldMissing();
        var waits = MiniUpdateDelegate.GetInstance();
        Switch(1002);
        Assert.Equal(1, waits.waitCount);

        // The query answers true and at the same time clears the wait: the count goes from 1 to 0
        // and miniSceneID back to 0.
        Assert.True(Scenes.ShowMiniDownloadUI(1002, false, true));
        Assert.Equal((0, 0), (waits.waitCount, Scenes.miniSceneID));

        // This completion names the scene that was awaited before. With the wait gone it must not
        // start a load, and the frames after it would reveal one.
        Scenes.OnMiniResUpdateComplete(true, [1002]);
        StepSettled(10);
        Assert.Equal(1001, Scenes.scene_id);
    }

    [Fact]
    public void A_notice_whose_position_is_not_a_number_leaves_the_player_where_it_was()
    {
        Row(1001, "town");
        Packages("town");
        // The player stands at (3, 0, 4): its position and its move module's real position are there.
        User.ForceSetPostion(new Vector3(3, 0, 4));
        User.moveModule.OnStand();

        // One bad component spoils the whole position: the finite 0 for y is not used either. The
        // scene itself is still loaded.
        Switch(1001, position: new Vector3(float.NaN, 0, float.PositiveInfinity));
        StepUntilLoaded();

        Assert.Equal(new Vector3(3, 0, 4), User.position);
        Assert.Equal(1001, Scenes.scene_id);
    }

    [Fact]
    public void A_cutscene_notice_during_a_load_waits_for_the_scene()
    {
        Row(1001, "town");
        Packages("town");
        Switch(1001);

        // The handler is called directly while the scene is loading, so event 8002 must be put off
        // and not lost.
        Tovrin.MsgHandle.EntityMsgHandler.OnSceneCinemaPlayNotify(0, new PBMsgSceneCinemaPlayNotify { cinema_type = 4, cinema_id = 55 });
        Assert.Equal(0, EventCount(8002));

        StepUntilLoaded();
        // Single also fails on a second event, so the delayed cutscene is announced exactly once.
        Assert.Equal(55, Events.Single(e => e.Id == 8002).Arg);
    }

    /// <summary>
    /// An empty text gives 0.1 silently. A text that is no number, is NaN, is far too large, or is
    /// zero or below also gives 0.1, but with a log entry.
    /// </summary>
    [Theory]
    [InlineData("0.5", 0.5f, false)]
    [InlineData("", 0.1f, false)]
    [InlineData("fast", 0.1f, true)]
    [InlineData("NaN", 0.1f, true)]
    [InlineData("1e30", 0.1f, true)]
    [InlineData("-2", 0.1f, true)]
    [InlineData("0", 0.1f, true)]
    public void A_time_scale_from_a_notice_is_taken_only_in_a_sane_range(string text, float expected, bool refused)
    {
        // For accepted texts the variable is null, which a using declaration allows, so no log
        // entry is expected.
        using var refusal = refused ? Tovrin.Testing.Logs.Expect($"asked for the time scale \"{text}\"; 0.1 is used") : null;
        Assert.Equal(expected, Tovrin.MsgHandle.EntityMsgHandler.TimeScaleOf(text));
    }
}
