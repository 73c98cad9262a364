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

    public void Dispose()
    {
        m_world.Dispose();
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
