/*
 * Tests the private chat logs and the plain file helpers of FileRWHelp on a real temporary folder.
 * The constructor points the application paths there, limits a log to 3 lines and adds a local
 * player with role id 4242, whose id becomes part of the log path. Tests then save, read, clear or
 * delete by partner id and compare the files on disk.
 */
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Tests.Config;

namespace Tovrin.Tests.Core.Utilities;

[Collection(TestWorld.Collection)]
public sealed class ChatLogTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly TempFolder m_folder = new();

    public ChatLogTests()
    {
        AppPaths.Configure(m_folder.File("data"), null);
        NamedConfigFixture.Open(("client_setting", new CfgClientSettingConfig { common = new CfgCommonSetting { private_chat_num = 3 } }));
        EntityFixture.AddUser(1, roleId: 4242);
    }

    /// <summary>
    /// Builds the expected path independently of FileRWHelp, so a change of the folder layout makes
    /// the tests fail.
    /// </summary>
    private string Log(string partner) => Path.Combine(AppPaths.PersistentFolder, "chatlog", "ChatInfo", "4242", partner + ".txt");

    public void Dispose()
    {
        // The hook is static and one test makes it throw, so it is reset here to keep that failure
        // out of later tests.
        FileUtils.s_beforeReplace = null;
        m_world.Dispose();
        m_folder.Dispose();
    }

    /// <summary>
    /// Old and added lines are joined and the last 3 kept: a, b plus c, d gives b, c, d. An empty
    /// line counts as a line, as "a\n\nb" shows. Null means that no log file exists yet, while an
    /// empty array makes an empty one.
    /// </summary>
    [Theory]
    [InlineData(new[] { "a", "b" }, "c\nd", "b\nc\nd")]
    [InlineData(new[] { "1", "2", "3" }, "a\nb\nc\nd\ne", "c\nd\ne")]
    [InlineData(new[] { "1", "2", "3" }, "x", "2\n3\nx")]
    [InlineData(new string[0], "a\n\nb", "a\n\nb")]
    [InlineData(null, "a\nb\nc\nd", "b\nc\nd")]
    public void SaveChat_keeps_the_last_lines_and_no_line_feed_after_the_last(string[]? old, string added, string expected)
    {
        if (old != null)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Log("77"))!);
            File.WriteAllText(Log("77"), string.Join('\n', old));
        }

        FileRWHelp.SaveChat("77", added);
        Assert.Equal(expected, File.ReadAllText(Log("77")));
        Assert.Equal(expected, FileRWHelp.ReadChat("77"));
    }

    [Fact]
    public void A_crash_while_saving_leaves_the_previous_log_not_an_empty_one()
    {
        FileRWHelp.SaveChat("77", "hello\n你好");
        // Throws just before the new content would replace the old file. The error is logged, not
        // passed to the caller, and the old text stays readable.
        FileUtils.s_beforeReplace = _ => throw new IOException("crash");
        using var failed = Logs.Expect("Write file failed! crash");
        FileRWHelp.SaveChat("77", "lost");
        Assert.Equal("hello\n你好", File.ReadAllText(Log("77")));
    }

    [Fact]
    public void Reading_clearing_and_deleting_a_partner_log()
    {
        Assert.Equal(string.Empty, FileRWHelp.ReadChat("5"));
        // Reading a log that does not exist returns an empty text but still creates its folder.
        Assert.True(Directory.Exists(Path.GetDirectoryName(Log("5"))));

        FileRWHelp.SaveChat("5", "x");
        FileRWHelp.ClearChatInfo("5");
        // Clearing keeps the file and empties it; deleting removes it.
        Assert.Equal(string.Empty, File.ReadAllText(Log("5")));
        FileRWHelp.DeleteFile("5");
        Assert.False(File.Exists(Log("5")));
    }

    /// <summary>
    /// Covers path parts, a sign, an empty id and a trailing space. The whole temporary folder is
    /// searched afterwards, since a path with ".." would put the file outside the usual log folder.
    /// </summary>
    [Theory]
    [InlineData("../../../escape")]
    [InlineData("7/../../8")]
    [InlineData("-1")]
    [InlineData("")]
    [InlineData("12 ")]
    public void A_partner_id_that_is_not_a_decimal_number_writes_nothing(string partner)
    {
        FileRWHelp.SaveChat(partner, "x");
        Assert.Equal(string.Empty, FileRWHelp.ReadChat(partner));
        Assert.Empty(Directory.EnumerateFiles(m_folder.Path, "*", SearchOption.AllDirectories));
    }

    [Fact]
    public void Without_a_local_player_nothing_is_written()
    {
        EntityManager.GetInstance().RemoveAllEntity();
        Assert.Equal(string.Empty, FileRWHelp.GetDirectory());
        FileRWHelp.SaveChat("77", "x");
        Assert.Empty(Directory.EnumerateFiles(m_folder.Path, "*", SearchOption.AllDirectories));
        // With an empty directory the file name alone would be a relative path, so the working
        // directory is checked as well.
        Assert.False(File.Exists("77.txt"));
    }

    [Fact]
    public void Plain_files_append_and_read()
    {
        var file = m_folder.File("plain.txt");
        FileRWHelp.WriteFile(file, "a\n");
        FileRWHelp.WriteFile(file, "b");
        Assert.Equal(["a", "b"], FileRWHelp.ReadFile(file)!);
        Assert.Equal("a\nb", FileRWHelp.ReadFileStr(file));
        // ReadFile creates a missing file and returns no lines, whereas ReadFileStr below logs the
        // missing folder and returns an empty text.
        Assert.Empty(FileRWHelp.ReadFile(m_folder.File("created.txt"))!);
        Assert.True(File.Exists(m_folder.File("created.txt")));
        using var missing = Logs.Expect("ReadFileStr Not File  +++  Could not find a part of the path");
        Assert.Equal(string.Empty, FileRWHelp.ReadFileStr(m_folder.File("none/none.txt")));
    }
}
