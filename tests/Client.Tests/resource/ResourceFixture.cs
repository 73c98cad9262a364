using System.Text;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;

namespace Tovrin.Tests.Resource;

/// <summary>A packaged and a writable content folder in a temporary place, with package writers and frame stepping.</summary>
public sealed class ResourceFixture : IDisposable
{
    private readonly DirectoryInfo m_root = Directory.CreateTempSubdirectory("tovrin-resource-");

    /// <param name="data">The writable folder to use, or null for one of its own.</param>
    /// <param name="packaged">The packaged folder to use, or null for one of its own.</param>
    public ResourceFixture(string? data = null, string? packaged = null)
    {
        Packaged = packaged ?? Path.Combine(m_root.FullName, "packaged");
        Data = data ?? Path.Combine(m_root.FullName, "data");
        ResourcePath.Configure(Data, Packaged);
    }

    public string Packaged { get; }

    public string Data { get; }

    public string PackagedBundleFolder => Path.Combine(Packaged, ResourceConst.PkgBundleFolder);

    public static PackageAssetSource Text(string name, string text) => new(name, AssetKinds.Text, name + ".txt", Encoding.UTF8.GetBytes(text));

    public static PackageAssetSource Texture(string name) => new(name, AssetKinds.Texture, name + ".png", PngWriter.Solid(2, 2, 0xFF0000FF));

    public static PackageAssetSource Template(string name, string json) => new(name, AssetKinds.Template, name + ".json", Encoding.UTF8.GetBytes(json));

    /// <summary>Writes a package into the packaged folder, or into the writable one.</summary>
    public string Package(string bundlePath, IEnumerable<PackageAssetSource> assets, bool writable = false)
    {
        var file = Path.Combine(writable ? Data : Packaged, ResourceConst.PkgBundleFolder, bundlePath);
        PackageBuilder.WritePackage(file, bundlePath, assets);
        return file;
    }

    /// <summary>Writes raw bytes where a package is expected (hostile fixtures).</summary>
    public string RawFile(string bundlePath, byte[] bytes)
    {
        var file = Path.Combine(PackagedBundleFolder, bundlePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return file;
    }

    /// <summary>The panels the Game state opens as it is entered.</summary>
    public static readonly string[] GameStatePanels = ["HeadNamePanel", "ScreenFxPanel", "MsgCodePanel", "ScreenEffectPanel"];

    /// <summary>Writes a package of an empty panel for each name; the manifest entries for them come back.</summary>
    public (string Package, string[] Dependencies)[] Panels(params string[] names) =>
    [
        .. names.Select(name =>
        {
            var path = AssetBundleDependencies.GetBundleResPath(name, EBundleType.EBundle_UIPrefab);
            Package(path, [Template(name, "{\"name\": \"" + name + "\"}")]);
            return (path, Array.Empty<string>());
        }),
    ];

    public void Manifest(params (string Package, string[] Dependencies)[] packages) =>
        PackageBuilder.WriteManifest(PackagedBundleFolder, packages.Select(p => (p.Package, (IEnumerable<string>)p.Dependencies)));

    /// <summary>The shared start-up bundles and the manifest, then start-up run to its callback.</summary>
    public void StartUp(params (string Package, string[] Dependencies)[] packages)
    {
        SharedBundles(packages);
        int calls = 0;
        ResourceProcessor.instance.InitResources(() => calls++);
        Assert.True(StepUntil(() => calls == 1), "resource start-up never called back");
    }

    /// <summary>The shared start-up bundles, the manifest and the packaged bundle list, for a start-up someone else runs.</summary>
    public void SharedBundles(params (string Package, string[] Dependencies)[] packages)
    {
        Package("shader/allshader.bundle", [Text("a", "1")]);
        Package("prefab/post/allpostprocessing.bundle", [Text("p", "1")]);
        Manifest(packages);
        Tovrin.ContentBuilder.Update.ContentVersions.WritePackagedList(Packaged);
    }

    public void Dispose()
    {
        ContentPackage.WaitForPendingReads(TimeSpan.FromSeconds(30));
        m_root.Delete(recursive: true);
    }
}

/// <summary>A clean world with its own content folders for each test.</summary>
public abstract class ResourceTestBase : IDisposable
{
    // Declared first: the world's reset must come before the fixture points the folders at its own.
    private readonly TestWorld m_world = new();

    protected ResourceFixture Content { get; } = new();

    protected static ResourceProcessor Processor => ResourceProcessor.instance;

    public void Dispose()
    {
        Content.Dispose();
        m_world.Dispose();
        GC.SuppressFinalize(this);
    }
}
