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

    // The cases that stay red, each with the error pb raises where the case stops. Both ask that bytes which are
    // no message decode without an error; pb refuses them instead, since a script told all is well about a broken
    // message would act on data nobody sent.
    private static readonly Dictionary<string, string> s_red = new(StringComparer.Ordinal)
    {
        // Nine malformed messages (a tag that is no varint, a value cut short, a group never closed or closed by
        // another number) are to decode as {}: the library stops at the fault and reports success. The first,
        // "F0 FF FF FF FF FF FF FF FF 01 01", is a tag of ten bytes.
        ["test_io.test"] = "test.lua:90: invalid varint value at offset 1",

        // A map entry "03 0A 01 01" is to decode as the key "\1": 03 opens a group of field number 0, which no
        // message can have, and the library passes over it and reads what follows as the entry.
        ["test_map"] = "test.lua:724: invalid group 0 at offset 2",
    };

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
            Assert.True(Convert.ToDouble(results[1], System.Globalization.CultureInfo.InvariantCulture) >= 0, report);
            string[] red = ((string)results[2]!).Split(' ', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(red.Order(StringComparer.Ordinal).SequenceEqual(s_red.Keys.Order(StringComparer.Ordinal)), report);
            foreach ((string name, string stop) in s_red)
            {
                Assert.True(report.Contains($") {name}\n{s_folder}/{stop}", StringComparison.Ordinal), $"{name} no longer stops at \"{stop}\"\n{report}");
            }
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
