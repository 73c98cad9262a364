/*
 * Checks LuaLoader against package files written to a temporary folder. Each lookup test writes
 * packages through Package, registers them by index line with AddBundle, then reads modules back
 * with ReadZipFile and compares the text. Bad index lines and broken packages raise nothing, so
 * those tests look at PackageCount and the captured log instead. xUnit builds a new instance for
 * each theory row, so every case starts with an empty loader, folder and log.
 */
using System.Text;
using Tovrin.ContentBuilder.Packages;
using Tovrin.ContentBuilder.Scripts;
using Tovrin.Engine;

namespace Tovrin.Tests.Lua;

/// <summary>Package registration from the index and the module lookup rules.</summary>
[Collection(TestWorld.Collection)]
public sealed class LuaLoaderTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly string m_folder = Directory.CreateTempSubdirectory("tovrin-loader-").FullName;
    private readonly LuaLoader m_loader = new();
    private readonly CaptureLogSink m_logs = new();

    /// <summary>
    /// The folder goes last: on Windows a package file still held open would make the recursive
    /// delete fail.
    /// </summary>
    public void Dispose()
    {
        m_loader.Dispose();
        m_logs.Dispose();
        m_world.Dispose();
        Directory.Delete(m_folder, true);
    }

    /// <summary>
    /// The file name is the lower-cased line plus ".bundle", even when the line already ends that
    /// way, while the key loses the suffix: "Abc.bundle" reads abc.bundle.bundle under the key abc.
    /// An empty line still registers ".bundle", and only the count is checked for it.
    /// </summary>
    [Theory]
    [InlineData("Abc.bundle", "abc.bundle.bundle", "abc")]
    [InlineData("Ui_Bag", "ui_bag.bundle", "ui_bag")]
    [InlineData("", ".bundle", "")]
    public void IndexLinesNameTheFileAndTheKey(string line, string file, string key)
    {
        Package(file, ("M.lua.bytes", "return 1"));

        m_loader.AddBundle(m_folder, line);

        Assert.Equal(1, m_loader.PackageCount);
        if (key.Length > 0)
        {
            Assert.Equal("return 1", Text(m_loader.ReadZipFile(key.Replace('_', '/') + "/M")));
        }
    }

    /// <summary>
    /// "UI/Bag/X" becomes package ui_bag and asset X.lua.bytes, and a given ".lua" is not doubled.
    /// The last row asks for "x", finds no asset of that case and gets null.
    /// </summary>
    [Theory]
    [InlineData("UI/Bag/X", "X.lua.bytes")]
    [InlineData("ui/bag/X", "X.lua.bytes")]
    [InlineData("UI/Bag/X.lua", "X.lua.bytes")]
    [InlineData("UI/Bag/x", null)]
    public void TheFolderIsLowerCasedAndTheFileKeepsItsCase(string module, string? found)
    {
        Package("ui_bag.bundle", ("X.lua.bytes", "return 'x'"));
        m_loader.AddBundle(m_folder, "Ui_Bag");

        Assert.Equal(found == null ? null : "return 'x'", Text(m_loader.ReadZipFile(module)));
    }

    /// <summary>
    /// A leading slash stays in the asset name, so "/X" needs an asset "/X.lua.bytes", though both
    /// forms search the root package.
    /// </summary>
    [Theory]
    [InlineData("/X", "/X.lua.bytes")]
    [InlineData("X", "X.lua.bytes")]
    [InlineData("X.lua", "X.lua.bytes")]
    public void PathsWithoutAFolderLookInTheRootPackage(string module, string asset)
    {
        Package("root.bundle", (asset, "return 'root'"));
        m_loader.AddBundle(m_folder, "root");

        Assert.Equal("return 'root'", Text(m_loader.ReadZipFile(module)));
    }

    [Fact]
    public void ALaterPackageWithTheSameKeyReplacesTheEarlierOne()
    {
        Package("logic.bundle", ("Game.lua.bytes", "return 'first'"));
        m_loader.AddBundle(m_folder, "logic");
        // A different file, yet its key is again "logic", so the count stays at one.
        Package("logic.bundle.bundle", ("Game.lua.bytes", "return 'second'"));
        m_loader.AddBundle(m_folder, "Logic.bundle");

        Assert.Equal(1, m_loader.PackageCount);
        Assert.Equal("return 'second'", Text(m_loader.ReadZipFile("Logic/Game")));
    }

    [Fact]
    public void BrokenOrMissingPackagesAreSkippedWithAClearLine()
    {
        File.WriteAllText(Path.Combine(m_folder, "notzip.bundle"), "plain text");
        PackageBuilder.WriteZip(Path.Combine(m_folder, "nomanifest.bundle"), [("Game.lua.bytes", [1, 2])]);
        PackageBuilder.WriteZip(Path.Combine(m_folder, "badmanifest.bundle"), [("package.json", "{\"name\": 1}"u8.ToArray())]);

        m_loader.AddBundle(m_folder, "notzip");
        m_loader.AddBundle(m_folder, "nomanifest");
        m_loader.AddBundle(m_folder, "badmanifest");
        m_loader.AddBundle(m_folder, "absent");

        Assert.Equal(0, m_loader.PackageCount);
        // Three, not four: the absent package is skipped too, but without this warning.
        Assert.Equal(3, m_logs.Entries.Count(e => e.Level == LogLevel.Warning && e.Message.Contains("cannot be read", StringComparison.Ordinal)));
        Assert.Null(m_loader.ReadZipFile("Notzip/Game"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("a/../../outside")]
    [InlineData("bad\u0001name")]
    public void IndexLinesThatLeaveTheScriptFolderAreRejected(string line)
    {
        var outside = Path.Combine(Path.GetDirectoryName(m_folder)!, "outside.bundle");
        var script = Path.Combine(m_folder, "scripts");
        Directory.CreateDirectory(script);
        ScriptPackageBuilder.WritePackage(outside, "outside", [("M.lua.bytes", ScriptPackageBuilder.Scramble("return 1"u8.ToArray()))]);
        try
        {
            m_loader.AddBundle(script, line);

            Assert.Equal(0, m_loader.PackageCount);
            Assert.Contains(m_logs.Entries, e => e.Message.Contains("index line rejected", StringComparison.Ordinal));
        }
        finally
        {
            // This package lies beside m_folder, out of reach of the recursive delete in Dispose.
            File.Delete(outside);
        }
    }

    [Theory]
    [InlineData("relative/path")]
    [InlineData("")]
    public void ASearchPathMustBeAbsolute(string path)
    {
        var e = Assert.Throws<ArgumentException>(() => m_loader.AddSearchPath(path));
        Assert.StartsWith(path + " is not a full path", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void SearchPathsAreNormalisedOnce()
    {
        // The trailing slash is dropped before comparing, so both calls give the one pattern
        // "/data/jit/?.lua".
        m_loader.AddSearchPath("/data/jit");
        m_loader.AddSearchPath("/data/jit/");

        Assert.Equal(["/data/jit/?.lua"], m_loader.SearchPaths);
        Assert.Equal("client-lua/Logic/Game.lua", LuaLoader.ChunkName("Logic/Game"));
        Assert.Equal("client-lua/X.lua", LuaLoader.ChunkName("X.lua"));
    }

    /// <summary>
    /// The package name is the part before the first dot; ".bundle" leaves nothing there and
    /// becomes "unnamed". Sources are scrambled here and come back from ReadZipFile as plain text.
    /// </summary>
    private void Package(string file, params (string Asset, string Source)[] assets) =>
        ScriptPackageBuilder.WritePackage(
            Path.Combine(m_folder, file),
            file.Split('.')[0] is { Length: > 0 } name ? name : "unnamed",
            assets.Select(a => (a.Asset, ScriptPackageBuilder.Scramble(Encoding.UTF8.GetBytes(a.Source)))));

    private static string? Text(byte[]? bytes) => bytes == null ? null : Encoding.UTF8.GetString(bytes);
}
