/*
 * Runs GameManager's extraction and update routines in a headless world and checks the files, log
 * lines and Lua calls they leave behind. A test writes its starting files under the package folder
 * or GameManager.DataPath, starts one routine on a newly added manager, then steps frames until
 * the result can be read. The update tests swap the network for a dictionary of answers through
 * the static s_httpHandler, which they set together with UpdateMode before the manager is added.
 */
using System.Net;
using System.Security.Cryptography;
using System.Text;
using Tovrin.Common;
using Tovrin.Engine;

namespace Tovrin.Tests.Core;

[Collection(TestWorld.Collection)]
public sealed class GameManagerTests : CoreFixture
{
    private readonly string m_content;

    public GameManagerTests()
    {
        // The base constructor has already run, so DataFolder is set; it is passed back unchanged
        // and only the content folder moves to the new package directory.
        m_content = Directory.CreateDirectory(Path.Combine(AppPaths.DataFolder, "package")).FullName;
        AppPaths.Configure(AppPaths.DataFolder, m_content);
        new SceneObject("GlobalGenerator").AddComponent<AppView>();
    }

    [Fact]
    public void ExtractCopiesTheListedScriptsAfterClearingTheFrameworkFolderAndRefusesEscapes()
    {
        // The hash column holds 00, which is not the script's MD5, yet the copy is expected, so
        // extraction must not depend on that column. The second entry climbs out of the target
        // folder and has to be refused by name.
        Write(m_content, "lua/files.txt", "lua/Logic/Game.lua|00\n../outside.lua|00\n");
        Write(m_content, "lua/Logic/Game.lua", "return {}");
        // No list names this file, so its absence afterwards shows the folder was cleared and not
        // just written over.
        Write(GameManager.DataPath, "stale.lua", "old");
        var manager = new SceneObject("GameManager").AddComponent<GameManager>();

        manager.StartRoutine(manager.OnExtractResource());
        Frames(5);

        Assert.Equal("return {}", File.ReadAllText(Path.Combine(GameManager.DataPath, "lua/Logic/Game.lua")));
        Assert.False(File.Exists(Path.Combine(GameManager.DataPath, "stale.lua")));
        Assert.False(File.Exists(Path.Combine(AppPaths.PersistentFolder, "outside.lua")));
        Assert.True(Logs.Contains("正在解包文件:>lua/Logic/Game.lua"));
        Assert.True(Logs.Contains(LogLevel.Warning, "refused the listed name ../outside.lua"));
        Assert.True(Logs.Contains("解包完成!!!"));
    }

    [Fact]
    public void UpdateDownloadsOnlyMissingOrChangedFilesThenStartsLua()
    {
        Write(GameManager.DataPath, "same.lua", "same");
        // The listed hash of same.lua matches the local copy, so it must be skipped; new.lua has
        // no local copy and must be fetched.
        var served = new Dictionary<string, string>
        {
            ["/files.txt"] = $"same.lua|{Md5("same")}\nnew.lua|{Md5("new")}\n",
            ["/new.lua"] = "new",
        };
        var requested = new List<string>();
        GameManager.s_httpHandler = new Answering(served, requested);
        GameManager.UpdateMode = true;
        var manager = new SceneObject("GameManager").AddComponent<GameManager>();
        manager.StartRoutine(manager.OnUpdateResource());
        Assert.True(HeadlessHost.RunUntil(() => GameManager.initialize, 100_000));

        Assert.Equal(["new.lua"], manager.downloadFiles);
        Assert.Equal("new", File.ReadAllText(Path.Combine(GameManager.DataPath, "new.lua")));
        Assert.DoesNotContain("/same.lua", requested);
        Assert.True(Logs.Contains("更新完成!!"));
        Assert.Contains("Game.OnInitOK", LuaNames);
    }

    // A file that is not the one its list line names never replaces the copy there, nor starts Lua.
    [Theory]
    [InlineData("changed on its way", true)]
    [InlineData("missing on the server", false)]
    public void A_listed_file_that_does_not_arrive_as_listed_fails_the_update_and_keeps_the_old_copy(string failure, bool served)
    {
        // The old text hashes differently from the listed MD5 of "new", so the update has to try
        // the download in both cases.
        Write(GameManager.DataPath, "new.lua", "old");
        var answers = new Dictionary<string, string> { ["/files.txt"] = $"new.lua|{Md5("new")}\n" };
        if (served)
        {
            answers["/new.lua"] = "tampered";
        }

        GameManager.s_httpHandler = new Answering(answers, []);
        GameManager.UpdateMode = true;
        var manager = new SceneObject("GameManager").AddComponent<GameManager>();
        manager.StartRoutine(manager.OnUpdateResource());
        // The failure text only labels the case in the assertion message.
        Assert.True(HeadlessHost.RunUntil(() => Logs.Contains("更新失败!>new.lua"), 100_000), failure);

        Assert.Empty(manager.downloadFiles);
        Assert.Equal("old", File.ReadAllText(Path.Combine(GameManager.DataPath, "new.lua")));
        Assert.False(File.Exists(Path.Combine(GameManager.DataPath, "new.lua.tmp")));
        Assert.False(GameManager.initialize);
    }

    private static void Write(string root, string name, string text)
    {
        var path = Path.Combine(root, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Hashes the UTF-8 bytes without a byte order mark, the same bytes File.WriteAllText puts on
    /// disk, so the hash of a text equals that of its file.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    /// <summary>
    /// Answers by absolute path alone, with 404 for a path the dictionary lacks. The path is noted
    /// before the lookup, so failed requests are recorded too, and the lock keeps overlapping
    /// requests from corrupting the list.
    /// </summary>
    private sealed class Answering(Dictionary<string, string> served, List<string> requested) : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.AbsolutePath;
            lock (requested)
            {
                requested.Add(path);
            }

            return Task.FromResult(served.TryGetValue(path, out var body)
                ? new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(body) }
                : new HttpResponseMessage(HttpStatusCode.NotFound));
        }
    }
}
