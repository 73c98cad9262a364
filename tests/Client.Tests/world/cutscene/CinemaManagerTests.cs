/*
 * Runs CinemaManager from a request to its end on the headless host, with small packages and
 * config rows made for the purpose. SetUp has to come first in a test that plays a cutscene: it
 * writes the packages, fills the config and adds the objects that tick the managers. A test then
 * requests a cutscene and steps frames while the state goes from Loading to Playing to None.
 * Results are read from outside: messages sent to the server, analytics events, panel requests,
 * script calls and recorded sound.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Media;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;
using Tovrin.Tests.Resource;

namespace Tovrin.Tests.World;

/// <summary>
/// The cutscene player with the sequencer: requests and refusals, the loading panel's frame countdown, playing to the
/// end and skipping, the scene's own cutscene once per role, actor replacement, and every way a cutscene can fail.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class CinemaManagerTests : SceneFixture
{
    /// <summary>Two seconds: a player actor that may be replaced, an NPC that walks, a caption.</summary>
    private const string Intro = """
        {
          "duration": 2,
          "tracks": [
            { "kind": "camera", "binding": "camera", "clips": [ { "start": 0, "duration": 2, "keys": [
              { "time": 0, "position": [0, 5, -10], "euler": [20, 0, 0] }, { "time": 2, "position": [5, 5, -10], "euler": [20, -20, 0] } ] } ] },
            { "kind": "animation", "binding": "hero", "clips": [ { "start": 0, "duration": 2, "clip": "stand" } ] },
            { "kind": "transform", "binding": "npc", "clips": [ { "start": 0, "duration": 2, "keys": [
              { "time": 0, "position": [0, 0, 0] }, { "time": 2, "position": [2, 0, 0] } ] } ] },
            { "kind": "event", "binding": "story", "markers": [ { "time": 1, "name": "caption", "argument": "3" } ] }
          ],
          "cast": { "camera": "camera", "story": "story",
                    "players": [ { "binding": "hero", "model": "bone_male", "animator": "male_sword", "body": "body_sword_m", "weapon": "weapon_sword", "weapon_shown": true } ],
                    "npcs": [ { "binding": "npc", "model": "npc_guard", "animator": "male_sword" } ] }
        }
        """;

    private static CinemaManager Cinema => CinemaManager.GetInstance();

    /// <summary>
    /// Filters the sent messages on each read and returns a new array in sending order, so a value
    /// taken inside a callback stays as it was at that moment.
    /// </summary>
    private int[] Reports => [.. Net.Sent.Where(s => s.Id == (int)SCENE_MOD_MSGID.MSGID_SCENE_CINEMA_PLAY_FINISH_NOTIFY).Select(s => ((PBMsgSceneCinemaPlayFinishNotify)s.Data!).cinema_id)];

    private IReadOnlyList<string> Analytics => UmengDataManager.GetInstance().sentEvents;

    /// <summary>
    /// closeFrames sets how many frames the loading panel stays after playback starts, and more
    /// adds timelines beside intro. Both cinema_config and client_setting are replaced here, so a
    /// test that needs other rows must set them after this call.
    /// </summary>
    private void SetUp(int closeFrames = 0, params (string Name, string Timeline)[] more)
    {
        // Collects each package's path as it is written. The whole list goes to Packages further
        // down, so a package added here must also be added to it.
        var built = Cutscenes([("intro", Intro), .. more]).ToList();

        // A template without the cutscene's own components: it loads, but is no cutscene.
        PackageBuilder.WritePackage(Path.Combine(Content.PackagedBundleFolder, "prefab", "cinema", "broken.bundle"), "prefab/cinema/broken.bundle",
            [ResourceFixture.Template("broken", """{"name": "broken"}""")]);
        built.Add(("prefab/cinema/broken.bundle", []));

        // The cast's models: the built player's bone and parts, the replaced look's bone and the NPC.
        foreach (var (key, kind) in new[]
        {
            ("bone_male" + CutscenePlayer.CharacterBaseSuffix, EBundleType.EBundle_CharacterBone), ("bone_male", EBundleType.EBundle_CharacterBone),
            ("body_sword_m", EBundleType.EBundle_CharacterMesh), ("weapon_sword", EBundleType.EBundle_CharacterMesh),
            ("npc_guard", EBundleType.EBundle_CharacterPrefab),
        })
        {
            // The key and the bundle kind together give the path. The player's bone is packaged
            // under two keys, with and without the base suffix, because built and replaced looks
            // ask for different ones.
            var path = AssetBundleDependencies.GetBundleResPath(key, kind);
            Content.Package(path, [ResourceFixture.Template(key, "{\"name\": \"" + key + "\"}")]);
            built.Add((path, []));
        }
        // The demo's generated music, for cutscenes that change the scene's music.
        foreach (var (name, samples, rate, channels) in SoundBuilder.Sounds().Where(static s => s.Name == "music_field"))
        {
            // The real generated track is used, so its fade can be heard by the recording device;
            // audio row 3 ties the id to the clip's name and marks it as music.
            var path = AssetBundleDependencies.GetBundleResPath(name, EBundleType.EBundle_Audio);
            Content.Package(path, [new PackageAssetSource(name, AssetKinds.Audio, name + ".wav", WavWriter.Write(samples, rate, channels))]);
            built.Add((path, []));
            Configs.Add(3, new ConfAudio { id = 3, audio_name = name, audio_type = (int)ESoundType.ESound_Music, audio_playTimes = -1 });
        }

        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        Row(1001, "town");
        Packages([.. built], "town");
        // The three rows cover the three outcomes: 7 plays, 8 names a template that was never
        // packaged, and 9 loads a template that is no cutscene. An id without a row, such as 99,
        // is refused.
        Configs.Configs["cinema_config"] = new CfgCinemaConfig
        {
            cutscene =
            {
                new CfgCutsceneInfo { id = 7, res = "intro" },
                new CfgCutsceneInfo { id = 8, res = "missing", enable_skip = false },
                new CfgCutsceneInfo { id = 9, res = "broken" },
            },
        };
        Configs.Configs["client_setting"] = new CfgClientSettingConfig { common = new CfgCommonSetting { close_cinemaloading_frame = closeFrames } };
        var ticker = new SceneObject("Assembly");
        // A scene switch would otherwise destroy the object, and with it the updates of the two
        // managers that it ticks.
        SceneObject.MarkPersistent(ticker);
        ticker.AddComponent<AssemblyTicker>();
        ticker.AddComponent<SoundTicker>();
        // Reading the property calls GetInstance, so the manager is in place even for a test that
        // starts with a scene switch and not with a request.
        _ = Cinema;
    }

    [Fact]
    public void ThePlazaCutsceneIsHeardItsMusicFromTheStartItsChimeWithItsCaptionAndTheSoundSwitchSilencesIt()
    {
        var plaza = File.ReadAllText(Path.Combine(Tovrin.ContentBuilder.DemoContent.FindSources(AppContext.BaseDirectory)!, "cutscenes", "plaza", "timeline.json"));
        SetUp(0, ("plaza", plaza));
        // Set after SetUp, which would overwrite it; from here on 12 is the only cutscene with a
        // row.
        Configs.Configs["cinema_config"] = new CfgCinemaConfig { cutscene = { new CfgCutsceneInfo { id = 12, res = "plaza" } } };
        var heard = new RecordingAudioDevice();
        // The recording device must be in use before playback starts, or the first events of the
        // music would be missed.
        Tovrin.Engine.Audio.UseDevice(heard);

        Assert.True(Cinema.PlayCutscene(12, null, null, null));
        Assert.True(StepUntil(() => Cinema.cutsceneState == ECutsceneStateType.ECutsceneState_Playing, 600));
        // Taken on the first frame seen as Playing, so the times below are measured from the start
        // of playback and leave out the loading.
        var start = Time.RealtimeSinceStartup;
        Assert.True(StepUntil(() => heard.Started.Contains("level_up"), 900), "the chime never played: " + string.Join(", ", heard.Started));
        var music = heard.Events.First(e => e.Clip == "music_field" && e.Kind == RecordingAudioDevice.EventKind.Play);
        var chime = heard.Events.First(e => e.Clip == "level_up" && e.Kind == RecordingAudioDevice.EventKind.Play);

        // The music comes in with the cutscene (once its clip is read) and fades up to the music volume; the chime
        // sounds 5.8 s in, as loud as its clip says.
        Assert.InRange(music.At - start, 0f, 0.5f);
        // The chime may be one frame early or late, since both the start and the sound are seen
        // only at frame steps.
        Assert.InRange(chime.At - start, 5.8f - HeadlessHost.DefaultDelta, 5.8f + HeadlessHost.DefaultDelta);
        Assert.Equal(0.8f, chime.Volume, 3);
        var fade = heard.Events.Where(static e => e.Clip == "music_field").Select(static e => e.Volume).ToList();
        Assert.Equal(0f, fade[0]);
        Assert.Equal(SoundManager.GetInstance().musicVolume, fade.Max(), 3);
        // Comparing the volumes with their sorted copy proves that the fade never dips; the lines
        // above fix its start at 0 and its top at the music volume.
        Assert.Equal(fade.Order(), fade);

        // The sound switch reaches the cutscene while it plays: the chime goes silent, the music plays on.
        SoundManager.GetInstance().enableSound = false;
        // Three frames are allowed for the switch to reach a chime that is already sounding.
        Assert.True(StepUntil(() => heard.Events.Any(static e => e.Clip == "level_up" && e.Kind == RecordingAudioDevice.EventKind.Volume && e.Volume == 0f), 3));
        Assert.Contains(heard.Playing, static v => v.Clip == "music_field" && v.Volume > 0f);

        Assert.True(StepUntil(() => Cinema.cutsceneState == ECutsceneStateType.ECutsceneState_None, 300));
        Assert.DoesNotContain(heard.Playing, static v => v.Clip == "level_up");

        // Switched off before it starts, the next showing's chime plays silent from its first sample.
        heard.Clear();
        // The recording was cleared just before, so the chime found below belongs to this showing
        // and not to the first.
        Assert.True(Cinema.PlayCutscene(12, null, null, null));
        Assert.True(StepUntil(() => heard.Started.Contains("level_up"), 900));
        // The first event of the clip is taken whatever its kind, so a chime that started loud and
        // was muted afterwards would fail.
        Assert.Equal(0f, heard.Events.First(e => e.Clip == "level_up").Volume);
        // The sound manager is a shared instance, so the switch is put back on.
        SoundManager.GetInstance().enableSound = true;
    }

    [Fact]
    public void ARequestIsRefusedWithoutARowAndWhileAnotherIsRequestedAndAcceptedOnceTheFirstEnds()
    {
        SetUp();
        // With nothing playing, skipping counts as allowed.
        Assert.True(Cinema.EnableSkipCurCutscene());
        Assert.False(Cinema.PlayCutscene(99, null, null, null));

        var ends = 0;
        Assert.True(Cinema.PlayCutscene(7, null, null, () => ends++));
        // The state changes inside the call, before any frame runs, and that is what makes the
        // second request below fail.
        Assert.Equal(ECutsceneStateType.ECutsceneState_Loading, Cinema.cutsceneState);
        Assert.False(Cinema.PlayCutscene(7, null, null, null));
        Assert.True(Logs.Contains(LogLevel.Warning, "当前已经在播放剧情：7"));

        Assert.True(StepUntil(() => Cinema.cutsceneState == ECutsceneStateType.ECutsceneState_None, 600), "the cutscene never ended");
        Assert.Equal(1, ends);
        Assert.Equal([7], Reports);

        // A finish callback asking for another cutscene is refused: the finished one is still current while it runs.
        var again = true;
        Assert.True(Cinema.PlayCutscene(7, null, null, () => again = Cinema.PlayCutscene(7, null, null, null)));
        Assert.True(StepUntil(() => Cinema.cutsceneState == ECutsceneStateType.ECutsceneState_None, 600));
        Assert.False(again);
    }

    [Fact]
    public void AScriptsFinishCallbackRunsAtTheEndAndARefusedRequestsNever()
    {
        SetUp();
        // The finish callback is a function inside this Lua state, so the state must stay open
        // until the cutscene has ended.
        using var lua = new Tovrin.Lua.LuaState();
        LuaBinder.Bind(lua);

        var r = lua.DoString("""
            ends = {}
            local first = CallHostFromLua.PlayCutscene(7, function() ends[#ends + 1] = "seven" end)
            local refused = CallHostFromLua.PlayCutscene(7, function() ends[#ends + 1] = "refused" end)
            return first, refused, CallHostFromLua.PlayCutscene(99, nil), CallHostFromLua.EnableSkipCurCutscene()
            """);
        Assert.True(StepUntil(() => Cinema.cutsceneState == ECutsceneStateType.ECutsceneState_None, 600), "the cutscene never ended");

        // Lua numbers arrive as doubles, and the skip question answers with the number 1 where the
        // play calls answer with booleans.
        Assert.Equal([true, false, false, 1d], r);
        // A missing ends[2] comes back as null and OfType drops it, so a single entry proves that
        // the refused request's function never ran.
        Assert.Equal(["seven"], lua.DoString("return ends[1], ends[2]").OfType<string>());
    }

    [Fact]
    public void ThePlayedCutsceneLoadsItsActorsPlaysWithTheWorldOffAndGivesEverythingBack()
    {
        SetUp();
        CutsceneInfo? started = null;
        var playing = 0;
        // The callbacks come in the order started, playing, ended. The first receives the
        // cutscene's info, and the test checks that it is the same object the manager holds.
        Assert.True(Cinema.PlayCutscene(7, info => started = info, () => playing++, null));
        Assert.True(StepUntil(() => Cinema.cutsceneState == ECutsceneStateType.ECutsceneState_Playing, 600), "the cutscene never played: " + Cinema.cutsceneState + " " + string.Join(" | ", Logs.Entries.Where(e => !e.Message.StartsWith("ShowPanel", StringComparison.Ordinal)).TakeLast(30).Select(e => e.Message)));

        var info = Cinema.curCutsceneInfo!;
        Assert.Same(info, started);
        Assert.Equal(1, playing);
        Assert.True(info.Owner.ActiveSelf);
        Assert.True(info.isLoaded);
        // Each actor stands on a child named after its binding in the timeline, so the binding is
        // also the path to look it up.
        var npc = info.Transform.Find("npc")!.Owner.GetComponent<CutsceneNpc>()!;
        Assert.NotNull(npc.m_CharacterInstance);
        Assert.True(CameraControl.isCullingClosed);
        Assert.Contains((CinemaManager.PlayingPanel, true), Cinema.PanelRequests);

        // The caption at 1 s reaches the scripts.
        Assert.True(StepUntil(() => Calls.Any(c => c.Name == "CallMethodFromHost.PlayCutsceneCaption"), 120));
        // The timeline gives the argument as the text "3". Convert accepts it as text or as any
        // numeric type, so the check does not depend on how it was passed on.
        Assert.Equal(3, Convert.ToInt32(Calls.Last(c => c.Name == "CallMethodFromHost.PlayCutsceneCaption").Args[0], System.Globalization.CultureInfo.InvariantCulture));

        // Kept before the end, because the model can't be reached through the cutscene once that
        // is gone. IsAlive is asked below since a C# reference stays non-null after the engine
        // object is destroyed.
        var model = npc.m_CharacterInstance!;
        Assert.True(StepUntil(() => Cinema.cutsceneState == ECutsceneStateType.ECutsceneState_None, 600));
        Assert.False(CameraControl.isCullingClosed);
        Assert.False(info.IsAlive());
        Assert.False(model.IsAlive());
        Assert.Contains((CinemaManager.PlayingPanel, false), Cinema.PanelRequests);
        Assert.Equal(1f, Time.TimeScale);
    }

    /// <summary>
    /// With 3, the close request must be absent before each of three steps and present after the
    /// last. With 0 the loop body never runs, so the request must already be there when Playing is
    /// first seen.
    /// </summary>
    [Theory]
    [InlineData(3, 3)]
    [InlineData(0, 0)]
    public void TheLoadingPanelClosesOnTheConfiguredFrameAfterPlaybackStarts(int frames, int closesAfter)
    {
        SetUp(frames);
        Assert.True(Cinema.PlayCutscene(7, null, null, null));
        Assert.Equal((CinemaManager.LoadingPanel, true), Cinema.PanelRequests[^1]);
        Assert.True(StepUntil(() => Cinema.cutsceneState == ECutsceneStateType.ECutsceneState_Playing, 600));

        for (var frame = 1; frame <= closesAfter; frame++)
        {
            Assert.DoesNotContain((CinemaManager.LoadingPanel, false), Cinema.PanelRequests);
            HeadlessHost.Step();
        }

        Assert.Contains((CinemaManager.LoadingPanel, false), Cinema.PanelRequests);
    }

    [Fact]
    public void ASkipReportsTheFinishThenTheEndThenTheSkip()
    {
        SetUp();
        var atEnd = (Reports: Array.Empty<int>(), Events: Array.Empty<string>());
        // Both lists are copied inside the callback. Reading them after the stop would include the
        // skip event and hide the order being tested.
        Assert.True(Cinema.PlayCutscene(7, null, null, () => atEnd = (Reports, [.. Analytics])));
        Assert.True(StepUntil(() => Cinema.cutsceneState == ECutsceneStateType.ECutsceneState_Playing, 600));

        Cinema.StopCurCutscene();

        // StopCurCutscene finishes within the call, so no frame is stepped. When the end callback
        // runs, the server message and the end event are out, and the skip event is not yet.
        Assert.Equal([7], atEnd.Reports);
        Assert.Equal("剧情结束", atEnd.Events[^1]);
        Assert.Equal(["播放剧情", "剧情结束", "剧情跳过"], Analytics.Where(static e => e.Contains("剧情", StringComparison.Ordinal)));
        Assert.Equal(ECutsceneStateType.ECutsceneState_None, Cinema.cutsceneState);
        Assert.Null(Cinema.curCutsceneInfo);
    }

    [Fact]
    public void TheScenesOwnCutscenePlaysOncePerRoleAndTheRecordGoesToTheServer()
    {
        SetUp();
        // Gives scene 1001 a row that names cutscene 7 as its own, which makes the load start it
        // without a request from the test.
        Configs.Add(1001, new CfgSceneSheet { id = 1001, client = new CfgSceneClient { scene_res = "town", scene_name = "town", cinema_id = 7 } });

        Switch(1001);
        StepUntilLoaded();
        Assert.Equal(7, Cinema.curCinemaId);
        // The record is checked while the cutscene is still running: it is made and sent when
        // playback is requested, not when it ends.
        Assert.True(ClientDataManager.GetInstance().IsCinemaPlayed(7));
        var report = (PBMsgFrontDataReport)Net.Sent.Last(s => s.Id == (int)CORE_MOD_MSGID.MSGID_CORE_FRONT_DATA_REPORT).Data!;
        Assert.Equal([7], report.front_data.cinema_data);
        Assert.True(StepUntil(() => Cinema.cutsceneState == ECutsceneStateType.ECutsceneState_None, 600));

        // Entering again: already seen, not played, not recorded again.
        var reports = Net.Sent.Count(s => s.Id == (int)CORE_MOD_MSGID.MSGID_CORE_FRONT_DATA_REPORT);
        // Calling the load handler by hand stands in for entering the scene again. The cutscene
        // must then leave the current id at 0 and send no second record.
        Cinema.OnLoadSceneFinished(null!);
        Assert.Equal(0, Cinema.curCinemaId);
        Assert.Equal(reports, Net.Sent.Count(s => s.Id == (int)CORE_MOD_MSGID.MSGID_CORE_FRONT_DATA_REPORT));
    }

    [Fact]
    public void TheServersCutsceneTakesTheLooksTheScriptsGiveForItsPlayerActors()
    {
        SetUp();
        // The replaced look is built from a player template, so the template config needs a row
        // whose style and weapon match the answer of the scripts.
        var templates = new CfgPlayerTempleteConfig();
        var template = new CfgPlayerTemplete { style = 1, default_weapon_occ = 1 };
        template.gender_info.Add(new CfgPlayerGenderInfo { weapon_occu = 1, bone = "bone_male", animator = "male_sword" });
        templates.player_info.Add(template);
        Configs.Configs[PlayerConfigManager.PlayerTemplateConfigName] = templates;
        // Plays the part of the scripts: it answers for "wedding" alone, so the test also proves
        // that the notice's second argument reaches them. The numbers are doubles, as Lua would
        // return them.
        Answer = (name, args) => name == "CallMethodFromHost.GetCinemraReplaceInfo" && args[0] as string == "wedding" ? [1.0, 1001.0, 0.0] : null;
        Cinema.PlayCinemaNotice(7, "wedding");
        Assert.True(StepUntil(() => Cinema.cutsceneState == ECutsceneStateType.ECutsceneState_Playing, 600));

        var hero = Cinema.curCutsceneInfo!.Transform.Find("hero")!.Owner.GetComponent<CutscenePlayer>()!;
        // The intro casts one player actor and one NPC, and just the player's look is replaced.
        Assert.Equal(1, Cinema.curCutsceneInfo.GetReplaceCount());
        Assert.Equal(1, hero.m_Style);
        Assert.NotNull(hero.m_CharacterInstance);
        Assert.Same(hero.Transform, hero.m_CharacterInstance!.Transform.Parent);
        Assert.Null(hero.m_ProjectorShadow);
        Assert.Contains(Calls, c => c.Name == "CallMethodFromHost.GetCinemaReplayRoleIDList");
        Cinema.StopCurCutscene();
    }

    [Fact]
    public void BuiltActorsStandOnTheirOwnBlobShadowUntilTheEnd()
    {
        SetUp();
        // Blob shadows are switched on before the request, so that they are showing when the
        // actors are built.
        SimpleShadowMgr.ShowShadow(true);
        Assert.True(Cinema.PlayCutscene(7, null, null, null));
        Assert.True(StepUntil(() => Cinema.cutsceneState == ECutsceneStateType.ECutsceneState_Playing, 600));
        // The two actors are the hero and the guard; true also counts inactive children. The list
        // is kept because the cutscene's info is gone after the stop.
        var actors = Cinema.curCutsceneInfo!.GetComponentsInChildren<CutsceneActor>(true).ToList();
        Assert.Equal(2, actors.Count);

        // One more frame lets each shadow catch up with its actor before the two positions are
        // compared.
        HeadlessHost.Step();
        foreach (var actor in actors)
        {
            var shadow = actor.m_ProjectorShadow;
            Assert.NotNull(shadow);
            var feet = actor.m_CharacterInstance!.Transform.Position;
            // The shadow lies 0.02 m above the feet, and the check allows less than 1 mm of error.
            Assert.True(Vector3.Distance(feet + new Vector3(0f, 0.02f, 0f), shadow!.centre) < 1e-3f, $"{actor.Owner.Name}: shadow at {shadow.centre}, feet at {feet}");
        }

        Cinema.StopCurCutscene();
        Assert.All(actors, a => Assert.Null(a.m_ProjectorShadow));
    }

    [Fact]
    public void WithoutARunTimeModelTheAuthoredAnimatorPlaysAndStopsTheTimelinesAnimation()
    {
        // No SetUp is needed: the actor never gets a run-time model, which is the case that falls
        // back to m_Animator.
        var actor = new SceneObject("extra").AddComponent<CutsceneNpc>();
        var animator = actor.Owner.AddComponent<Animator>();
        // idle comes first and is the state the layer starts in, so finding wave proves that
        // PlayAnimation switched it.
        animator.RuntimeController = new AnimatorController("authored", [new AnimatorControllerLayer("Base Layer",
            [new AnimatorState("idle", new AnimationClip("idle")), new AnimatorState("wave", new AnimationClip("wave"))])]);
        animator.Enabled = false;
        actor.m_Animator = animator;

        actor.PlayAnimation("wave", 0.2f, 1f, false, 0);
        // Updating by 0 s applies the requested state without moving the animation on.
        animator.Update(0f);
        Assert.True(animator.Enabled);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("wave"));

        actor.StopAnimation("wave");
        Assert.False(animator.Enabled);
    }

    [Fact]
    public void EveryFailureReportsTheFinishSoTheServerNeverWaits()
    {
        SetUp();

        // The template is no cutscene: the end runs once and the server hears the cutscene finished.
        using var notACutscene = Tovrin.Testing.Logs.Expect("没有挂接CutsceneInfo：broken");
        var ends = 0;
        // The request is accepted, because only the loaded template shows that it is no cutscene.
        // The end callback therefore runs, unlike for a template that is missing from the start.
        Assert.True(Cinema.PlayCutscene(9, null, null, () => ends++));
        Assert.True(StepUntil(() => Cinema.cutsceneState == ECutsceneStateType.ECutsceneState_None, 300));
        Assert.Equal(1, ends);
        Assert.Equal([9], Reports);
        Assert.Equal((CinemaManager.LoadingPanel, false), Cinema.PanelRequests[^1]);

        // Played before the template is in: it ends at once, reported.
        Assert.True(Cinema.PlayCutscene(7, null, null, () => ends++));
        // No frame has passed since the request, so the template can't have loaded yet.
        Cinema.ReallyPlayCutscene();
        Assert.Equal(2, ends);
        Assert.Equal([9, 7], Reports);
    }

    [Fact]
    public void ATemplateMissingFromAPartialInstallIsReportedFinishedAtOnceAndRunsNoCallback()
    {
        SetUp();
        // All three callbacks share one counter, so a single zero covers them.
        var calls = 0;
        Assert.False(Cinema.PlayCutscene(8, _ => calls++, () => calls++, () => calls++));
        Assert.Equal([8], Reports);
        Assert.Equal(0, calls);
        // A missing template leaves its own analytics event beside the finish report.
        Assert.Contains("微端剧情缺失", Analytics);
    }

    [Fact]
    public void ALoadThatCompletesAfterClearIsRecognisedAndItsCopyDestroyed()
    {
        SetUp();
        var ends = 0;
        Assert.True(Cinema.PlayCutscene(7, null, null, () => ends++));
        Cinema.Clear();
        Assert.Equal(0, Cinema.curCinemaId);
        // Clear does not cancel the load, so the test waits until its task is gone. Only then can
        // it tell whether the late copy was destroyed.
        Assert.True(StepUntil(() => !CinemaResManager.GetInstance().HasTask("intro"), 600), "the late copy was kept");

        Assert.Null(Cinema.curCutsceneInfo);
        Assert.Null(SceneObject.Find("intro"));
        // A cleared request counts as dropped, not finished, so its end callback stays silent.
        Assert.Equal(0, ends);

        // The next request loads and plays normally.
        Assert.True(Cinema.PlayCutscene(7, null, null, null));
        Assert.True(StepUntil(() => Cinema.cutsceneState == ECutsceneStateType.ECutsceneState_Playing, 600));
        Cinema.StopCurCutscene();
    }

    [Fact]
    public void AVoiceClipArrivingAfterItsRecordWasDisposedGivesItsCacheReferenceBack()
    {
        SetUp();
        var source = new SceneObject("voice").AddComponent<AudioSource>();
        var clip = new AudioClipAsset("line_1", "line_1.wav", new byte[64]);

        // The record's request counted one reference; the record goes before the clip comes.
        var voice = new CinemaVoiceInfo { m_AudioSource = source };
        // Takes the reference that the voice's own request would have counted. The null callback
        // keeps the arrival in the test's hands, which calls OnAudioLoaded itself.
        AudioResManager.GetInstance().LoadRes("line_1", null);
        var before = AudioResManager.Record("line_1")!.m_RefCount;
        voice.Dispose();
        Assert.False(voice.OnAudioLoaded("line_1", clip));

        Assert.Null(source.Clip);
        // Compared with the count taken just before the dispose, so the test does not depend on
        // what LoadRes left there.
        Assert.Equal(before - 1, AudioResManager.Record("line_1")!.m_RefCount);

        // A clip that fails to arrive leaves the source without one.
        var other = new CinemaVoiceInfo();
        other.Init("line_2", source);
        Assert.False(other.OnAudioLoaded("line_2", null));
        Assert.Null(source.Clip);
    }
}

/// <summary>Ticks the sound manager each frame, as the game root does.</summary>
public sealed class SoundTicker : Component
{
    /// <summary>
    /// Passes on the frame's time. The manager is no component, so without this call stepping
    /// frames would not update it.
    /// </summary>
    protected override void Update() => SoundManager.GetInstance().DoUpdate(Time.DeltaTime);
}

/// <summary>Runs the model assembly's jobs each frame, as the game root does.</summary>
public sealed class AssemblyTicker : Component
{
    /// <summary>
    /// Actors get their models through these jobs, so a cutscene with a cast needs this component
    /// while it loads.
    /// </summary>
    protected override void Update() => ActorAssembleManager.GetInstance().DoUpdate(Time.DeltaTime);
}
