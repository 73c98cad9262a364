/*
 * Calls the host facade as scripts do and checks what comes back or what changed in the C#
 * services behind it. Each test makes a host with CreateHost and runs Lua text on its state;
 * results return as an array with numbers as doubles, hence expected values such as 11d. Traffic
 * in the other direction, from host to script, goes through CallLuaMethodManager and reaches only
 * the functions a script has registered by number. Failures surface as LuaException from DoString.
 */
using Tovrin.Lua;

namespace Tovrin.Tests.Lua;

/// <summary>The host's start-up, update, notification and query operations, the manager getters and the server lookups as the scripts call them.</summary>
[Collection(TestWorld.Collection)]
public sealed class FrameHostTests : LuaHostFixture
{
    /// <summary>
    /// The second server has server_id 3 and gateway_id 13, so its id, its gateway and its place in
    /// the list all differ. A lookup that returned the wrong one of them would be caught.
    /// </summary>
    private const string ServerList = """
        <svr_list version="7" random_cnt="1" login_url="127.0.0.1:7101">
          <server_zone zone_id="1" zone_name="ordinary" zone_type="0">
            <server server_id="1" gateway_id="11" server_state="3" server_name="one" />
            <server server_id="3" gateway_id="13" server_state="3" server_name="three" />
          </server_zone>
        </svr_list>
        """;

    /// <summary>
    /// A script switches a notification on by number and the host then calls the function of that
    /// name in CallMethodFromHost. Number 5 is the skill notification: after it is unregistered,
    /// the second skill call adds nothing. No registered number covers the stop notification, and
    /// -1 is accepted without an error.
    /// </summary>
    [Fact]
    public void Notifications_the_scripts_switch_on_reach_them_and_others_do_not()
    {
        var lua = CreateHost().lua!;
        lua.DoString("""
            heard = {}
            CallMethodFromHost = CallMethodFromHost or {}
            function CallMethodFromHost.UseSkillBySlot() heard[#heard + 1] = "skill" end
            function CallMethodFromHost.OnStopFindingPath() heard[#heard + 1] = "stop" end
            function CallMethodFromHost.MoveCallBack(a, b) heard[#heard + 1] = "move " .. tostring(a) .. " " .. tostring(b) end
            local host = Framework.LuaHelper.GetCallHostManager()
            host.RegisterCallLuaMethod(5)
            host.RegisterCallLuaMethod(6)
            host.RegisterCallLuaMethod(7)
            host.RegisterCallLuaMethod(-1)
            """);

        CallLuaMethodManager.OnCallLuaMethod(ECallLuaMethodType.ECLM_UseSkillBySlot);
        CallLuaMethodManager.OnCallLuaMethod(ECallLuaMethodType.ECLM_OnStopFindingPath);
        // The extra arguments are handed on to the Lua function in order, a number and a string,
        // which gives "move 3 x".
        CallLuaMethodManager.OnCallLuaMethod(ECallLuaMethodType.ECLM_MoveCallBack, 3, "x");
        lua.DoString("CallHostFromLua.UnRegisterCallLuaMethod(5)");
        CallLuaMethodManager.OnCallLuaMethod(ECallLuaMethodType.ECLM_UseSkillBySlot);

        Assert.Equal(["skill", "move 3 x"], lua.DoString("return table.concat(heard, ',')")[0]!.ToString()!.Split(','));
    }

    /// <summary>
    /// The comparisons test identity: a getter returns the very table that is also a global, so
    /// scripts may use either. The last value shows that functions are called on it with a dot,
    /// without a self argument.
    /// </summary>
    [Fact]
    public void The_manager_getters_hand_out_the_facades()
    {
        var lua = CreateHost().lua!;

        var r = lua.DoString("""
            local h = Framework.LuaHelper
            return h.GetCallHostManager() == CallHostFromLua, h.GetPanelManager() == PanelManager,
                h.GetEntityManager() == EntityManagerToLua, h.GetUmengDataManager() ~= nil,
                h.GetCallHostManager().GetFileName("a/b.txt")
            """);

        Assert.Equal([true, true, true, true, "b.txt"], r);
    }

    /// <summary>
    /// The first check has to come before the list is loaded, as it covers the empty state, where
    /// numbers are 0 and names are "". After loading, gateway 13 gives server_id 3 and "three",
    /// while gateway 12 and server 404 match nothing and give the same empty answers.
    /// </summary>
    [Fact]
    public void Server_lookups_go_by_gateway_id_and_answer_empty_without_a_match()
    {
        var lua = CreateHost().lua!;
        Assert.Equal([0d, 0d, ""], lua.DoString("return CallHostFromLua.GetCurActiveGatewayID(), EntityManagerToLua.GetServerIndexByGateWayID(13), EntityManagerToLua.GetServerNameByGateWayID(13)"));
        Assert.True(ServerManager.instance.LoadServerListXml(ServerList));

        var r = lua.DoString("""
            return CallHostFromLua.GetCurActiveGatewayID(), EntityManagerToLua.GetServerIndexByGateWayID(13),
                EntityManagerToLua.GetServerNameByGateWayID(13), EntityManagerToLua.GetServerIndexByGateWayID(12),
                EntityManagerToLua.GetServerNameByGateWayID(12), EntityManagerToLua.GetServerIndex(404)
            """);

        Assert.Equal([11d, 3d, "three", 0d, "", 0d], r);
    }

    /// <summary>
    /// Only the last extension counts, so a.tar.gz gives ".gz". Empty input gives an empty answer,
    /// and for GetFileLength 0, unlike a path to a missing file, which raises an error. The
    /// language is read when this data is built, before the test body runs.
    /// </summary>
    public static TheoryData<string, object?> Queries => new()
    {
        { "GetFileExtension('dir/a.tar.gz')", ".gz" },
        { "GetFileExtension('noext')", "" },
        { "GetFileExtension('')", "" },
        { "GetFileName('dir/sub/a.txt')", "a.txt" },
        { "GetFileName('')", "" },
        { "GetFileNameWithoutExtension('dir/a.txt')", "a" },
        { "GetFileNameWithoutExtension('')", "" },
        { "GetFileLength('')", 0d },
        { "CurLang()", Tovrin.Common.LangManager.curLang },
    };

    /// <summary>
    /// The call text is appended to the facade's name, so a row holds the method with its arguments
    /// in Lua syntax.
    /// </summary>
    [Theory]
    [MemberData(nameof(Queries))]
    public void Queries_answer_the_script(string call, object? expected)
    {
        var lua = CreateHost().lua!;

        Assert.Equal(expected, lua.DoString("return CallHostFromLua." + call)[0]);
    }

    [Fact]
    public void File_length_reads_the_file_and_a_missing_file_is_a_script_error()
    {
        var lua = CreateHost().lua!;
        var file = Path.Combine(Data, "seven.bin");
        File.WriteAllBytes(file, new byte[7]);
        // Passed as a global instead of being pasted into the Lua text, so that backslashes in a
        // path are not read as escapes.
        lua.SetGlobal("file", file);

        Assert.Equal([7d], lua.DoString("return CallHostFromLua.GetFileLength(file)"));
        var e = Assert.Throws<LuaException>(() => lua.DoString("return CallHostFromLua.GetFileLength(file .. '.gone')"));
        // The text checked has the file name directly after "no file at", so the error must name
        // the file without its folder.
        Assert.Contains("GetFileLength: no file at seven.bin.gone", e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Two separate checks in the binding: a wrong argument count finds no overload, while a wrong
    /// type names the argument's position and the method. Both reach C# as LuaException.
    /// </summary>
    [Fact]
    public void Bad_arguments_raise_the_binding_errors()
    {
        var lua = CreateHost().lua!;

        var count = Assert.Throws<LuaException>(() => lua.DoString("CallHostFromLua.PauseMiniUpdate()"));
        var kind = Assert.Throws<LuaException>(() => lua.DoString("CallHostFromLua.SetGameActiveState({})"));

        Assert.Contains("no overload for method takes '0' arguments", count.Message, StringComparison.Ordinal);
        Assert.Contains("bad argument #1 to 'SetGameActiveState'", kind.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each setter gets its own values so that a swapped target would show. For the download types
    /// 1 switches on and 2 does not: scene resources are forced, UI resources are not. With no
    /// update running, both progress calls return two zeros each.
    /// </summary>
    [Fact]
    public void Update_switches_and_progress_reach_the_update_services()
    {
        var lua = CreateHost().lua!;

        var r = lua.DoString("""
            CallHostFromLua.SetMiniResDownloadType(1, 2)
            CallHostFromLua.SetMiniDownloadSaveVal(30, 4)
            CallHostFromLua.SetHttpDownloadFileVal(65536, 20)
            CallHostFromLua.SetMiniCheckNetInterval(90)
            CallHostFromLua.SetMiniDownloadedFrameCount(3)
            CallHostFromLua.SetUpdateAppMaxReadStreamSize(4096)
            CallHostFromLua.SetUILoadingDynamicBg(1)
            local cur, total = CallHostFromLua.GetMiniUpdateProgress()
            local appCur, appTotal = CallHostFromLua.GetUpdateAppProgress()
            return cur, total, appCur, appTotal
            """);

        Assert.Equal([0d, 0d, 0d, 0d], r);
        Assert.True(MiniClientManager.s_ForceDownloadSceneRes);
        Assert.False(MiniClientManager.s_ForceDownloadUIRes);
        Assert.Equal((30, 4, 90, 3), (MiniUpdateController.s_DownloadSaveCount, MiniUpdateController.s_DownloadSaveSize, MiniUpdateController.s_CheckNetInterval,
            MiniUpdateController.s_DownloadedFrameCount));
        Assert.Equal((65536, 20, 4096), (HttpDownloadFile.s_MaxReadStreamSize, HttpDownloadFile.s_MaxReadStreamInterval, UpdateAppController.s_MaxReadStreamSize));
        Assert.True(GameSceneManager.GetInstance().isDynamicLoading);
        // The log line is matched exactly, including the runs of spaces between the values.
        Assert.Contains(Logs.Entries, e => e.Message == "SetMiniDownloadSaveVal   30    4");
    }
}
