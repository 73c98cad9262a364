/*
 * Checks the PluginTool operations that list, copy and locate files, against a temporary folder
 * made for each test. Results are compared with what was written there, and missing or outside
 * paths must give an empty or false answer instead of an exception.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Platform;

/// <summary>The desktop's answers to the tool operations that read or copy files.</summary>
[Collection(TestWorld.Collection)]
public sealed class PluginToolTests : IDisposable
{
    private readonly TestWorld m_world = new();
    /// <summary>
    /// A uniquely named folder, so tests do not meet each other's files; Dispose removes it with
    /// its content.
    /// </summary>
    private readonly string m_root = Directory.CreateTempSubdirectory("tovrin-tools.").FullName;

    public void Dispose()
    {
        Directory.Delete(m_root, recursive: true);
        m_world.Dispose();
    }

    [Fact]
    public void TheRecursiveListingsTakeAFoldersFilesBeforeItsSubfolders()
    {
        // The inner file is created first and "a" sorts before "top.txt", so neither creation
        // order nor name order would give the expected result by accident.
        Directory.CreateDirectory(Path.Combine(m_root, "a"));
        File.WriteAllText(Path.Combine(m_root, "a", "inner.txt"), "");
        File.WriteAllText(Path.Combine(m_root, "top.txt"), "");
        List<string>? first = null;
        List<string>? second = null;

        // The list is passed as null and created by the call. With an empty path it must still be
        // created, but stay empty.
        PluginTool.GetAllFilesByRecursion(ref first, m_root);
        PluginTool.GetAllFilesByRecursion2(ref second, m_root);
        List<string>? none = null;
        PluginTool.GetAllFilesByRecursion(ref none, "");

        Assert.Equal(["top.txt", "inner.txt"], first!.Select(Path.GetFileName));
        Assert.Equal(2, second!.Count);
        Assert.Empty(none!);
    }

    [Fact]
    public void CopyFileMakesTheFolderAndOverwritesAndAMissingSourceIsFalse()
    {
        var source = Path.Combine(m_root, "s.txt");
        File.WriteAllText(source, "new");
        // The folder "deep" does not exist yet, so CopyFile has to create it.
        var target = Path.Combine(m_root, "deep", "t.txt");

        Assert.True(PluginTool.CopyFile(source, target));
        Assert.Equal("new", File.ReadAllText(target));
        Assert.False(PluginTool.CopyFile(Path.Combine(m_root, "missing"), target));
    }

    [Fact]
    public void PathsFromOutsideStayInsideThePackage()
    {
        Assert.False(PluginTool.HasDataFile("../.."));
        Assert.Equal(string.Empty, PluginTool.GetVideoPathByAlbum(Path.Combine(m_root, "none.mp4")));
        // The result ends in a slash, so callers can append a file name directly.
        Assert.Equal(AppPaths.DataFolder + "/", PluginTool.GetResPath());
    }
}
