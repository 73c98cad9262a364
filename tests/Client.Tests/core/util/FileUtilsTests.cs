/*
 * Runs FileUtils against real files in a temporary folder, covering safe writes, tree copying and
 * deletion, path splitting, sizes and XML. xUnit builds a new instance for each test, so each one
 * gets its own world and folder. The constructor configures AppPaths from that folder before a
 * test body runs, and the deletion tests then take their permitted paths from
 * AppPaths.PersistentFolder. The write hook FileUtils.s_beforeReplace is static and outlives the
 * instance, so Dispose clears it. Where a call should fail, Logs.Expect is opened first and its
 * captured lines are checked afterwards.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Core.Utilities;

[Collection(TestWorld.Collection)]
public sealed class FileUtilsTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly TempFolder m_folder = new();

    /// <summary>
    /// The field initialisers have already run here, so m_folder is ready to supply the path.
    /// </summary>
    public FileUtilsTests() => AppPaths.Configure(m_folder.File("data"), null);

    public void Dispose()
    {
        // If an assertion fails while the throwing hook is set, the test never reaches its own
        // reset. Without this line later safe writes would fail too.
        FileUtils.s_beforeReplace = null;
        m_world.Dispose();
        m_folder.Dispose();
    }

    [Fact]
    public void The_safe_write_keeps_the_old_target_until_the_new_content_is_complete()
    {
        var target = m_folder.File("a/b/save.txt");
        Assert.True(FileUtils.WriteFileSafely(target, "old"));

        // A crash right before the replacement: the old target and a complete temporary file stay.
        using (var failed = Logs.Expect("Write file failed! power cut"))
        {
            // The hook runs after the temporary file is complete and before it replaces the
            // target. WriteFileSafely turns the exception into a false result and a log line that
            // carries its message.
            FileUtils.s_beforeReplace = _ => throw new IOException("power cut");
            Assert.False(FileUtils.WriteFileSafely(target, "new"));
            Assert.Equal("old", File.ReadAllText(target));
            Assert.Equal("new", File.ReadAllText(target + ".temp"));
            Assert.NotEmpty(failed.Lines);
        }

        // The next write deletes the leftover first.
        FileUtils.s_beforeReplace = null;
        // This overload takes raw bytes, and the ".temp" file left by the failed write must not
        // block it.
        Assert.True(FileUtils.WriteFile2DirSafely(target, "新的"u8.ToArray()));
        Assert.Equal("新的", File.ReadAllText(target));
        Assert.False(File.Exists(target + ".temp"));
        // ReadAllText drops a byte order mark silently, so only the byte comparison shows that
        // nothing was put before the six UTF-8 bytes.
        Assert.Equal(File.ReadAllBytes(target), "新的"u8.ToArray());
    }

    [Fact]
    public void A_safe_write_without_a_folder_fails_and_logs()
    {
        using var failed = Logs.Expect("Write file failed! The path has no folder: nofolder.txt");
        Assert.False(FileUtils.WriteFileSafely("nofolder.txt", "x"));
        Assert.False(FileUtils.WriteFileSafely("", "x"));
        Assert.NotEmpty(failed.Lines);
        // A bare name would resolve against the current directory, so this checks that nothing was
        // written there.
        Assert.False(File.Exists("nofolder.txt"));
    }

    [Fact]
    public void CopyDirectory_skips_git_folders_at_any_depth_and_meta_files()
    {
        var src = m_folder.File("src");
        // Skipped and kept entries both occur at the top level and deeper down, so a filter
        // applied only to the root would leave extra files in the result.
        foreach (var file in new[] { "a.txt", "a.txt.meta", ".git/config", "sub/b.txt", "sub/.git/x", "sub/deep/c.bin", "sub/deep/c.bin.meta" })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(src, file))!);
            File.WriteAllText(Path.Combine(src, file), file);
        }

        var dest = m_folder.File("dest");
        FileUtils.CopyDirectory(src, dest);

        // Cutting dest.Length + 1 characters removes the folder and its separator, leaving for
        // example "sub/b.txt". Sorting makes the check independent of the order in which files are
        // listed.
        var copied = FileUtils.GetAllFileList(dest).Select(f => f[(dest.Length + 1)..]).Order(StringComparer.Ordinal);
        Assert.Equal(["a.txt", "sub/b.txt", "sub/deep/c.bin"], copied);
    }

    [Fact]
    public void DeleteDirectory_removes_read_only_files_inside_the_data_folder_and_refuses_anything_else()
    {
        var inside = Path.Combine(AppPaths.PersistentFolder, "old_install");
        Directory.CreateDirectory(Path.Combine(inside, "sub"));
        var readOnly = Path.Combine(inside, "sub", "ro.txt");
        File.WriteAllText(readOnly, "x");
        // Windows refuses to delete a read-only file until the attribute is cleared, so a plain
        // recursive delete would fail there.
        File.SetAttributes(readOnly, FileAttributes.ReadOnly);

        FileUtils.DeleteDirectory(inside);
        Assert.False(Directory.Exists(inside));

        var outside = m_folder.File("precious");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "x");
        using var refused = Logs.Expect("该目录无法删除 ： ");
        FileUtils.DeleteDirectory(outside);
        // This path begins with the data folder's text but leaves it through "..", so comparing
        // prefixes without resolving the path would accept it.
        FileUtils.DeleteDirectory(Path.Combine(AppPaths.PersistentFolder, "..", "precious"));
        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
        // The log shows each path as the caller passed it, with ".." unresolved. Distinct allows
        // repeated lines but still fixes their content and order.
        Assert.Equal(["该目录无法删除 ： " + outside, "该目录无法删除 ： " + Path.Combine(AppPaths.PersistentFolder, "..", "precious")], refused.Lines.Distinct());
    }

    [Fact]
    public void A_link_inside_a_deleted_tree_is_removed_without_touching_its_target()
    {
        var outside = m_folder.File("elsewhere");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "keep.txt"), "x");
        var inside = Path.Combine(AppPaths.PersistentFolder, "tree");
        Directory.CreateDirectory(inside);
        // Deletion has to remove the link itself. Walking through it would delete keep.txt, which
        // lies outside the tree.
        Directory.CreateSymbolicLink(Path.Combine(inside, "link"), outside);

        FileUtils.DeleteDirectory(inside);
        Assert.False(Directory.Exists(inside));
        Assert.True(File.Exists(Path.Combine(outside, "keep.txt")));
    }

    /// <summary>
    /// The directory part always ends in a slash, even for a bare "x.png", and only the empty path
    /// gives an empty one. The name stops at the first dot, not the last: "a/b.tar.gz" splits into
    /// "a/", "b.tar.gz" and "b".
    /// </summary>
    [Theory]
    [InlineData("dir/", "dir/", "", "")]
    [InlineData("x.png", "x.png/", "x.png", "x")]
    [InlineData(@"dir\a.b.c", "dir/", "a.b.c", "a")]
    [InlineData("a/b.tar.gz", "a/", "b.tar.gz", "b")]
    [InlineData("", "", "", "")]
    public void Path_splitting(string path, string dir, string withSuffix, string name)
    {
        Assert.Equal(dir, FileUtils.GetFileDir(path));
        Assert.Equal(withSuffix, FileUtils.GetFileNameWithSuffix(path));
        Assert.Equal(name, FileUtils.GetFileName(path));
        Assert.Equal(name.ToLowerInvariant(), FileUtils.GetLowerFileName(path.ToUpperInvariant()));
    }

    [Fact]
    public void Directories_sizes_and_clearing()
    {
        var dir = m_folder.File("x/y/z");
        // Backslashes count as separators.
        FileUtils.CreateDirectory(dir.Replace('/', '\\'));
        Assert.True(Directory.Exists(dir));

        File.WriteAllBytes(Path.Combine(dir, "f"), new byte[12]);
        Assert.Equal(12, FileUtils.GetFileSize(Path.Combine(dir, "f")));
        // A missing file counts as size 0 instead of throwing, so the result alone does not tell
        // it from an empty file.
        Assert.Equal(0, FileUtils.GetFileSize(Path.Combine(dir, "none")));

        FileUtils.ClearDirectory(m_folder.File("x"));
        Assert.True(Directory.Exists(m_folder.File("x")));
        Assert.Empty(Directory.EnumerateFileSystemEntries(m_folder.File("x")));
        // Clearing a folder that does not exist creates it, so callers can rely on an empty folder
        // afterwards.
        FileUtils.ClearDirectory(m_folder.File("fresh"));
        Assert.True(Directory.Exists(m_folder.File("fresh")));
    }

    /// <summary>
    /// The type name matters: it is the root element of the handwritten XML below and part of the
    /// expected log text.
    /// </summary>
    public sealed class Record
    {
        public string? Name { get; set; }

        public int Level { get; set; }
    }

    [Fact]
    public void Objects_round_trip_through_xml_files_and_a_dtd_is_refused()
    {
        var file = m_folder.File("xml/r.xml");
        Assert.True(FileUtils.WriteXmlToFile(new Record { Name = "甲", Level = 3 }, file));
        Assert.DoesNotContain("xmlns", File.ReadAllText(file), StringComparison.Ordinal);
        Assert.True(FileUtils.ReadXmlFromFile<Record>(file, out var back));
        Assert.Equal(("甲", 3), (back!.Name, back.Level));

        // Apart from the DTD this document fits Record, and expanding the entity would give the
        // name "x". The refusal therefore comes from the DTD and not from a mismatched shape.
        File.WriteAllText(file, "<?xml version=\"1.0\"?><!DOCTYPE r [<!ENTITY e \"x\">]><Record><Name>&e;</Name></Record>");
        using var refused = Logs.Expect("ReadXmlFromFile Failed " + file + ", Record, ");
        Assert.False(FileUtils.ReadXmlFromFile<Record>(file, out back));
        // The variable still held the record from the first read, so a failed read must overwrite
        // it with null.
        Assert.Null(back);
        Assert.NotEmpty(refused.Lines);
        Assert.False(FileUtils.ReadXmlFromFile<Record>(m_folder.File("none.xml"), out _));
    }
}
