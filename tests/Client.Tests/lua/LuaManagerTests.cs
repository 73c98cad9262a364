/*
 * Runs a LuaManager through its whole life: a test writes script packages, creates the host,
 * starts it with InitStart, loads modules with RequireFile, then calls into Lua through
 * Util.CallMethod or DoString and checks results, globals and log lines. Packages must be on disk
 * before InitStart, which registers them and loads the base script. Tests that need only the Lua
 * state stop after CreateHost, since state and native modules exist by then. Frames steps the
 * engine where beats, routines or reference releases are under test.
 */
using Tovrin.Common.ClientEvent;
using Tovrin.Lua;

namespace Tovrin.Tests.Lua;

/// <summary>The runtime host: starting from script packages, calls into scripts, beats, routines, closing.</summary>
[Collection(TestWorld.Collection)]
public sealed class LuaManagerTests : LuaHostFixture
{
    /// <summary>
    /// Line positions matter: Fail stands on the fourth line, and a test expects "Game.lua:4: x" in
    /// the error. Pair returns a nil between two values, so a result list that stopped at the first
    /// nil would be noticed.
    /// </summary>
    private const string Game = """
        Game = {}
        function Game.Add(a, b) return a + b end
        function Game.Pair() return "a", nil, true end
        function Game.Fail() error("x") end
        return Game
        """;

    [Fact]
    public void AScrambledPackageStartsAndAnswersCalls()
    {
        WriteScripts(Game);
        var host = CreateHost();

        host.InitStart();
        // Starting twice must not add a second looper, which would run each beat twice a frame;
        // the single LuaLooper below proves it.
        host.InitStart();
        host.RequireFile("Logic/Game");

        Assert.True(host.isRunning);
        Assert.Single(host.Owner.GetComponents<LuaLooper>());
        Assert.Equal([5.0], Util.CallMethod("Game", "Add", 2, 3));
        Assert.Equal(["a", null, true], Util.CallMethod("Game", "Pair"));
        // A missing function or table answers null and leaves a log line, whereas an error raised
        // inside a script, as in Fail below, crosses over as a LuaException.
        Assert.Null(Util.CallMethod("Game", "NoSuchFunction"));
        Assert.Null(Util.CallMethod("NoSuchTable", "Add", 1, 2));
        Assert.Contains(Logs.Entries, e => e.Message == "Lua function Game.NoSuchFunction not exists");

        var e = Assert.Throws<LuaException>(() => Util.CallMethod("Game", "Fail"));
        Assert.Contains("client-lua/Logic/Game.lua:4: x", e.Message, StringComparison.Ordinal);
        Assert.Contains("stack traceback", e.Message, StringComparison.Ordinal);

        // The state stays usable after a script error.
        Assert.Equal([7.0], Util.CallMethod("Game", "Add", 3, 4));
    }

    [Fact]
    public void ClientEventsBeforeTheScriptsStartReachThemInOrderOnceTheyDo()
    {
        // The script is stored as module Logic/Game but sets a global table CallMethodFromHost,
        // and that global is what the host finds by name. Its ipairs loop stops at the first nil,
        // so an event pushed here with a null argument would lose everything after it.
        WriteScripts("""
            CallMethodFromHost = { seen = {} }
            function CallMethodFromHost.PushClientEvent(id, ...)
              local parts = {}
              for _, v in ipairs({ id, ... }) do parts[#parts + 1] = tostring(v) end
              table.insert(CallMethodFromHost.seen, table.concat(parts, ":"))
            end
            function CallMethodFromHost.Seen() return table.concat(CallMethodFromHost.seen, " ") end
            return CallMethodFromHost
            """);
        var host = CreateHost();

        // The login server's answer can come before the scripts are loaded.
        ClientEventManager.PushEventToLua(ClientEventID.CE_RoleLoad_End, true, 0);
        ClientEventManager.PushEventToLua(7);
        // No script is loaded yet, so this delivery must keep both events queued and must not log
        // a missing function; the last assertion checks the log for that.
        ClientEventManager.DeliverHeldEvents();
        host.InitStart();
        host.RequireFile("Logic/Game");
        ClientEventManager.DeliverHeldEvents();
        ClientEventManager.PushEventToLua(8);
        ClientEventManager.DeliverHeldEvents();

        // The event id arrives as a number followed by its arguments, joined by colons: 2020 with
        // true and 0 gives "2020:true:0". The events 7 and 8 carry no arguments, and their place
        // shows that held events come before later ones.
        Assert.Equal(["2020:true:0 7 8"], Util.CallMethod("CallMethodFromHost", "Seen"));
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("not exists", StringComparison.Ordinal));
    }

    [Fact]
    public void TypedCallsMatchTheListFormAndSeeAReplacedTable()
    {
        WriteScripts(Game);
        var host = CreateHost();
        host.InitStart();
        host.RequireFile("Logic/Game");
        // Echo returns its arguments unchanged, so comparing the two call forms compares how each
        // one marshals its values.
        host.lua!.DoString("function Game.Echo(...) return ... end");

        // Numbers of every width, text past the short-text room, bytes with a zero, nil and booleans.
        var longText = new string('é', 400);
        // Lua numbers are doubles here; 1L << 40 is below 2^53 and so survives the trip exactly.
        Assert.Equal(Util.CallMethod("Game", "Echo", [1, 2.5f, 1L << 40]), Util.CallMethod("Game", "Echo", 1, 2.5f, 1L << 40));
        // Each é takes two bytes in UTF-8, so the long text is 800 bytes for 400 characters. The
        // cast on null gives the typed overload a type to infer.
        Assert.Equal(Util.CallMethod("Game", "Echo", ["x", longText, null, true]), Util.CallMethod("Game", "Echo", "x", longText, (string?)null, true));
        Assert.Equal(Util.CallMethod("Game", "Echo", [(byte[])[1, 0, 2]]), Util.CallMethod("Game", "Echo", (byte[])[1, 0, 2]));

        // The path is resolved once, its function at every call.
        host.lua.DoString("Game = { Add = function(a, b) return a * b end }");
        // Multiplying instead of adding tells the tables apart: 2 and 3 give 6 from the new table,
        // where the replaced one would give 5.
        Assert.Equal([6.0], Util.CallMethod("Game", "Add", 2, 3));
        host.lua.DoString("Game = nil");
        Assert.Null(Util.CallMethod("Game", "Add", 2, 3));

        var seen = new List<string>();
        // Game is nil at this point, yet the observer still records the call, so observing does
        // not depend on the function being found. Passing null afterwards removes the observer,
        // which would otherwise go on recording later calls.
        ScriptCalls.ObserveCalls((m, f, args) => seen.Add($"{m}.{f}({string.Join(",", args)})"));
        Util.CallMethod("Game", "Add", 4, "y");
        ScriptCalls.ObserveCalls(null);
        Assert.Equal(["Game.Add(4,y)"], seen);
    }

    [Fact]
    public void TypedResultCallsSeeTheCurrentFunctionAndTableEveryTime()
    {
        WriteScripts(Game);
        var host = CreateHost();
        host.InitStart();
        host.RequireFile("Logic/Game");

        // The typed form returns whether the function was found and puts the first result in the
        // out argument; the further results of Pair are ignored.
        Assert.True(Util.CallMethod("Game", "Add", 2, 3, out double sum));
        Assert.Equal(5, sum);
        Assert.True(Util.CallMethod("Game", "Pair", out string? first));
        Assert.Equal("a", first);
        // The sum is the Lua double 5.0, converted to the int 5; no fractional result is tried
        // here.
        Assert.True(Util.CallMethod("Game", "Add", 2.5, 2.5, out int truncated));
        Assert.Equal(5, truncated);

        // The same literal pair twice: the second call must not find the function the first one saw.
        host.lua!.DoString("function Game.Add(a, b) return a - b end");
        Assert.True(Util.CallMethod("Game", "Add", 2, 3, out sum));
        // 2 - 3 gives -1, while a kept reference to the earlier function would give 5.
        Assert.Equal(-1, sum);

        // Missing at first, then defined by a script: the kept path finds it.
        Assert.False(Util.CallMethod("Late", "Answer", 1, out double late));
        Assert.Null(Util.CallMethod("Late", "Answer", 1));
        host.lua.DoString("Late = {} function Late.Answer(x) return x + 41 end");
        Assert.True(Util.CallMethod("Late", "Answer", 1, out late));
        Assert.Equal(42, late);
        Assert.Equal([42.0], Util.CallMethod("Late", "Answer", 1));

        var e = Assert.Throws<LuaException>(() => Util.CallMethod("Game", "Fail", out object? _));
        Assert.Contains("stack traceback", e.Message, StringComparison.Ordinal);
        // Pair's first result is the text "a", which cannot become a double. That throws, because
        // false is kept for a function that is not there.
        Assert.Throws<LuaException>(() => Util.CallMethod("Game", "Pair", out double _));

        // Observed calls still reach the scripts; answered ones take the test's answer.
        var seen = new List<string>();
        ScriptCalls.ObserveCalls((m, f, args) => seen.Add($"{m}.{f}({string.Join(",", args)})"));
        Assert.True(Util.CallMethod("Late", "Answer", 2, out late));
        ScriptCalls.ObserveCalls(null);
        Assert.Equal(["Late.Answer(2)"], seen);
        Assert.Equal(43, late);
        // No table Nowhere exists, so the 7 can come only from this answer. As with the observer,
        // null takes the answer away again.
        ScriptCalls.AnswerCalls((_, _, _) => [7.0]);
        Assert.True(Util.CallMethod("Nowhere", "f", out double answered));
        ScriptCalls.AnswerCalls(null);
        Assert.Equal(7, answered);

        host.Close();
        Assert.False(Util.CallMethod("Late", "Answer", 1, out late));
    }

    [Fact]
    public void AfterCloseEveryCallAnswersNothing()
    {
        WriteScripts(Game);
        var host = CreateHost();
        host.InitStart();
        host.RequireFile("Logic/Game");

        // The fixture's Dispose closes this host once more, so Close has to tolerate a second
        // call.
        host.Close();

        Assert.False(host.isRunning);
        Assert.Null(host.lua);
        Assert.Null(host.looper);
        Assert.Null(Util.CallMethod("Game", "Add", 2, 3));
        // Game.Fail would throw if it ran, so the null shows that no script code is reached.
        Assert.Null(host.CallFunction("Game.Fail"));
        Assert.Null(host.DoFile("Logic/Game"));
        // These calls have no result to check: they pass by not throwing and by leaving no error
        // in the log, even while frames go on without a looper.
        host.RequireFile("Logic/Game");
        host.LuaGC();
        Util.ClearMemory();
        Frames(2);
        Assert.Empty(Errors);
    }

    [Fact]
    public void MissingModulesFailTheRequireWithTheSearchedPaths()
    {
        WriteScripts(Game);
        var host = CreateHost();
        host.InitStart();

        var e = Assert.Throws<LuaException>(() => host.RequireFile("Logic/Absent"));

        Assert.Contains("module 'Logic/Absent' not found", e.Message, StringComparison.Ordinal);
        // The message names the full path under the chosen script folder, so it also shows which
        // folder was searched.
        Assert.Contains("no file '" + BundleRoot + "/jit_64/Logic/Absent.lua'", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void WithoutAnIndexNoPackageIsRegisteredAndTheStartSaysSo()
    {
        var host = CreateHost();

        // Without an index the base script cannot be found either.
        using var noBase = Testing.Logs.Expect("Lua base script failed: module 'LuaBase' not found");
        host.InitStart();

        // The loader itself exists even though nothing was registered. InitStart only logs the
        // failure, while a later RequireFile throws.
        Assert.Equal(0, host.loader!.PackageCount);
        Assert.Contains(Logs.Entries, e => e.Message.StartsWith("No script package index", StringComparison.Ordinal));
        Assert.Throws<LuaException>(() => host.RequireFile("Logic/Game"));
    }

    [Fact]
    public void ThePackagedScriptsServeUntilTheDataFolderHasItsOwn()
    {
        // Only the packaged folder exists when ScriptFolder is first asked, so it is the answer.
        // Once the data folder has scripts too, the module M is in both places and its return
        // value tells which one was loaded.
        ScriptFixtures.WriteFolder(Path.Combine(Data, "packaged", "DataAndroid"), "jit_64", ("root", [("M", "return 'packaged'")]));
        Assert.Equal(Path.GetFullPath(Path.Combine(Data, "packaged", "DataAndroid", "jit_64")), LuaManager.ScriptFolder());

        ScriptFixtures.WriteFolder(BundleRoot, "jit_64", ("root", [(LuaManager.BaseScript, BaseScript), ("M", "return 'downloaded'")]));
        var host = CreateHost();
        host.InitStart();

        Assert.Equal("downloaded", host.lua!.Require("M"));
    }

    [Fact]
    public void TheNativeModulesAreOpenAtCreation()
    {
        var lua = CreateHost().lua!;

        // Reading package.loaded instead of calling require makes sure that only modules opened at
        // creation count, as require could load one on the spot.
        var loaded = lua.DoString("""
            local names = {}
            for _, n in ipairs({ "pb", "protobuf_c", "lpeg", "bit", "socket.core", "cjson", "cjson.safe" }) do
              names[#names + 1] = n .. "=" .. type(package.loaded[n])
            end
            return table.concat(names, " ")
            """);
        // LuaSocket is left to the development setting: no script of the game uses it.
        Assert.Equal("pb=table protobuf_c=table lpeg=table bit=table socket.core=nil cjson=table cjson.safe=table", loaded[0]);

        // The contracts are loaded for pb: a heartbeat response body decodes and encodes back to its bytes.
        var round = lua.DoString("""
            local pb = require "pb"
            local body = "\8\0\16\185\96"
            local t = pb.decode("PBProto.PBMsgHeartbeatResponse", body)
            return t.return_code, t.key, pb.encode("PBProto.PBMsgHeartbeatResponse", t) == body
            """);
        // Decoded integers come back as doubles like other Lua numbers, and the last value shows
        // that encoding the table again gives the same bytes.
        Assert.Equal([0.0, 12345.0, true], round);
    }

    [Fact]
    public void TheDevelopmentSettingOpensEveryLibraryAndSaysSo()
    {
        // A pcall that is not last in a return list is cut to its first value, so this gives three
        // booleans and one type name. A pcall on a missing function gives false, so true for
        // os.execute and package.loadlib means the function is there; loadlib reports the absent
        // file by returning nil, not by raising.
        const string probe = "return pcall(os.execute), pcall(package.loadlib, '/absent.so', 'f'), pcall(require, 'ffi'), type(package.loaded['socket.core'])";
        Assert.False(LuaConst.allLibrariesEnabled, "off unless the environment turns it on");
        // This has to be set before CreateHost, because the libraries are opened while the host is
        // created.
        LuaConst.allLibrariesEnabled = true;

        Assert.Equal([true, true, true, "table"], CreateHost().lua!.DoString(probe));
        Assert.Contains(Logs.Entries, e => e.Level == Tovrin.Engine.LogLevel.Warning && e.Message.StartsWith(LuaConst.AllLibrariesVariable + "=1: the scripts get every standard library", StringComparison.Ordinal));
    }

    [Fact]
    public void UpdateBeatGetsTheScaledAndUnscaledDeltaEveryFrame()
    {
        WriteScripts(Game, ("Probe", """
            beats = {}
            UpdateBeat:Add(function(dt, udt) beats[#beats + 1] = string.format("update %.2f %.2f", dt, udt) end)
            LateUpdateBeat:Add(function() beats[#beats + 1] = "late" end)
            FixedUpdateBeat:Add(function(fdt) beats[#beats + 1] = string.format("fixed %.4f", fdt) end)
            """));
        var host = CreateHost();
        host.InitStart();
        host.RequireFile("Probe");
        Tovrin.Engine.Time.TimeScale = 0.5f;
        Tovrin.Engine.Time.FixedDeltaTime = 0.05f;

        // Each frame lasts 0.2 s unscaled and 0.1 s at half speed, hence "update 0.10 0.20". The
        // scaled 0.1 s holds two fixed steps of 0.05 s, so three frames give six fixed beats.
        Frames(3, 0.2f);

        var beats = ((LuaTable)host.lua!.GetGlobal("beats")!).ToList().Cast<string>().ToList();
        Assert.Equal(3, beats.Count(b => b == "update 0.10 0.20"));
        Assert.Equal(3, beats.Count(b => b == "late"));
        Assert.Equal(6, beats.Count(b => b == "fixed 0.0500"));
        // The late beat closes the frame, after its update and fixed beats.
        Assert.Equal("late", beats[^1]);
    }

    [Fact]
    public void WithoutABeatTableTheErrorIsLoggedAndNoBeatRuns()
    {
        // This base script defines the late and fixed beats but leaves out UpdateBeat. Its global
        // Update counts calls, so ticks staying at 0 shows that the host does not run the
        // remaining parts without the full set.
        ScriptFixtures.WriteFolder(BundleRoot, "jit_64", ("root", [(LuaManager.BaseScript, """
            LateUpdateBeat, FixedUpdateBeat = {}, {}
            ticks = 0
            function Update() ticks = ticks + 1 end
            """)]));
        var host = CreateHost();
        using var missing = Testing.Logs.Expect("Lua table UpdateBeat not exists");
        host.InitStart();

        Frames(3);

        Assert.NotEmpty(missing.Lines);
        Assert.Null(host.looper);
        Assert.Equal(0.0, host.lua!.GetGlobal("ticks"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DroppedReferencesAreReleasedWithinAFrameWithOrWithoutTheBeats(bool withBeats)
    {
        var host = CreateHost();
        if (withBeats)
        {
            // Writing the packages after CreateHost is early enough, since InitStart is what reads
            // them.
            WriteScripts(Game);
            host.InitStart();
            Frames(1);
            Assert.NotNull(host.looper);
        }

        DropReferences(host.lua!, 50);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The finalizers have only queued the releases at this point; the next frame empties the
        // queue. The count may exceed 50 because other references may have died in the same
        // collection.
        Assert.True(host.lua!.PendingReleases >= 50);

        Frames(1);

        Assert.Equal(0, host.lua!.PendingReleases);
    }

    [Fact]
    public void RoutinesWaitOnTheEngineClockAndCanBeStopped()
    {
        var lua = CreateHost().lua!;
        // Each routine runs at once up to its first wait, so "start" is there before any frame.
        // The last line calls WaitForSeconds outside a routine and keeps the error text that pcall
        // returns second.
        lua.DoString("""
            marks = {}
            StartCoroutine(function()
              marks[#marks + 1] = "start"
              WaitForSeconds(1)
              marks[#marks + 1] = "after 1s"
              Yield()
              marks[#marks + 1] = "next frame"
              WaitForEndOfFrame()
              marks[#marks + 1] = "end of frame"
              WaitForFixedUpdate()
              marks[#marks + 1] = "fixed"
            end)
            stopped = StartCoroutine(function() WaitForSeconds(0.5) marks[#marks + 1] = "never" end)
            StopCoroutine(stopped)
            outside = select(2, pcall(WaitForSeconds, 1))
            """);
        string Marks() => string.Join(",", ((LuaTable)lua.GetGlobal("marks")!).ToList());

        Assert.Equal("start", Marks());
        // Four frames make 0.8 s, short of the one-second wait; the fifth reaches 1.0 s. The
        // stopped routine's 0.5 s have passed by then too, so it would already have left its mark.
        Frames(4, 0.2f);
        Assert.Equal("start", Marks());
        Frames(1, 0.2f);
        Assert.Equal("start,after 1s", Marks());
        Frames(1, 0.2f);
        // Yield resumes on this frame's update and the end-of-frame wait finishes within the same
        // frame, so two marks appear together. The fixed wait needs a step of the frame after.
        Assert.Equal("start,after 1s,next frame,end of frame", Marks());
        Frames(1, 0.2f);
        Assert.Equal("start,after 1s,next frame,end of frame,fixed", Marks());
        Frames(5, 0.2f);
        Assert.DoesNotContain("never", Marks(), StringComparison.Ordinal);
        Assert.Contains("inside a coroutine", (string)lua.GetGlobal("outside")!, StringComparison.Ordinal);
    }

    [Fact]
    public void AnErrorInsideAResumedRoutineIsLoggedWithItsTraceback()
    {
        using var failed = Testing.Logs.Expect("failed: Tovrin.Lua.LuaException: probe:1: routine broke");
        var lua = CreateHost().lua!;
        // The leading "=" makes Lua use the chunk name as it stands, which gives "probe:1:" in the
        // message.
        lua.DoString("StartCoroutine(function() WaitForSeconds(0.1) error('routine broke') end)", "=probe");

        Frames(2);

        Assert.Contains(failed.Lines, e => e.Contains("stack traceback", StringComparison.Ordinal));
        // The error ended its routine only; the state still runs code.
        Assert.Equal([2.0], lua.DoString("return 1 + 1"));
    }

    [Theory]
    [InlineData("localhost")]
    [InlineData("1.2.3.4'; os.exit(1) --")]
    [InlineData("a\"b\\n]]c")]
    public void TheDebuggerAddressIsSetAsAValueNeverAsSource(string ip)
    {
        var host = CreateHost();

        host.OpenZbsDebugger(ip);

        // The rows hold quotes, a backslash and "]]", which would end or change a Lua literal if
        // pasted into source. Getting back the identical text shows that the address was set as a
        // plain value.
        Assert.Equal(ip, host.lua!.GetGlobal("DebugServerIp"));
    }

    [Fact]
    public void TheDebugRoadOpensOnlyWithTheDevelopmentSetting()
    {
        var host = CreateHost();

        host.InitDebugLib();
        Assert.Null(host.lua!.GetGlobal("DebugServerIp"));
        Assert.Contains(Logs.Entries, e => e.Message.StartsWith("InitDebugLib: the Lua debugger is off", StringComparison.Ordinal));

        // The setting is read at each InitDebugLib call, so the same host can be asked again after
        // the change.
        LuaConst.debuggerEnabled = true;
        host.InitDebugLib();
        Assert.Equal("localhost", host.lua.GetGlobal("DebugServerIp"));
        // Entries in package.preload are loader functions that run on the first require, so the
        // modules are offered here but not yet opened.
        Assert.Equal(["function", "function"], host.lua.DoString("return type(package.preload['socket.core']), type(package.preload['mime.core'])"));
    }

    [Fact]
    public void DoFileRunsAScriptThroughTheLoader()
    {
        ScriptFixtures.WriteFolder(BundleRoot, "jit_64", ("root", [(LuaManager.BaseScript, BaseScript), ("Main", "function Main() started = true end return 42")]));
        var host = CreateHost();
        host.InitStart();

        // DoFile returns the chunk's own results and defines the global Main as it runs, so it has
        // to come before StartMain, which calls that function. On an open host a missing file
        // throws, whereas after Close DoFile answers null.
        Assert.Equal([42.0], host.DoFile("Main.lua"));
        host.StartMain();
        Assert.Equal(true, host.lua!.GetGlobal("started"));
        Assert.Throws<LuaException>(() => host.DoFile("Absent.lua"));
    }

    /// <summary>
    /// A method of its own, so that no local or temporary in the calling test can keep the last
    /// returned function alive through the collection that follows.
    /// </summary>
    private static void DropReferences(LuaState lua, int count)
    {
        for (var i = 0; i < count; i++)
        {
            _ = lua.DoString("return function() end")[0];
        }
    }
}
