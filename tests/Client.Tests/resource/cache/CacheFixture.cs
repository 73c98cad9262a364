using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;

namespace Tovrin.Tests.Resource.Caches;

/// <summary>
/// A clean world with content folders, packages written by the content builder under the bundle path of a key,
/// the resource start-up run, and the log captured for lines below Error (a line at Error is declared with
/// <c>Tovrin.Testing.Logs.Expect</c>: this capture hears every thread's lines, other tests' too).
/// </summary>
public abstract class CacheFixture : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly ResourceFixture m_content = new();
    private bool m_started;

    protected CacheFixture()
    {
        Logs = new CaptureLogSink();

        // A complete install, as the update control makes it: the partial install's checks find everything present.
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
    }

    protected CaptureLogSink Logs { get; }

    /// <summary>A template of one object, optionally carrying components by type name.</summary>
    protected static PackageAssetSource Template(string name, params string[] components) =>
        ResourceFixture.Template(name, $$"""{"name": "{{name}}", "components": [{{string.Join(",", components.Select(c => $$"""{"type": "{{c}}"}"""))}}]}""");

    protected static PackageAssetSource Audio(string name) => new(name, AssetKinds.Audio, name + ".wav", [1, 2, 3, 4]);

    protected static PackageAssetSource Texture(string name) => ResourceFixture.Texture(name);

    protected static PackageAssetSource Bytes(string name) => new(name, AssetKinds.Bytes, name + ".ttf", [0, 1, 0, 0]);

    /// <summary>Writes the package of a key of a kind (must come before <see cref="StartUp"/> for manifest listing).</summary>
    protected string Package(string key, EBundleType kind, params PackageAssetSource[] assets)
    {
        var path = AssetBundleDependencies.GetBundleResPath(key, kind);
        m_content.Package(path, assets);
        return path;
    }

    protected string Packaged => m_content.Packaged;

    protected string Data => m_content.Data;

    /// <summary>Runs the resource start-up once: the manifest and the shared bundles.</summary>
    protected void StartUp()
    {
        if (!m_started)
        {
            m_started = true;
            m_content.StartUp();
        }
    }

    /// <summary>The registry's record of a bundle path (how many tasks hold it, whether it is read).</summary>
    protected static AssetResource? Resource(string path) => ResourceProcessor.instance.FindResource(path);

    public void Dispose()
    {
        Logs.Dispose();
        m_content.Dispose();
        m_world.Dispose();
        GC.SuppressFinalize(this);
    }
}
