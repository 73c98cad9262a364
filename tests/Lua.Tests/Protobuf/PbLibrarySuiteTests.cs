using Tovrin.Lua;
using Xunit.Abstractions;

namespace Tovrin.Tests.Protobuf;

/// <summary>
/// The protobuf library's own test suite (test.lua with its unit-test runner and its pure-Lua schema compiler
/// protoc.lua, from the shared fixtures) run against our <c>pb</c> in a script state as the client opens it: the
/// scripts' libraries only, writes allowed under one folder. The suite writes and removes its .proto files by
/// relative names, so it runs alone, in a scratch folder that is that state's writable folder. What the suite
/// needs beyond the scripts' libraries is handed to it by the runner alone: its modules are loaded from the
/// fixture folder as source (the scripts' state has no file searchers), <c>dofile</c> reads the same way,
/// <c>os.getenv</c> answers nil, and the one <c>io.popen</c> it makes (a child interpreter reading a file on its
/// standard input) is run by the test, not by the state.
/// </summary>
[Collection(EngineWorld.Collection)]
public sealed class PbLibrarySuiteTests(ITestOutputHelper output)
{
    // test.lua ends with os.exit(failures) where it sees the JIT's module; the exit is caught so the host lives on.
    // The scripts' state hides that module, so there the suite only runs its cases and its report tells the outcome.
    // The report (print and io.stdout) is collected and handed back with the names of failed and errored cases.
    private const string Runner = """
        return function(dir, interpreter, run_child)
        local function source(file)
          local fh = assert(io.open(file, "rb"))
          local text = fh:read("*a")
          fh:close()
          return assert(load(text, "@" .. file))
        end
        for _, name in ipairs({ "luaunit", "serpent", "protoc" }) do
          package.preload[name] = source(dir .. "/" .. name .. ".lua")
        end
        local out = {}
        local function put(...)
          for i = 1, select("#", ...) do out[#out + 1] = tostring((select(i, ...))) end
        end
        local saved = { print = print, stdout = io.stdout, exit = os.exit, arg = rawget(_G, "arg"),
          popen = io.popen, getenv = os.getenv, dofile = dofile }
        io.popen = function(command)
          local text = run_child(command)
          return { read = function() return text end, close = function() return true end }
        end
        os.getenv = function() return nil end
        dofile = function(file) return source(file)() end
        print = function(...)
          local n = select("#", ...)
          for i = 1, n do put((select(i, ...)), i < n and "\t" or "") end
          put("\n")
        end
        io.stdout = setmetatable({}, { __index = { write = function(self, ...) put(...) return self end } })
        local failed
        os.exit = function(code) failed = code end
        arg = { [-1] = interpreter, [0] = dir .. "/test.lua" }
        local ok, err = pcall(dofile, dir .. "/test.lua")
        print, io.stdout, os.exit, arg = saved.print, saved.stdout, saved.exit, saved.arg
        io.popen, os.getenv, dofile = saved.popen, saved.getenv, saved.dofile
        if not ok then out[#out + 1] = "\nthe suite stopped: " .. tostring(err) end
        local report = table.concat(out)
        local red = {}
        for name in report:gmatch("\n%d+%) ([%w_%.]+)") do red[#red + 1] = name end
        return report, ok and (failed or 0) or -1, table.concat(red, " ")
        end
        """;

    private static readonly string? s_folder = SharedFixtures.Find("lua-protobuf", "test.lua");

    [SuiteFact]
    public void TheLibrarysOwnSuitePasses()
    {
        string scratch = Directory.CreateTempSubdirectory("tovrin-pb-suite-").FullName;
        string before = Directory.GetCurrentDirectory();
        try
        {
            Directory.SetCurrentDirectory(scratch);
            using var lua = new LuaState(new ScriptLibraries(scratch));
            var child = new LuaHostFunction(call => call.Push(RunChild(call.Get<string>(1)!, scratch)));
            using var run = (LuaFunction)lua.DoString(Runner, "=suite")[0]!;
            object?[] results = run.Call(s_folder, LuaScriptRunner.Command, child)!;
            string report = (string)results[0]!;
            output.WriteLine(report);
            Assert.True(Convert.ToDouble(results[1], System.Globalization.CultureInfo.InvariantCulture) == 0, report);
            Assert.Equal("", (string)results[2]!);
            Assert.Matches(@"\nRan 20 tests in [\d.]+ seconds, 20 successes, 0 failures", report);
        }
        finally
        {
            Directory.SetCurrentDirectory(before);
            Directory.Delete(scratch, recursive: true);
        }
    }

    // The suite's child interpreter: its own command line (the runner, a file and a redirection of its input).
    private static string RunChild(string command, string folder)
    {
        var start = new System.Diagnostics.ProcessStartInfo("/bin/sh") { WorkingDirectory = folder, RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add(command);
        using var process = System.Diagnostics.Process.Start(start)!;
        string text = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        return text;
    }
}

/// <summary>A fact that needs the suite's fixtures; skipped with the reason when they are absent.</summary>
internal sealed class SuiteFactAttribute : FactAttribute
{
    public SuiteFactAttribute()
    {
        if (SharedFixtures.Find("lua-protobuf", "test.lua") == null)
        {
            Skip = SharedFixtures.SkipReason("lua-protobuf");
        }
    }
}
