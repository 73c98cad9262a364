using System.Numerics;
using System.Text;
using PBProto;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;
using Tovrin.MsgHandle;
using Tovrin.Net;
using Tovrin.Tests.Config;
using Tovrin.Tests.Resource;

namespace Tovrin.Tests.World;

/// <summary>Runs the manager singletons' per-frame update, as the game root does once the game runs.</summary>
public sealed class ManagerTicker : Component
{
    protected override void Update() => BaseManager.UpdateAll(Tovrin.Engine.Time.DeltaTime);
}

/// <summary>
/// A client with a local player, a fake connection, scene rows in memory and small scene packages (a level root with
/// its three detail roots and a camera) behind a started resource pipeline, in the Game state once that is started.
/// Events, sent messages and calls to the scripts are recorded.
/// </summary>
public abstract class SceneFixture : IDisposable
{
    /// <summary>The panels the client opens by itself: the Game state's as it is entered, the cutscene's and the login's.</summary>
    private static readonly string[] s_clientPanels = [.. ResourceFixture.GameStatePanels, CinemaManager.LoadingPanel, CinemaManager.PlayingPanel, "LoginPanel"];

    private readonly TestWorld m_world = new();

    protected SceneFixture()
    {
        Content = new ResourceFixture();
        AppPaths.Configure(Path.Combine(Content.Data, "app"), null);
        Logs = new CaptureLogSink();
        ScriptCalls.ObserveCalls((module, function, args) => Calls.Add((module + "." + function, args)));
        ScriptCalls.AnswerCalls((module, function, args) => Answer?.Invoke(module + "." + function, args));
        NetManager.GetInstance().UseClient(Net);
        SheetCfgManager.Use(Configs);
        XmlCfgManager.Use(Configs);
        PanelConfigs.Use([.. PanelConfigs.ClientPanels(), new() { name = CinemaManager.LoadingPanel, layer = 99 },
            new() { name = CinemaManager.PlayingPanel, layer = 99 }]);
        ClientStateMgr.GetInstance().OnInit();
        UILoadingPanel.Init();
        UILoadingPanel.s_Instance!.Close(false);
        foreach (var id in new[] { 34, 35, 36, 37, 63, 1601, 2014, 3004, 8002, 9002 })
        {
            ClientEventManager.GetInstance().RegisterEvent(id, e => Events.Add((e.eventID, e.GetParameter<object>(0))));
        }

        new EntityMsgHandler().RegisterMsgHandler();
        _ = GameSceneManager.GetInstance();
        // Persistent like the game's own root: a scene that activates removes every other object, and a ticker
        // removed with them would stop the managers' frames (the load watchdog among them).
        var root = new SceneObject("Root");
        SceneObject.MarkPersistent(root);
        root.AddComponent<ManagerTicker>();
        User = EntityFixture.AddUser(10001);
    }

    protected ResourceFixture Content { get; }

    protected FakeNet Net { get; } = new();

    protected FakeConfigs Configs { get; } = new();

    protected CaptureLogSink Logs { get; }

    protected UserEntity User { get; }

    /// <summary>Each raised event with its first argument.</summary>
    protected List<(int Id, object? Arg)> Events { get; } = [];

    protected List<(string Name, object?[] Args)> Calls { get; } = [];

    /// <summary>What the scripts answer a call with; none answers nothing.</summary>
    protected Func<string, object?[], object?[]?>? Answer { get; set; }

    protected static GameSceneManager Scenes => GameSceneManager.GetInstance();

    protected static UILoadingPanel Panel => UILoadingPanel.s_Instance!;

    protected int[] MsgCodes => [.. Calls.Where(c => c.Name == "CallMethodFromHost.ParseMsgCode").Select(c => Convert.ToInt32(c.Args[0], System.Globalization.CultureInfo.InvariantCulture))];

    protected int EventCount(int id) => Events.Count(e => e.Id == id);

    protected int SentCount(SCENE_MOD_MSGID id) => Net.Sent.Count(s => s.Id == (int)id);

    protected T LastSent<T>(SCENE_MOD_MSGID id)
        where T : class => (T)Net.Sent.Last(s => s.Id == (int)id).Data!;

    /// <summary>A scene row; its client part names the scene asset.</summary>
    protected CfgSceneSheet Row(int id, string sceneRes, ESceneType type = ESceneType.EScene_MainCity, bool canAutoFight = false, bool client = true)
    {
        var row = new CfgSceneSheet { id = id, scene_type = type, can_auto_fight = canAutoFight };
        if (client)
        {
            row.client = new CfgSceneClient { scene_res = sceneRes, scene_name = "scene " + id.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        }

        Configs.Add(id, row);
        return row;
    }

    /// <summary>Writes scene packages (one per name, all needing "scenes/shared.bundle") and starts the resource pipeline.</summary>
    protected void Packages(params string[] names) => Packages([], names);

    /// <summary>The same, with other packages already written (<paramref name="extra"/>) in the manifest too.</summary>
    protected void Packages((string Package, string[] Dependencies)[] extra, params string[] names)
    {
        Content.Package("scenes/shared.bundle", [new PackageAssetSource("stone", AssetKinds.Material, "stone.json", Encoding.UTF8.GetBytes("""{"shader": "Tovrin/Lit", "color": [0.5, 0.5, 0.5]}"""))]);
        foreach (var name in names)
        {
            var bundle = $"scenes/{name}.bundle";
            PackageBuilder.WritePackage(Path.Combine(Content.PackagedBundleFolder, bundle), bundle,
            [
                new PackageAssetSource(name, AssetKinds.Scene, name + ".json", Encoding.UTF8.GetBytes("{\"template\": \"" + name + "_objects\", \"environment\": {\"fog\": {\"mode\": \"Linear\", \"start\": 10, \"end\": 90}}}")),
                ResourceFixture.Template(name + "_objects", Template),
            ],
            ["scenes/shared.bundle"]);
        }

        Content.StartUp([.. names.Select(n => ($"scenes/{n}.bundle", new[] { "scenes/shared.bundle" })), ("scenes/shared.bundle", []),
            .. Content.Panels(s_clientPanels), .. extra]);

        // As the game does, the Game state (which opens its panels) comes once the resources are started.
        ClientStateMgr.GetInstance().EnterState(EGameStateType.Game);
    }

    /// <summary>Builds cutscene packages from their timelines (the content format), to hand to Packages with the scenes.</summary>
    protected (string Package, string[] Dependencies)[] Cutscenes(params (string Name, string Timeline)[] cutscenes)
    {
        var sources = Path.Combine(Content.Data, "cutscene-sources");
        foreach (var (name, timeline) in cutscenes)
        {
            Directory.CreateDirectory(Path.Combine(sources, name));
            File.WriteAllText(Path.Combine(sources, name, "timeline.json"), timeline);
        }

        return [.. Tovrin.ContentBuilder.Cutscenes.CutsceneBuilder.Build(sources, Content.PackagedBundleFolder).Select(static b => (b.Package, b.Dependencies.ToArray()))];
    }

    /// <summary>The scene-switch notice for the local player.</summary>
    protected static void Switch(int sceneId, int line = 1, Vector3? position = null) =>
        EntityMsgHandler.OnEntitySwitchSceneNotify(0, new PBMsgSceneSwitchSceneNotify
        {
            scene_id = sceneId,
            line_id = line,
            pos = new PBPosition { x = position?.X ?? 1f, y = position?.Y ?? 0f, z = position?.Z ?? 2f },
        });

    /// <summary>Steps until client event 37 has been raised <paramref name="times"/> times in all.</summary>
    protected void StepUntilLoaded(int times = 1) =>
        Assert.True(StepUntil(() => EventCount(37) >= times, 300), "the scene never finished loading: " + string.Join(" | ", Logs.Entries.TakeLast(12).Select(e => e.Message)));

    public void Dispose()
    {
        ContentPackage.WaitForPendingReads(TimeSpan.FromSeconds(30));
        Logs.Dispose();
        m_world.Dispose();
        Content.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>A level root with the three detail roots, a statue and the scene's camera.</summary>
    protected const string Template = """
        {"name": "objects", "children": [
          {"name": "Main Camera", "tag": "MainCamera", "components": [{"type": "Camera"}, {"type": "CameraControl"}]},
          {"name": "NodeLevelInfo", "components": [{"type": "NodeLevelInfo", "fields": {
             "low_root": {"ref": "NodeLevelInfo/low_root"}, "mid_root": {"ref": "NodeLevelInfo/mid_root"},
             "high_root": {"ref": "NodeLevelInfo/high_root"}, "mat_list": [{"asset": "stone"}]}}],
           "children": [
             {"name": "low_root", "children": [{"name": "Statue", "components": [{"type": "MeshRenderer", "fields": {"SharedMaterials": [{"asset": "stone"}]}}]}]},
             {"name": "mid_root"}, {"name": "high_root"}]}
        ]}
        """;
}
