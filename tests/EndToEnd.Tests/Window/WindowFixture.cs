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

    public void Dispose()
    {
        m_world.Dispose();
        Folder.Dispose();
        GC.SuppressFinalize(this);
    }
}
