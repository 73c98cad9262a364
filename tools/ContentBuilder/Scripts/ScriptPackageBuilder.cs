using System.Collections.Immutable;
using System.Text;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;

namespace Tovrin.ContentBuilder.Scripts;

/// <summary>
/// Packs Lua sources into script packages: one package per folder ("Logic/Game.lua" goes into "logic.bundle",
/// "UI/Bag/X.lua" into "ui_bag.bundle", files without folder into "root.bundle"), each module a scrambled
/// text asset "{name}.lua.bytes", and the index "ab_files.txt" listing the packages, in both script folders.
/// </summary>
public static class ScriptPackageBuilder
{
    public static readonly ImmutableArray<string> ScriptFolders = ["jit", "jit_64"];

    /// <summary>Builds every script folder under <paramref name="bundleRoot"/>; returns the number of packages per folder.</summary>
    public static int Build(string luaSources, string bundleRoot)
    {
        var packages = Collect(luaSources);
        foreach (var folder in ScriptFolders)
        {
            WriteFolder(Path.Combine(bundleRoot, folder), packages);
        }

        return packages.Count;
    }

    /// <summary>One script folder: the packages and their index, in the order given.</summary>
    public static void WriteFolder(string scriptFolder, IReadOnlyList<(string Name, IReadOnlyList<(string Module, byte[] Source)> Modules)> packages)
    {
        Directory.CreateDirectory(scriptFolder);
        foreach (var (name, modules) in packages)
        {
            WritePackage(
                Path.Combine(scriptFolder, name.ToLowerInvariant() + ".bundle"),
                name.ToLowerInvariant(),
                modules.Select(m => (m.Module + ".lua.bytes", Scramble(m.Source))));
        }

        WriteAtomically(Path.Combine(scriptFolder, "ab_files.txt"), Encoding.UTF8.GetBytes(string.Join("\n", packages.Select(p => p.Name)) + "\n"));
    }

    /// <summary>A script package: each module a text asset under its own name.</summary>
    public static void WritePackage(string path, string name, IEnumerable<(string AssetName, byte[] Bytes)> assets) =>
        PackageBuilder.WritePackage(path, name, assets.Select(a => new PackageAssetSource(a.AssetName, AssetKinds.Text, a.AssetName, a.Bytes)));

    /// <summary>The repository's "content/lua" above <paramref name="startFolder"/> (for test fixtures), or null.</summary>
    public static string? FindRepositorySources(string startFolder)
    {
        for (var dir = new DirectoryInfo(startFolder); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", "lua");
            if (File.Exists(Path.Combine(dir.FullName, "Tovrin.slnx")) && Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>The loader's unscrambling in reverse (a copy; the source is left as it is).</summary>
    public static byte[] Scramble(byte[] source) => DES.EncryptBytes((byte[])source.Clone())!;

    private static List<(string Name, IReadOnlyList<(string Module, byte[] Source)> Modules)> Collect(string luaSources)
    {
        var byFolder = new SortedDictionary<string, List<(string, byte[])>>(StringComparer.Ordinal);
        foreach (var file in Directory.EnumerateFiles(luaSources, "*.lua", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(luaSources, file).Replace('\\', '/');
            var slash = relative.LastIndexOf('/');
            var folder = slash < 0 ? "root" : relative[..slash].Replace('/', '_');
            var module = Path.GetFileNameWithoutExtension(relative);
            if (!byFolder.TryGetValue(folder, out var modules))
            {
                modules = [];
                byFolder.Add(folder, modules);
            }

            modules.Add((module, File.ReadAllBytes(file)));
        }

        return [.. byFolder.Select(p => (p.Key, (IReadOnlyList<(string, byte[])>)p.Value))];
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, overwrite: true);
    }
}
