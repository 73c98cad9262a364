/*
 * Pins down how bundle lists are compared, stored and checked against the files on disk, together
 * with the file CRC and the stored resource version. The diff tests build a local and a server or
 * packaged list with List, and use Packaged and Downloaded to put small files in the two bundle
 * folders. An entry and its file can therefore disagree on purpose, and the expected result shows
 * which of the two decides. In these lists the stream flag marks an entry whose file is in the
 * package rather than in the download folder.
 */
using Tovrin.Common.Resource;
using Tovrin.Engine;

namespace Tovrin.Tests.Update;

/// <summary>Bundle lists, their comparisons, the file CRC and the installed versions.</summary>
[Collection(TestWorld.Collection)]
public sealed class FileListTests : FolderFixture
{
    /// <summary>
    /// The rows give each mode's rule: 0 and 5 accept entries that differ in both values, 1 looks
    /// at the CRC, 2 at the MD5, 3 is content with either one, and 4 wants both.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, true)]
    [InlineData(1, true, false, true)]
    [InlineData(1, false, true, false)]
    [InlineData(2, false, true, true)]
    [InlineData(2, true, false, false)]
    [InlineData(3, true, false, true)]
    [InlineData(3, false, true, true)]
    [InlineData(3, false, false, false)]
    [InlineData(4, true, false, false)]
    [InlineData(4, true, true, true)]
    [InlineData(5, false, false, true)]
    public void Two_entries_count_as_the_same_content_by_the_mode(int mode, bool sameCrc, bool sameMd5, bool same)
    {
        var left = new BundleInfo { bundleName = "a", crc = 1, md5 = "x" };
        var right = new BundleInfo { bundleName = "a", crc = sameCrc ? 1u : 2u, md5 = sameMd5 ? "x" : "y" };

        Assert.Equal(same, BundleInfo.Equals((BundleUpdateMode)mode, left, right));
        // With no entry to compare against, the result is "same" in each of these modes, so
        // callers must look for a missing entry themselves.
        Assert.True(BundleInfo.Equals((BundleUpdateMode)mode, left, null));
    }

    [Fact]
    public void The_start_up_diff_takes_changed_missing_and_misplaced_bundles_and_keeps_local_extras()
    {
        // The mode is static state that GetDiff depends on. List gives each entry the same CRC, so
        // only an MD5 comparison can see a change here.
        FileListUtils.s_updateMode = BundleUpdateMode.Update_MD5;
        Packaged("packaged.bundle");
        Downloaded("same.bundle");
        Downloaded("changed.bundle");
        // "changed" differs in MD5 from the server, "gone" is flagged as packaged but has no file
        // there, and "new" is missing locally; these three are to be downloaded. "packaged" is
        // skipped because its file is in the package.
        var local = List(("same.bundle", "m1", false), ("changed.bundle", "m1", false), ("packaged.bundle", "m1", true),
            ("gone.bundle", "m1", true), ("local-only.bundle", "m1", false));
        var server = List(("same.bundle", "m1", false), ("changed.bundle", "m2", false), ("packaged.bundle", "m1", false),
            ("gone.bundle", "m1", false), ("new.bundle", "m1", false));
        // The list starts with a stray entry to show that GetDiff clears it before filling it.
        var downloads = new List<BundleInfo?> { new() };

        FileList.GetDiff(downloads, local, server);

        Assert.Equal(["changed.bundle", "gone.bundle", "new.bundle"], downloads.Select(d => d!.bundleName));
        Assert.NotNull(local.GetBundleInfo("local-only.bundle"));
        // Without a local list nothing is queued, and the three earlier results are cleared.
        FileList.GetDiff(downloads, null, server);
        Assert.Empty(downloads);
    }

    [Fact]
    public void The_partial_diff_asks_only_whether_a_bundle_is_somewhere()
    {
        Packaged("in-package.bundle");
        Downloaded("downloaded.bundle");
        // "downloaded.bundle" has an outdated MD5 and still does not count as missing, while
        // "listed-but-gone.bundle" has an entry but no file and does. "in-package.bundle" has no
        // local entry at all and is found by its file.
        var local = List(("downloaded.bundle", "old", false), ("listed-but-gone.bundle", "m", false));
        var server = List(("in-package.bundle", "m", false), ("downloaded.bundle", "new", false), ("listed-but-gone.bundle", "m", false),
            ("nowhere.bundle", "m", false));
        var missing = new List<BundleInfo?>();

        FileList.GetMiniDiff(missing, local, server);

        Assert.Equal(["listed-but-gone.bundle", "nowhere.bundle"], missing.Select(d => d!.bundleName));
    }

    [Fact]
    public void The_installation_diff_marks_scripts_and_zips_as_copied_and_a_partial_package_as_such()
    {
        Packaged("jit/logic.bundle");
        Packaged("config_dat/xml_config_dat.zip");
        Packaged("scene.bundle");
        FileList? local = List(("left-out.bundle", "m", true));
        // The flags given here are not simply copied: "scene" comes in as false and is recorded as
        // true because its file is in the package, while "absent" comes in as true and is recorded
        // as false.
        var packaged = List(("jit/logic.bundle", "m", true), ("config_dat/xml_config_dat.zip", "m", true), ("scene.bundle", "m", false),
            ("left-out.bundle", "m", true), ("absent.bundle", "m", true));
        var record = new List<BundleInfo?>();

        var partial = FileList.GetStreamingAssetsDiff(record, ref local, packaged);

        Assert.True(partial);
        Assert.Equal(
            [("jit/logic.bundle", false), ("config_dat/xml_config_dat.zip", false), ("scene.bundle", true), ("absent.bundle", false)],
            record.Select(e => (e!.bundleName, e.stream)));
        // An entry the local list already has is not recorded again; its flag is corrected in
        // place when the package lacks the file.
        Assert.False(local!.GetBundleInfo("left-out.bundle")!.stream);

        FileList? none = null;
        // A missing packaged list also counts as a partial package, and no local list is made for
        // it.
        Assert.True(FileList.GetStreamingAssetsDiff(record, ref none, null));
        Assert.Null(none);
    }

    [Fact]
    public void A_list_is_complete_when_every_downloaded_entry_has_its_file()
    {
        Downloaded("here.bundle");
        var folder = ResourcePath.persistentBundlePath;

        // "packaged.bundle" has no file anywhere, yet the list is complete, because flagged
        // entries are not looked up in the folder.
        Assert.True(FileList.CheckResComplete(List(("here.bundle", "m", false), ("packaged.bundle", "m", true)), folder));
        Assert.False(FileList.CheckResComplete(List(("missing.bundle", "m", false)), folder));
        Assert.False(FileList.CheckResComplete(List(("../outside.bundle", "m", false)), folder));
        // No list is incomplete, but an empty list is complete, having nothing that could be
        // missing.
        Assert.False(FileList.CheckResComplete(null, folder));
        Assert.True(FileList.CheckResComplete(new FileList(), folder));
    }

    [Fact]
    public void A_list_is_written_compact_in_field_order_and_read_back()
    {
        var list = new FileList();
        // 4294967295 is the largest uint, so a CRC read or written through a signed int would not
        // survive the round trip. The null entry added next must survive it too.
        list.AddBundleInfo("a/b.bundle", 4294967295, 12, null).stream = true;
        list.m_FileList.Add(null);

        var json = FileList.ToJson(list);
        var read = FileList.FromJson(json);

        Assert.Equal("""{"m_FileList":[{"bundleName":"a/b.bundle","crc":4294967295,"size":12,"md5":null,"stream":true},null]}""", json);
        Assert.Equal(json, FileList.ToJson(read));
        // A field absent from the text reads as its default, here size 0.
        Assert.Equal(0u, FileList.FromJson("""{"m_FileList":[{"bundleName":"x"}]}""").GetBundleInfo("x")!.size);
    }

    /// <summary>
    /// Besides broken JSON and wrong types, the rows hold the two numbers just outside the uint
    /// range, -1 and 4294967296.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"m_FileList":{}}""")]
    [InlineData("""{"m_FileList":[{"crc":-1}]}""")]
    [InlineData("""{"m_FileList":[{"size":4294967296}]}""")]
    [InlineData("""{"m_FileList":[{"bundleName":3}]}""")]
    [InlineData("""{"m_FileList":[{"stream":"yes"}]}""")]
    public void A_text_that_is_no_bundle_list_is_refused(string text) =>
        Assert.Throws<InvalidDataException>(() => FileList.FromJson(text));

    [Fact]
    public void The_file_crc_is_the_standard_crc32_below_the_size_limit()
    {
        var check = Folder.File("check.txt");
        File.WriteAllText(check, "123456789");
        // CBF43926 is the published CRC-32 check value for the text "123456789".
        Assert.Equal(0xCBF43926u, FileCRC32.GetIntCrc(check));
        Assert.Equal("CBF43926", FileCRC32.GetStrCrc(check));

        var big = Folder.File("big.bin");
        using (var file = File.Create(big))
        {
            // SetLength makes a file of zero bytes without writing them. One byte below the limit
            // still gets a CRC; at the limit the results are 0 and an empty string, the same
            // string an absent file gives.
            file.SetLength(FileCRC32.MAX_SIZE - 1);
        }

        Assert.NotEqual(0u, FileCRC32.GetIntCrc(big));
        using (var file = File.OpenWrite(big))
        {
            file.SetLength(FileCRC32.MAX_SIZE);
        }

        Assert.Equal(0u, FileCRC32.GetIntCrc(big));
        Assert.Equal(string.Empty, FileCRC32.GetStrCrc(big));
        Assert.Equal(string.Empty, FileCRC32.GetStrCrc(Folder.File("absent")));
    }

    [Fact]
    public void Installed_versions_read_the_preferences_once_and_write_them_at_once()
    {
        Assert.Equal(0, ClientVersion.resVersion);
        ClientVersion.resVersion = 10000002;
        Prefs.SetInt(ServerManager.resVersionKey, 7);

        // The 7 put straight into the preferences is not seen, since the value is held after its
        // first use.
        Assert.Equal(10000002, ClientVersion.resVersion);
        Assert.Equal("1.0.0.2", ClientVersion.resVersionStr);
        // A second store reads the file afresh, which proves that the setter saved at once and
        // that the later 7 has not reached the disk.
        Assert.Equal(10000002, new PrefsStore(AppPaths.PrefsFile).GetInt(ServerManager.resVersionKey));
    }

    /// <summary>
    /// The names go beyond plain climbing: percent-encoded dots, query and fragment marks, empty or
    /// "." segments, spaces and non-ASCII letters are refused as well.
    /// </summary>
    [Theory]
    [InlineData("../up.bundle")]
    [InlineData("/rooted.bundle")]
    [InlineData("back\\slash.bundle")]
    [InlineData("c:drive.bundle")]
    [InlineData("")]
    [InlineData("%2e%2e/%2e%2e/x")]
    [InlineData("extra/a.bundle?v=2")]
    [InlineData("extra/a.bundle#top")]
    [InlineData("extra/./a.bundle")]
    [InlineData("extra//a.bundle")]
    [InlineData("extra/a b.bundle")]
    [InlineData("extra/\u00e4.bundle")]
    public void A_listed_name_that_would_leave_its_folder_never_becomes_a_path(string name) =>
        Assert.Null(FileList.LocalPath(ResourcePath.persistentBundlePath, name));

    private static FileList List(params (string Name, string Md5, bool Stream)[] entries)
    {
        var list = new FileList();
        foreach (var (name, md5, stream) in entries)
        {
            // CRC and size are 1 throughout, so entries differ only in name, MD5 and flag.
            list.AddBundleInfo(name, 1, 1, md5).stream = stream;
        }

        return list;
    }

    private static void Packaged(string name) => Touch(Path.Combine(ResourcePath.streamingBundlePath, name));

    private static void Downloaded(string name) => Touch(Path.Combine(ResourcePath.persistentBundlePath, name));

    private static void Touch(string file)
    {
        // Bundle names may contain folders, such as "jit/logic.bundle", so the parent is created
        // first.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, "x");
    }
}
