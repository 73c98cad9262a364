using System.Numerics;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Sandbox.Scene;
using Tovrin.Tests.World;

namespace Tovrin.Tests.Window;

/// <summary>
/// The HUD in the real window against the sandbox: the player walks from the city's arrival point to a wolf patrolling
/// ten to fifteen metres off on injected W/A/S/D keys, clicks it to target it and casts with the number keys until the sandbox has
/// it dead. The screenshots (the HUD, the head bars and the damage numbers) are kept in build/shots/hud.
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class HudWindowTests : CombatRoadFixture
{
    private const int Width = 1280;
    private const int Height = 720;

    // Frame budgets at the window's pace (30 frames a second): the walks to the wolf, its body, a fight of a few casts.
    private const int WalkFrames = 900;
    private const int BodyFrames = 300;
    private const int FightFrames = 2700;

    private readonly Dictionary<int, Slider> m_bars = [];
    private readonly List<(int Target, string Text)> m_hits = [];

    public HudWindowTests()
        : base(new Vector3(14f, 0f, 6f))
    {
        // The window's frames take real time, so the wolf may walk its patrol: the client sees it where it is.
        Scene.View.Patrols = true;
    }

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
        Tovrin.Common.ClientEvent.ClientEventManager.GetInstance().RegisterEvent(Tovrin.Common.ClientEvent.ClientEventID.CE_AddHeadDynamicInfo,
            e => m_hits.Add((e.GetParameter<int>(0), e.GetParameter<string>(2) ?? "")));
        ReachGame();
        WaitLoaded(City, 1);
        var entities = EntityManager.GetInstance();
        var user = entities.userEntity!;
        var wolf = Creatures().Single(c => c.cfgCreatureSheetID == 101);
        var wolfId = wolf.entityID;
        Assert.True(StepUntil(() => user.actorInstance?.actorResLoadType is EActorResLoadType.EActorResLoad_Success, 900), "the player's model");
        Assert.True(StepUntilLive(() => SkillSlotMgr.GetInstance().userSkillList.Count >= 3), "the skill list");

        // The scripts give the player its speed (metres a second); this fixture runs none. The records carry no HP:
        // the sandbox's fighters start full.
        user.moveModule.moveSpeed = 5f;
        foreach (var fighter in (CharacterEntity[])[wolf, user])
        {
            fighter.propertyModule.maxHp = SceneView.MaxHp;
            fighter.propertyModule.SetCurrentHp(SceneView.MaxHp, true);
        }

        var rig = CameraControl.CreateRig();
        rig.AdoptSceneCamera();
        rig.SetCameraState("Normal", true);
        OpenHud();

        var keep = WindowSteps.ShotsFolder("hud");
        string Shot(string name) => Path.Combine(keep, "hud-" + name);
        var start = user.position;
        Console.WriteLine($"hud window: the player at {start}, the wolf at {wolf.position}");

        using var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false });
        Assert.True(host.Open());

        // The entities and the fight playback run in the fixture's ticker; the keys are polled here, once a frame.
        void Frame()
        {
            CustomManager.GetInstance().DoUpdate(Time.DeltaTime);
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

        // Steer with the four keys (they move relative to the camera): hold the one that heads most toward the wolf, which
        // walks its patrol meanwhile.
        var keyDirs = new (KeyCode Key, Vector3 Dir)[] { (KeyCode.W, Vector3.UnitZ), (KeyCode.S, -Vector3.UnitZ), (KeyCode.A, -Vector3.UnitX), (KeyCode.D, Vector3.UnitX) };
        var used = new HashSet<KeyCode>();
        var walked = 0;
        void Approach()
        {
            while (Vector3.Distance(user.position, wolf.position) > 1.8f && walked < WalkFrames)
            {
                var toWolf = Vector3.Normalize((wolf.position - user.position) with { Y = 0f });
                var cam = CameraControl.mainCamera!.Transform.Rotation;
                var best = keyDirs.MaxBy(k => Vector3.Dot(Vector3.Normalize(Vector3.Transform(k.Dir, cam) with { Y = 0f }), toWolf));
                used.Add(best.Key);
                var hold = Vector3.Distance(user.position, wolf.position) > 4f ? 6 : 2;
                HeadlessHost.InjectKey(best.Key);
                Frames(hold);
                HeadlessHost.ReleaseKey(best.Key);
                Frame();
                walked += hold + 1;
            }
        }

        Approach();
        Frames(3);
        Assert.True(Vector3.Distance(user.position, wolf.position) <= 2.5f,
            $"after {walked} frames of steering the player stands at {user.position}, the wolf at {wolf.position} (keys used: {string.Join(",", used)})");
        Assert.True(Vector3.Distance(start, user.position) > 5f, $"the player walked from {start} to {user.position} only, the wolf stands at {wolf.position}");
        Assert.True(Vector3.Distance(SessionPosition(), user.position) < 2f, $"the server has the player at {SessionPosition()}, the client at {user.position}");
        Assert.True(used.Count >= 2, $"the walk used {string.Join(",", used)} only, from {start} to {user.position}, the wolf at {wolf.position}");
        host.RequestScreenshot(Shot("walked.png"));
        Frames(2);

        // Click the wolf on screen (once its body, and so its collider, is there): the tap picks it as the target. A click
        // is tried at a few heights of the body, as the wolf may be turning.
        var camera = CameraControl.mainCamera!;
        for (var i = 0; i < BodyFrames && wolf.actorInstance?.actorResLoadType is not EActorResLoadType.EActorResLoad_Success; i++)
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

        // Cast on 0 (the basic attack) and 1 until the sandbox has the wolf dead; 4 heals when the player is low. The
        // first damage numbers over the wolf are photographed while they fly.
        var keys = new[] { KeyCode.Alpha0, KeyCode.Alpha1 };
        var press = 0;
        var fought = 0;
        var floating = new List<string>();
        while (!Fallen(wolf.entityID) && fought < FightFrames)
        {
            if (Vector3.Distance(user.position, wolf.position) > 3f)
            {
                Approach();
            }

            var key = user.propertyModule.currentHp < user.propertyModule.maxHp / 3 ? KeyCode.Alpha4 : keys[press % keys.Length];
            press++;
            HeadlessHost.InjectKey(key);
            Frame();
            HeadlessHost.ReleaseKey(key);
            Frames(3);
            fought += 4;
            if (floating.Count == 0 && m_hits.Any(h => h.Target == wolf.entityID))
            {
                Frames(4);
                fought += 4;
                floating = FloatingTexts();
                host.RequestScreenshot(Shot("hit.png"));
                Frames(2);
                fought += 2;
            }
        }

        var summary = $"{Scene.Fight.Accepted} casts accepted, {Scene.Fight.Refused} refused, {m_hits.Count(h => h.Target == wolf.entityID)} texts on the wolf, "
            + $"{m_hits.Count(h => h.Target == user.entityID)} on the player; the sandbox has the wolf at {Scene.View.FighterOf(wolf.entityID)?.Hp} HP";
        Assert.True(Fallen(wolf.entityID), $"the wolf still stands after {fought} frames of casting: {summary}");

        // The death reaches the client: the wolf lies dead and its bar is empty.
        for (var i = 0; i < 60 && !wolf.IsDead(); i++)
        {
            Frame();
        }

        Assert.True(wolf.IsDead(), "the client never saw the wolf die: " + summary);
        Frames(10);

        // Read while the body lies there: it goes three seconds of game time after the death (its entity cleared, id and
        // all) and the wolf is back at full HP ten seconds after, both within this test when a loaded machine slows
        // the window's frames.
        Assert.True(m_bars[wolfId].Value == 0f, $"the wolf's bar stands at {m_bars[wolfId].Value} ({wolf.propertyModule.currentHp} HP shown)");
        host.RequestScreenshot(Shot("dead.png"));
        Frames(2);

        // The whirl on 2 throws dust at the lens: its effect hangs in front of the camera while it plays.
        HeadlessHost.InjectKey(KeyCode.Alpha2);
        Frame();
        HeadlessHost.ReleaseKey(KeyCode.Alpha2);
        Transform? dust = null;
        for (var i = 0; i < 60 && dust is null; i++)
        {
            Frame();
            dust = LensEffect(camera, "fx_zone_dust");
        }

        Assert.True(dust is not null, "the whirl's dust never came before the camera");
        Frames(8);
        host.RequestScreenshot(Shot("whirl-dust.png"));
        Frames(2);
        Assert.InRange(Vector3.Transform(dust!.Position - camera.Transform.Position, Quaternion.Inverse(camera.Transform.Rotation)).Z, 1f, 3f);
        Console.WriteLine($"hud window: {press} presses over {fought} frames, {summary}; floating texts {string.Join(" ", floating)}");

        // Flight opens and the player takes to the air: the joystick's fly button shows, and on the skill bar the flight
        // root (the fly-skill button on its track) takes the roll slot's place; the XP gauge stands beside the slots.
        FlyManager.GetInstance().IsOpen = true;
        user.SetFlyStatus(PBProto.EFlyStateType.EFlyState_Fly, false, false);
        Frames(10);
        host.RequestScreenshot(Shot("flying.png"));
        Frames(2);
        var window = PanelCoreManager.GetInstance().GetPanelInfo("MainWindowPanel").panelObject!.Transform;
        var bar = window.Find("skillbar_panel")!;
        Assert.True(bar.Find("root/skill_fly_root")!.Owner.ActiveInHierarchy, "the flight root is hidden while flying");
        Assert.True(window.Find("PRo_Rocker/skill_fly")!.Owner.ActiveInHierarchy, "the fly button is hidden with flying open");
        Assert.True(bar.Find("root/skill_root/item_skill_xp")!.Owner.ActiveInHierarchy, "the XP skill is hidden");
        Assert.False(bar.Find("root/skill_root/item_skill_roll")!.Owner.ActiveSelf, "the roll slot shows in the air");

        Assert.NotEmpty(floating);
        Assert.All(floating, t => Assert.True(long.TryParse(t, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out _), t));

        using var shot = new Screenshot(Shot("walked.png"));
        // The joystick at the lower left and the skill bar at the lower right are drawn.
        Assert.True(shot.DistinctColours(60, Height - 300, 320, Height - 60) > 2, "the joystick is not drawn");
        Assert.True(shot.DistinctColours(Width - 520, Height - 360, Width - 40, Height - 40) > 4, "the skill bar is not drawn");
    }

    private static List<string> FloatingTexts()
    {
        var names = PanelCoreManager.GetInstance().GetPanelInfo("HeadNamePanel").panelObject!.GetComponent<UIHeadNamePanel>()!;
        return [.. names.activeItems.Where(i => i.text is { Content.Length: > 0 }).Select(i => i.text!.Content)];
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

    /// <summary>A world-space canvas over the heads (at the main canvas's scale, 1) with one bar (name and life) per character in view.</summary>
    private void MakeHeadBars()
    {
        var package = ContentPackage.Open(Path.Combine(ResourcePath.streamingAssetsPath, "DataAndroid", "prefab/ui/panel/headbar.bundle"));
        var template = (SceneObject)package.LoadAsset("HeadBar")!;
        var root = new SceneObject("HeadInfo_Root");
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = CameraControl.mainCamera;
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

    // An effect of the named template hung under the camera, shown.
    private static Transform? LensEffect(Camera camera, string name)
    {
        var lens = camera.Transform;
        for (var i = 0; i < lens.ChildCount; i++)
        {
            if (lens.GetChild(i) is { } child && child.Owner.ActiveInHierarchy && child.Owner.Name.StartsWith(name, StringComparison.Ordinal))
            {
                return child;
            }
        }

        return null;
    }
}
