using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.Tests.Resource;

namespace Tovrin.Tests.UI;

/// <summary>
/// A clean world with the UI root ("Canvas" and its roots), panel templates written as packages, the resource
/// start-up run, the panel manager initialised, the game marked running and, on request, a Lua state whose
/// scripts hear the panels' calls.
/// </summary>
public abstract class PanelFixture : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly ResourceFixture m_content = new();
    private readonly List<string> m_packages = [];
    private LuaManager? m_host;

    protected PanelFixture()
    {
        // Preferences (the per-role first-open marks) go to the test's own folder.
        AppPaths.Configure(m_content.Data, null);

        // A complete install: opening a panel checks its bundles only on a partial one.
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
        Logs = new CaptureLogSink();
        TovrinGame.is_playing = true;
        UIRoot.Create();
    }

    protected CaptureLogSink Logs { get; }

    protected static PanelCoreManager Panels => PanelCoreManager.GetInstance();

    /// <summary>A panel template: a full-screen root, optionally with children (JSON objects).</summary>
    protected static string PanelJson(string name, params string[] children) =>
        $$"""{"name": "{{name}}", "layer": "UI", "rect": {}, "children": [{{string.Join(",", children)}}]}""";

    /// <summary>A child with a button and its image.</summary>
    protected static string ButtonJson(string name, string? path = null) =>
        "{\"name\": \"" + name + "\", \"rect\": {\"sizeDelta\": [200, 60]}, \"components\": [{\"type\": \"Image\"}, "
        + "{\"type\": \"Button\", \"fields\": {\"m_targetGraphic\": {\"ref\": \"" + (path ?? name) + "\"}}}]}";

    /// <summary>Writes a panel's package (call before <see cref="Start"/>).</summary>
    protected void Template(string name, string? json = null)
    {
        var path = AssetBundleDependencies.GetBundleResPath(name, EBundleType.EBundle_UIPrefab);
        m_content.Package(path, [ResourceFixture.Template(name, json ?? PanelJson(name))]);
        m_packages.Add(path);
    }

    /// <summary>Writes a 3D backdrop's package (call before <see cref="Start"/>).</summary>
    protected void Backdrop(string name, string json)
    {
        var path = AssetBundleDependencies.GetBundleResPath(name, EBundleType.EBundle_UIScenePanel);
        m_content.Package(path, [ResourceFixture.Template(name, json)]);
        m_packages.Add(path);
    }

    /// <summary>Writes an effect's package for the effect pool (call before <see cref="Start"/>).</summary>
    protected void Effect(string name, string json)
    {
        var path = AssetBundleDependencies.GetBundleResPath(name, EBundleType.EBundle_Fx);
        m_content.Package(path, [ResourceFixture.Template(name, json)]);
        m_packages.Add(path);
    }

    /// <summary>Writes the package of a UI picture by its key, a 2 × 2 texture named after the key (call before <see cref="Start"/>).</summary>
    protected void Picture(string key)
    {
        var path = AssetBundleDependencies.GetBundleResPath(key, EBundleType.EBundle_UIIcon);
        m_content.Package(path, [ResourceFixture.Texture(key.Replace('/', '_'))]);
        m_packages.Add(path);
    }

    /// <summary>Runs the resource start-up and initialises the panel manager.</summary>
    protected void Start()
    {
        m_content.StartUp([.. m_packages.Select(p => (p, Array.Empty<string>()))]);
        Panels.OnInit();
    }

    /// <summary>A Lua state reached by <see cref="Util.CallMethod(string?, string?, object?[])"/>, running <paramref name="script"/>.</summary>
    protected LuaManager Lua(string script)
    {
        // Persistent as the first scene makes it: a scene load would otherwise destroy the script host with it.
        SceneObject.MarkPersistent(new SceneObject("GameManager"));
        m_host = AppFacade.Instance.AddManager<LuaManager>(AppFacade.LuaManagerName)!;
        m_host.lua!.DoString(script, "=fixture");
        return m_host;
    }

    /// <summary>
    /// Opens panel "X" (layer 3) of these children; its script table keeps its id as <c>X.id</c> and runs
    /// <paramref name="onStart"/> (with <c>id</c> and <c>P</c>, the facade) at its start. Scripts record what
    /// they hear with <c>note(s)</c>, which <see cref="Noted"/> reads back.
    /// </summary>
    protected LuaManager OpenScriptPanel(string children, string onStart)
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "X", layer = 3 });
        Template("X", PanelJson("X", children));
        Start();
        var host = Lua("P = PanelManager\nheard = {}\nfunction note(s) heard[#heard + 1] = tostring(s) end\nX = {}\n"
            + "function X.OnStart(id)\nX.id = id\n" + onStart + "\nend");
        Open("X");
        return host;
    }

    /// <summary>What the script noted, in order, joined by spaces.</summary>
    protected static string Noted(LuaManager host) => (string)host.lua!.DoString("return table.concat(heard, ' ')")[0]!;

    /// <summary>Opens a panel and steps until its copy is shown.</summary>
    protected SceneObject Open(string name)
    {
        Panels.ShowUIPanel(name, true, string.Empty);
        Assert.True(Stepping.StepUntil(() => Panels.GetPanelInfo(name).panelObject is { ActiveSelf: true }), name + " never showed");
        return Panels.GetPanelInfo(name).panelObject!;
    }

    public void Dispose()
    {
        m_host?.Close();
        Logs.Dispose();
        m_content.Dispose();
        m_world.Dispose();
        GC.SuppressFinalize(this);
    }
}
