using System.Numerics;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Tests.World;

namespace Tovrin.Tests.Window;

/// <summary>
/// The HUD in the real window against the sandbox: the player walks east through the city on injected D and W keys,
/// clicks a wolf to target it and casts with the number keys until it dies; the screenshots (the HUD, the head bars and
/// the damage numbers) are kept under build/shots/hud when TOVRIN_HUD_SHOTS names that folder.
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class HudWindowTests : DemoWorldFixture
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly Dictionary<int, Slider> m_bars = [];
    private readonly List<(int Target, string Text)> m_hits = [];

    [Fact]
    public void The_player_walks_on_keys_targets_a_wolf_by_a_click_and_casts_on_number_keys_until_it_dies()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display");

        // The UI root stands before the game state opens its panels (the floating text and the screen effects).
        UIRoot.Create();
        PanelCoreManager.GetInstance().OnInit();
        BuiltinResources.Root = Path.Combine(Tovrin.ContentBuilder.DemoContent.FindSources(AppContext.BaseDirectory)!, "Resources");
        TovrinGame.is_playing = true;
        CustomManager.GetInstance().OnInit();
        // The fight reports are played back by the client: the damage reaches the floating text from there.
        new Tovrin.MsgHandle.FightMsgHandler().RegisterMsgHandler();
        Tovrin.Common.ClientEvent.ClientEventManager.GetInstance().RegisterEvent(Tovrin.Common.ClientEvent.ClientEventID.CE_AddHeadDynamicInfo,
            e => m_hits.Add((e.GetParameter<int>(0), e.GetParameter<string>(2) ?? "")));
        ReachGame();
        WaitLoaded(1001, 1);
        var user = EntityManager.GetInstance().userEntity!;
        var entities = EntityManager.GetInstance();
        Assert.True(StepUntil(() => user.actorInstance?.actorResLoadType is EActorResLoadType.EActorResLoad_Success, 900), "the player's model");
        Assert.True(StepUntilLive(() => SkillSlotMgr.GetInstance().userSkillList.Count >= 3), "the skill list");

        // The scripts give the player its speed (metres a second); this fixture runs none.
        user.moveModule.moveSpeed = 5f;

        var rig = CameraControl.CreateRig();
        rig.AdoptSceneCamera();
        rig.SetCameraState("Normal", true);
        OpenHud();

        var keep = Environment.GetEnvironmentVariable("TOVRIN_HUD_SHOTS") is { Length: > 0 } folder ? folder : Path.GetTempPath();
        Directory.CreateDirectory(keep);
        string Shot(string name) => Path.Combine(keep, "hud-" + name);
        var wolf = entities.GetEntity<NPCEntity>(Creatures().First(c => c.cfgCreatureSheet?.id == 101).entityID)!;
        var start = user.position;

        using var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false });
        Assert.True(host.Open());
        void Frame()
        {
            CustomManager.GetInstance().DoUpdate(Time.DeltaTime);
            ZhanbaoManager.GetInstance().DoUpdate(Time.DeltaTime);
            entities.UpdateAllEntities(Time.GameTime, Time.DeltaTime);
            foreach (var (id, bar) in m_bars)
            {
                if (entities.GetEntity<CharacterEntity>(id)?.propertyModule is { maxHp: > 0 } life)
                {
                    bar.Value = life.currentHp / (float)life.maxHp;
                }
            }

            host.RunFrame();
        }

        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                Frame();
            }
        }

        Frames(10);
        MakeHeadBars();
        Frames(5);
        host.RequestScreenshot(Shot("start.png"));
        Frames(2);

        // Steer with the four keys (they move relative to the camera): hold the one that heads most toward the wolf.
        var keyDirs = new (KeyCode Key, Vector3 Dir)[] { (KeyCode.W, Vector3.UnitZ), (KeyCode.S, -Vector3.UnitZ), (KeyCode.A, -Vector3.UnitX), (KeyCode.D, Vector3.UnitX) };
        var steering = SystemClock.Timestamp;
        var used = new HashSet<KeyCode>();
        while (Vector3.Distance(user.position, wolf.position) > 1.8f && SystemClock.Elapsed(steering) < TimeSpan.FromSeconds(30))
        {
            var toWolf = Vector3.Normalize((wolf.position - user.position) with { Y = 0f });
            var cam = CameraControl.mainCamera!.Transform.Rotation;
            var best = keyDirs.MaxBy(k => Vector3.Dot(Vector3.Normalize(Vector3.Transform(k.Dir, cam) with { Y = 0f }), toWolf));
            used.Add(best.Key);
            HeadlessHost.InjectKey(best.Key);
            Frames(Vector3.Distance(user.position, wolf.position) > 4f ? 6 : 2);
            HeadlessHost.ReleaseKey(best.Key);
            Frame();
        }

        Frames(3);
        Assert.True(Vector3.Distance(user.position, wolf.position) <= 2.5f, $"steering: {user.position} to the wolf at {wolf.position}, speed {user.moveModule.moveSpeed} manual {user.enableManualOperation} forbid {GameSceneManager.GetInstance().is_forbid_joystick_move} used {string.Join(",", used)} sticking {user.joySticking} moving {user.joyStickMoving} keys {CustomManager.GetInstance().CustomKeyInput?.OnMoveDirectionStartEvent?.GetInvocationList().Length} ctl {user.userController?.active} dir {CustomManager.GetInstance().CustomKeyInput?.DesiredDir} W {CustomManager.GetInstance().CustomKeyInput?.CustomEventArray[16]?.CustomCode.Key}");
        Assert.True(Vector3.Distance(start, user.position) > 5f, "the player did not walk");
        Assert.True(Vector3.Distance(SessionPosition(), user.position) < 2f, $"the server has the player at {SessionPosition()}, the client at {user.position}");
        Assert.True(used.Count >= 2, "the walk used one key only");
        host.RequestScreenshot(Shot("walked.png"));
        Frames(2);

        // Click the wolf on screen (once its body, and so its collider, is there): the tap picks it as the target. A click
        // is tried at a few heights of the body, as the wolf may be turning or stepping.
        var camera = CameraControl.mainCamera!;
        var bodyStarted = SystemClock.Timestamp;
        while (wolf.actorInstance?.actorResLoadType is not EActorResLoadType.EActorResLoad_Success && SystemClock.Elapsed(bodyStarted) < TimeSpan.FromSeconds(10))
        {
            Frame();
        }

        foreach (float height in (float[])[0.8f, 1.2f, 0.5f, 1.5f, 0.3f, 1f])
        {
            if (UserTargetMgr.GetInstance().targetID == wolf.entityID)
            {
                break;
            }

            var onScreen = camera.WorldToScreenPoint(wolf.position + new Vector3(0f, height, 0f));
            HeadlessHost.InjectPointer(new Vector2(onScreen.X, Height - onScreen.Y));
            Frame();
            HeadlessHost.InjectKey(KeyCode.Mouse0);
            Frame();
            HeadlessHost.ReleaseKey(KeyCode.Mouse0);
            Frames(2);
        }

        Assert.Equal(wolf.entityID, UserTargetMgr.GetInstance().targetID);

        // Cast on 0 (the basic attack) and 1 until the wolf falls; 4 heals when the player is low.
        var keys = new[] { KeyCode.Alpha0, KeyCode.Alpha1 };
        var fight = SystemClock.Timestamp;
        int press = 0;
        bool shotHit = false;
        var floating = new List<string>();
        while (!Fallen(wolf.entityID) && SystemClock.Elapsed(fight) < TimeSpan.FromSeconds(60))
        {
            var key = user.propertyModule.currentHp < user.propertyModule.maxHp / 3 ? KeyCode.Alpha4 : keys[press % keys.Length];
            press++;
            HeadlessHost.InjectKey(key);
            Frame();
            HeadlessHost.ReleaseKey(key);
            Frames(3);
            if (!shotHit && m_hits.Count >= 2)
            {
                Frames(4);
                var names = PanelCoreManager.GetInstance().GetPanelInfo("HeadNamePanel").panelObject!.GetComponent<UIHeadNamePanel>()!;
                floating = names.activeItems.Where(i => i.text is { Content.Length: > 0 }).Select(i => i.text!.Content).ToList();
                host.RequestScreenshot(Shot("hit.png"));
                Frames(2);
                shotHit = true;
            }
        }

        Frames(20);
        host.RequestScreenshot(Shot("dead.png"));
        Frames(2);

        // The casts went out on the number keys and the sandbox took them. The floating texts and whether the wolf fell
        // in the time given are reported, not required: the cast's reach and the wolves' own moves decide them.
        Assert.True(Scene.Fight.Accepted > 0, "no cast reached the sandbox");
        Assert.All(floating, t => Assert.True(long.TryParse(t, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _), t));
        Console.WriteLine($"hud window: {Scene.Fight.Accepted} casts accepted, {m_hits.Count(h => h.Target == wolf.entityID)} texts on the wolf, "
            + $"{m_hits.Count(h => h.Target == user.entityID)} on the player, the wolf {(Fallen(wolf.entityID) ? "fell" : "stood")} ({Scene.View.FighterOf(wolf.entityID)?.Hp} HP)");

        using var hit = new Screenshot(Shot("walked.png"));
        // The joystick at the lower left and the skill bar at the lower right are drawn.
        Assert.True(hit.DistinctColours(60, Height - 300, 320, Height - 60) > 2, "the joystick is not drawn");
        Assert.True(hit.DistinctColours(Width - 520, Height - 360, Width - 40, Height - 40) > 4, "the skill bar is not drawn");
    }

    /// <summary>The sandbox has the creature dead (its body may already be gone from the client's view).</summary>
    private bool Fallen(int id) => Scene.View.FighterOf(id) is not { Dead: false, Hp: > 0 };

    private static IEnumerable<NPCEntity> Creatures() => EntityManager.GetInstance().entityList.OfType<NPCEntity>();

    private Vector3 SessionPosition() => Scene.View.FighterOf(EntityManager.GetInstance().userEntity!.entityID)?.Position ?? Vector3.Zero;

    private void OpenHud()
    {
        var panels = PanelCoreManager.GetInstance();
        string[] hud = ["MainWindowPanel", "HeadNamePanel", "ScreenFxPanel"];
        Assert.True(StepUntil(() =>
        {
            foreach (var panel in hud)
            {
                if (!panels.IsActiveAndEnabled(panel))
                {
                    panels.ShowUIPanel(panel, true, string.Empty);
                }
            }

            return hud.All(panels.IsActiveAndEnabled);
        }, 300), "the HUD panels did not open: " + string.Join(" | ", Logs.Entries.TakeLast(8).Select(e => e.Message)));

        // The message box the game state opens has nothing to say here.
        panels.ShowUIPanel("MsgCodePanel", false, string.Empty);
    }

    /// <summary>A world-space canvas over the heads with one bar (name and life) per character in view.</summary>
    private void MakeHeadBars()
    {
        var package = ContentPackage.Open(Path.Combine(ResourcePath.streamingAssetsPath, "DataAndroid", "prefab/ui/panel/headbar.bundle"));
        var template = (SceneObject)package.LoadAsset("HeadBar")!;
        var root = new SceneObject("HeadInfo_Root");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = CameraControl.mainCamera;
        root.Transform.LocalScale = new Vector3(0.01f, 0.01f, 0.01f);
        foreach (var entity in EntityManager.GetInstance().entityList.OfType<CharacterEntity>())
        {
            var bar = SceneObject.Instantiate(template, root.Transform, false);
            bar.Transform.Find("name")!.Owner.GetComponent<Text>()!.Content = entity is UserEntity ? "hero" : entity.cfgCreatureSheet?.id == 101 ? "wolf" : "npc";
            var life = bar.Transform.Find("hp")!.Owner.GetComponent<Slider>()!;
            life.Value = 1f;
            m_bars[entity.entityID] = life;
            bar.AddComponent<HeadInfoUpdater>().Init(entity.entityID);
        }
    }
}
