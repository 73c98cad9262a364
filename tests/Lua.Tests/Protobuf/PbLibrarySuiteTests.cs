using Tovrin.Lua;
using Xunit.Abstractions;

namespace Tovrin.Tests.Protobuf;

/// <summary>
/// The protobuf library's own test suite (test.lua with its unit-test runner and its pure-Lua schema compiler
/// protoc.lua, from the shared fixtures) run against our <c>pb</c> in a script state as the client opens it.
/// The suite writes and removes its .proto files by relative names, so it runs alone, in a scratch folder.
/// </summary>
[Collection(EngineWorld.Collection)]
public sealed class PbLibrarySuiteTests(ITestOutputHelper output)
{
    // test.lua ends with os.exit(failures) under LuaJIT; the exit is caught so the host lives on. The runner's
    // report (print and io.stdout) is collected and handed back with the count of failed and errored cases.
    private const string Runner = """
        return function(dir, interpreter)
        package.path = dir .. "/?.lua;" .. package.path
        local out = {}
        local function put(...)
          for i = 1, select("#", ...) do out[#out + 1] = tostring((select(i, ...))) end
        end
        local saved = { print = print, stdout = io.stdout, exit = os.exit, arg = rawget(_G, "arg") }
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
        if not ok then out[#out + 1] = "\nthe suite stopped: " .. tostring(err) end
        local report = table.concat(out)
        local red = {}
        for name in report:gmatch("\n%d+%) ([%w_%.]+)") do red[#red + 1] = name end
        return report, ok and failed or -1, table.concat(red, " ")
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
            using var lua = new LuaState();
            using var run = (LuaFunction)lua.DoString(Runner, "=suite")[0]!;
            object?[] results = run.Call(s_folder, LuaScriptRunner.Command)!;
            string report = (string)results[0]!;
            output.WriteLine(report);
            Assert.True(Convert.ToDouble(results[1], System.Globalization.CultureInfo.InvariantCulture) == 0, report);
            Assert.Equal("", (string)results[2]!);
            Assert.Matches(@"\nRan (\d+) tests in [\d.]+ seconds, \1 successes, 0 failures", report);
        }
        finally
        {
            Directory.SetCurrentDirectory(before);
            Directory.Delete(scratch, recursive: true);
        }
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
