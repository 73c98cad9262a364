using Tovrin.Engine;

namespace Tovrin.Tests.Window;

/// <summary>A clean game world and a data folder of its own for a test that opens the real window.</summary>
public abstract class WindowFixture : IDisposable
{
    private readonly TestWorld m_world = new();

    protected WindowFixture()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them through scripts/test, which starts a virtual screen");
        AppPaths.Configure(Folder.File("data"), null);
    }

    protected TempFolder Folder { get; } = new();

    /// <summary>Opens a window of that size, draws one frame and saves the next one as <paramref name="name"/>; its path comes back.</summary>
    protected string FirstFrames(string name, int width, int height)
    {
        var shot = Folder.File(name);
        using var host = new WindowHost(new WindowOptions { Width = width, Height = height, Resizable = false });
        Assert.True(host.Open());
        host.RunFrame();
        host.RequestScreenshot(shot);
        Assert.True(host.RunFrame());
        return shot;
    }

    /// <summary>A two-bone bar through the character shader at a place; turn its upper bone to bend it.</summary>
    protected static (SkinnedMeshRenderer Renderer, Transform Upper) SkinnedBar(System.Numerics.Vector3 position)
    {
        var bar = MeshPrimitives.Box(new System.Numerics.Vector3(0.4f, 2f, 0.4f), name: "Bar");
        bar.SetSkin([.. bar.Vertices.ToArray().Select(v => BoneWeight.Single(v.Y > 0f ? (byte)1 : (byte)0))], [System.Numerics.Matrix4x4.Identity, System.Numerics.Matrix4x4.Identity], ["lower", "upper"]);
        var body = new SceneObject("Skinned");
        body.Transform.Position = position;
        var lower = new SceneObject("lower").Transform;
        lower.SetParent(body.Transform, false);
        var upper = new SceneObject("upper").Transform;
        upper.SetParent(lower, false);
        var skinned = body.AddComponent<SkinnedMeshRenderer>();
        (skinned.SharedMesh, skinned.Bones, skinned.RootBone) = (bar, [lower, upper], lower);
        skinned.SharedMaterial = new Material(Shader.Find(Shader.CharacterName)) { Color = new Color(0.3f, 0.8f, 0.3f) };
        return (skinned, upper);
    }

    /// <summary>A lit solid of one colour on a layer, for scenes built in code.</summary>
    protected static MeshRenderer Solid(string name, Mesh mesh, Color color, System.Numerics.Vector3 position, int layer)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        obj.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find(Shader.LitName)) { Color = color };
        return renderer;
    }

    /// <summary>
    /// Builds the demo content into the test's folder and starts what models need: the config databases, the
    /// built-in resources and the resource pipeline. Answers the content folder.
    /// </summary>
    protected string StartDemoContent()
    {
        var content = Folder.File("content");
        Tovrin.ContentBuilder.DemoContent.BuildPackagesAndTables(Tovrin.ContentBuilder.DemoContent.FindSources(AppContext.BaseDirectory)!, content);
        Tovrin.Common.Resource.ResourcePath.Configure(Folder.File("user"), content);
        BuiltinResources.Root = Path.Combine(content, "Resources");
        Assert.True(Tovrin.Common.Config.ConfigStartup.OpenDatabases(), "the demo config databases did not open");
        var started = false;
        ResourceProcessor.instance.InitResources(() => started = true);
        Assert.True(StepUntil(() => started), "the resource pipeline did not start");
        TovrinGame.is_playing = true;
        return content;
    }

    public void Dispose()
    {
        m_world.Dispose();
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>What window tests do with a running window: frames, waits for a panel, the screenshot folder.</summary>
public static class WindowSteps
{
    /// <summary>The folder under build/shots a test keeps its screenshots in (a temporary one outside the repository).</summary>
    public static string ShotsFolder(string name)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tovrin.slnx")))
            {
                var folder = Path.Combine(dir.FullName, "build", "shots", name);
                Directory.CreateDirectory(folder);
                return folder;
            }
        }

        return Directory.CreateTempSubdirectory("tovrin-shots-").FullName;
    }

    public static void Frames(WindowHost host, int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.RunFrame();
        }
    }

    /// <summary>The object of a panel that is up; none while it is not.</summary>
    public static SceneObject? Panel(string name) =>
        PanelCoreManager.GetInstance().IsActiveAndEnabled(name) ? PanelCoreManager.GetInstance().GetPanelInfo(name).panelObject : null;

    /// <summary>Runs window frames until <paramref name="found"/> gives an object, within the live time-out.</summary>
    public static SceneObject Until(WindowHost host, Func<SceneObject?> found, string what)
    {
        var start = SystemClock.Timestamp;
        while (SystemClock.Elapsed(start) < Stepping.LiveTimeout)
        {
            if (found() is { } go)
            {
                return go;
            }

            host.RunFrame();
        }

        throw new Xunit.Sdk.XunitException("timed out waiting for " + what);
    }
}
