/*
 * Checks that PrefsStore keeps typed entries across restarts and survives failed saves, damaged
 * files and concurrent writers. Each test works on prefs.json in its own temporary folder, and
 * opening a second store on the same path plays the part of a restart, since it can know only what
 * reached the disk. Saves go through a ".tmp" file beside the target, and unreadable files are
 * kept under a ".corrupt-N" name, so several tests prepare or inspect those neighbours directly.
 */
using System.Globalization;
using Tovrin.Engine;

namespace Tovrin.Tests.Storage;

[Collection(EngineWorld.Collection)]
public sealed class PrefsStoreTests : IDisposable
{
    private readonly TempFolder m_folder = new();

    private string PrefsPath => m_folder.File("prefs.json");

    public void Dispose() => m_folder.Dispose();

    [Fact]
    public void Entries_survive_a_restart_with_their_kinds()
    {
        var first = new PrefsStore(PrefsPath);
        first.SetInt("level", -42);
        first.SetFloat("volume", 0.75f);
        // JSON has no number literal for NaN or the infinities, so the store needs another form
        // for them that still reads back as a float.
        first.SetFloat("nan", float.NaN);
        first.SetFloat("far", float.NegativeInfinity);
        first.SetString("name", "欢迎 \"quoted\"\n");
        first.SetBool("muted", true);
        first.SetInt("gone", 1);
        // Deleted before the first save, so the key must not reach the file at all.
        first.DeleteKey("gone");
        Assert.True(first.Save());
        Assert.False(first.IsDirty);

        var second = new PrefsStore(PrefsPath);
        Assert.Equal(-42, second.GetInt("level"));
        Assert.Equal(0.75f, second.GetFloat("volume"));
        Assert.True(float.IsNaN(second.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, second.GetFloat("far"));
        Assert.Equal("欢迎 \"quoted\"\n", second.GetString("name"));
        Assert.True(second.GetBool("muted"));
        Assert.False(second.HasKey("gone"));
    }

    [Fact]
    public void Typed_reads_give_the_default_for_absent_keys_and_other_kinds()
    {
        var store = new PrefsStore(PrefsPath);
        store.SetInt("n", 3);
        store.SetString("s", "x");

        Assert.Equal(7, store.GetInt("absent", 7));
        Assert.Equal("fallback", store.GetString("absent", "fallback"));
        Assert.Equal(0, store.GetInt("absent"));
        Assert.Equal(string.Empty, store.GetString("absent"));
        // "n" holds the int 3, yet the float read gives its default and not 3: kinds are never
        // converted into one another. The bool read below follows the same rule.
        Assert.Equal(2.5f, store.GetFloat("n", 2.5f));
        Assert.True(store.GetBool("n", true));
        Assert.Equal(9, store.GetInt("s", 9));

        // Writing another kind replaces the entry.
        store.SetFloat("n", 1.5f);
        // A key has one kind at a time, so after SetFloat the old int 3 must be gone and not
        // linger beside the float.
        Assert.Equal(-1, store.GetInt("n", -1));
        Assert.Equal(1.5f, store.GetFloat("n"));
    }

    [Fact]
    public void DeleteAll_is_saved_and_an_unchanged_store_writes_nothing()
    {
        var store = new PrefsStore(PrefsPath);
        // Saving with nothing changed counts as success but creates no file.
        Assert.True(store.Save());
        Assert.False(File.Exists(PrefsPath));

        store.SetInt("a", 1);
        store.Save();
        store.DeleteAll();
        // Emptying the store has to mark it as changed; otherwise the next save would write
        // nothing and "a" would return after a restart.
        Assert.True(store.IsDirty);
        store.Save();

        Assert.False(new PrefsStore(PrefsPath).HasKey("a"));
    }

    [Fact]
    public void A_failed_save_keeps_the_old_file_and_the_changes_for_a_later_save()
    {
        var store = new PrefsStore(PrefsPath);
        store.SetString("account", "old");
        Assert.True(store.Save());

        // A directory where the temporary file must go makes the write fail before any rename.
        Directory.CreateDirectory(PrefsPath + ".tmp");
        store.SetString("account", "new");
        using (Logs.Expect("Could not save the preferences"))
        {
            Assert.False(store.Save());
        }

        // The failed save leaves the store dirty, so the second Save below writes "new" without
        // another SetString. Until then a fresh store still reads "old" from the untouched file.
        Assert.True(store.IsDirty);
        Assert.Equal("old", new PrefsStore(PrefsPath).GetString("account"));

        Directory.Delete(PrefsPath + ".tmp");
        Assert.True(store.Save());
        Assert.Equal("new", new PrefsStore(PrefsPath).GetString("account"));
    }

    [Fact]
    public void A_stray_temporary_file_from_an_interrupted_save_is_ignored_and_replaced()
    {
        var store = new PrefsStore(PrefsPath);
        store.SetInt("kept", 5);
        store.Save();
        // Cut off in the middle and holding 6 where the real file holds 5, so reading the wrong
        // file would show up either as an error or as a wrong number.
        File.WriteAllText(PrefsPath + ".tmp", "{\"int\": {\"kept\": 6");

        var restarted = new PrefsStore(PrefsPath);
        Assert.Equal(5, restarted.GetInt("kept"));
        restarted.SetInt("kept", 8);
        Assert.True(restarted.Save());
        // The next save writes over the leftover and moves it into place, so no temporary file
        // remains.
        Assert.False(File.Exists(PrefsPath + ".tmp"));
        Assert.Equal(8, new PrefsStore(PrefsPath).GetInt("kept"));
    }

    /// <summary>
    /// Covers text that is not complete JSON, a root or section of the wrong shape, and values that
    /// do not fit their section, such as 1.5 among the ints. One bad value condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("{\"int\": {\"a\": 1")]
    [InlineData("[1, 2]")]
    [InlineData("{\"int\": []}")]
    [InlineData("{\"int\": {\"a\": \"one\"}}")]
    [InlineData("{\"int\": {\"a\": 1.5}}")]
    [InlineData("{\"float\": {\"a\": \"fast\"}}")]
    [InlineData("{\"bool\": {\"a\": 1}}")]
    [InlineData("\u0000\u0001garbage")]
    public void A_corrupt_file_is_set_aside_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsPath, content);
        using var corrupt = Logs.Expect("is corrupt");

        var store = new PrefsStore(PrefsPath);
        Assert.False(store.HasKey("a"));
        // The damaged content is moved, not deleted, so it can still be inspected, and the path is
        // free for the save further down.
        Assert.Equal(content, File.ReadAllText(PrefsPath + ".corrupt-1"));
        Assert.False(File.Exists(PrefsPath));
        Assert.Contains("set aside as prefs.json.corrupt-1", Assert.Single(corrupt.Lines), StringComparison.Ordinal);

        store.SetInt("a", 2);
        Assert.True(store.Save());
        Assert.Equal(2, new PrefsStore(PrefsPath).GetInt("a"));
    }

    [Fact]
    public void Set_aside_files_are_numbered_without_overwriting_earlier_ones()
    {
        File.WriteAllText(PrefsPath + ".corrupt-1", "first");
        File.WriteAllText(PrefsPath, "second");

        using (Logs.Expect("set aside as prefs.json.corrupt-2"))
        {
            // Number 1 is taken, so the damaged file must become number 2; reusing the name would
            // destroy the earlier copy.
            _ = new PrefsStore(PrefsPath).HasKey("x");
        }

        Assert.Equal("first", File.ReadAllText(PrefsPath + ".corrupt-1"));
        Assert.Equal("second", File.ReadAllText(PrefsPath + ".corrupt-2"));
    }

    [Fact]
    public void Sections_of_a_later_format_are_skipped()
    {
        // An unknown section is passed over and the known ones still load, whereas a known section
        // with bad content makes the file corrupt.
        File.WriteAllText(PrefsPath, "{\"int\": {\"a\": 1}, \"vector\": {\"v\": [1, 2, 3]}}");

        var store = new PrefsStore(PrefsPath);
        Assert.Equal(1, store.GetInt("a"));
        Assert.False(File.Exists(PrefsPath + ".corrupt-1"));
    }

    [Fact]
    public void Numbers_are_written_and_read_in_the_invariant_culture()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // German writes 1.25 with a comma, which would break the JSON number if the store
            // formatted it in the current culture.
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo("de-DE");
            var store = new PrefsStore(PrefsPath);
            store.SetFloat("scale", 1.25f);
            store.Save();

            Assert.Contains("1.25", File.ReadAllText(PrefsPath), StringComparison.Ordinal);
            Assert.Equal(1.25f, new PrefsStore(PrefsPath).GetFloat("scale"));
        }
        finally
        {
            // Restored in a finally block so that a failed assertion does not leave German
            // formatting behind for later code.
            CultureInfo.CurrentCulture = saved;
        }
    }

    [Fact]
    public void Concurrent_writers_lose_no_entry()
    {
        var store = new PrefsStore(PrefsPath);
        // Eight writers set 200 distinct keys each, 1600 in all, and save at i = 0, 50, 100 and
        // 150, so saves overlap with writes from the other threads.
        Parallel.For(0, 8, t =>
        {
            for (var i = 0; i < 200; i++)
            {
                store.SetInt($"t{t}.{i}", i);
                if (i % 50 == 0)
                {
                    store.Save();
                }
            }
        });
        // Entries set after a writer's last save at i = 150 may still be only in memory, so this
        // save has to bring them to disk.
        Assert.True(store.Save());

        var reread = new PrefsStore(PrefsPath);
        for (var t = 0; t < 8; t++)
        {
            // Key 199 is set after the writer's own last save and key 0 just before its first, so
            // both ends are covered. The default of -1 tells a lost entry from a stored 0.
            Assert.Equal(199, reread.GetInt($"t{t}.199", -1));
            Assert.Equal(0, reread.GetInt($"t{t}.0", -1));
        }
    }
}
