/*
 * Runs Lua code in a state restricted by ScriptLibraries and checks which calls are refused, with
 * what message, and which still work. xUnit builds a new instance for each test case, so the
 * constructor gives each case its own temporary root, data folder, outside folder and state, and
 * Dispose removes them. The Lua helper Try turns a raised error into a returned string, which the
 * refusal theory matches against the Refused table. The last test opens a state without
 * ScriptLibraries for contrast.
 */
using Tovrin.Lua;

namespace Tovrin.Tests;

/// <summary>A state made for the game's scripts: what they may still do, and every way out refused by name.</summary>
public sealed class ScriptLibrariesTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("tovrin-libs-").FullName;
    private readonly LuaState m_lua;

    public ScriptLibrariesTests()
    {
        // The two folders are siblings under one root, so the row with "/../outside" climbs out of
        // the data folder into a folder that does exist.
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Outside);
        m_lua = new LuaState(new ScriptLibraries(Data));
        // Refused is static and cannot know the random root, so its code names the folders through
        // these globals.
        m_lua.SetGlobal("Data", Data);
        m_lua.SetGlobal("Outside", Outside);
        // The "=" makes Lua use "script" as the chunk name unchanged, hence "script:1:" in the
        // messages. The assert is evaluated before pcall starts, so a row with a syntax error
        // raises out of Try instead of passing as a refusal.
        m_lua.DoString("function Try(code) local ok, err = pcall(assert(loadstring(code, '=script'))) return ok and 'ran' or err end");
    }

    private string Data => Path.Combine(m_root, "data");

    private string Outside => Path.Combine(m_root, "outside");

    /// <summary>
    /// Each refusal is matched as a substring. Rows with "script:1:" also pin the reported
    /// position, and rows ending in "of '" stop before the path, which changes from run to run.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "os.execute('true')", "script:1: os.execute is not available to scripts" },
        { "os.exit(3)", "script:1: os.exit is not available to scripts" },
        { "os.getenv('HOME')", "os.getenv is not available to scripts" },
        { "os.tmpname()", "os.tmpname is not available to scripts" },
        { "os.setlocale('C')", "os.setlocale is not available to scripts" },
        { "io.popen('true')", "script:1: io.popen is not available to scripts" },
        { "io.tmpfile()", "io.tmpfile is not available to scripts" },
        { "package.loadlib('/usr/lib/x86_64-linux-gnu/lua/5.1/lpeg.so', 'luaopen_lpeg')", "script:1: package.loadlib is not available to scripts" },
        { "require 'ffi'", "script:1: module 'ffi' is not available to scripts" },
        { "require 'jit.util'", "module 'jit.util' is not available to scripts" },
        { "require 'string.buffer'", "module 'string.buffer' is not available to scripts" },
        { "debug.getregistry()", "debug.getregistry is not available to scripts" },
        { "debug.getupvalue(io.open, 1)", "debug.getupvalue is not available to scripts" },
        { "dofile(Data .. '/x.lua')", "dofile is not available to scripts" },
        { "loadfile(Data .. '/x.lua')", "loadfile is not available to scripts" },
        { "assert(loadstring(string.dump(function() end)))", "attempt to load chunk with wrong mode" },
        { "assert(load(string.dump(function() end)))", "attempt to load chunk with wrong mode" },
        { "require 'lpeg'", "module 'lpeg' not found" },
        { "package.cpath = '/usr/lib/x86_64-linux-gnu/lua/5.1/?.so' require 'lpeg'", "module 'lpeg' not found" },
        { "io.open(Outside .. '/w.txt', 'w')", "script:1: io.open of '" },
        { "io.open(Outside .. '/w.txt', 'a+')", "a script writes only under the data folder" },
        { "io.open(Outside .. '/r.txt', 'r+')", "a script writes only under the data folder" },
        { "io.open(Data .. '/../outside/w.txt', 'w')", "a script writes only under the data folder" },
        { "io.open(Data .. '/link/w.txt', 'w')", "a script writes only under the data folder" },
        { "io.output(Outside .. '/w.txt')", "io.output of '" },
        { "os.remove(Outside .. '/r.txt')", "os.remove of '" },
        { "os.rename(Outside .. '/r.txt', Data .. '/taken.txt')", "os.rename of '" },
        { "os.rename(Data .. '/kept.txt', Outside .. '/kept.txt')", "os.rename of '" },
        { "require('pb.io').dump(Outside .. '/w.bin', 'x')", "pb.io.dump of '" },
        { "require('pb').io.encode('T', {}, Outside .. '/w.bin')", "pb.io.encode of '" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void EveryWayOutIsRefusedByName(string code, string refusal)
    {
        // The files exist beforehand so that opening with "r+", removing or renaming cannot fail
        // merely because the source is absent.
        File.WriteAllText(Path.Combine(Outside, "r.txt"), "outside");
        File.WriteAllText(Path.Combine(Data, "kept.txt"), "kept");
        // A path through this link looks as if it lies under the data folder but leads outside,
        // which a check of the text alone would miss.
        Directory.CreateSymbolicLink(Path.Combine(Data, "link"), Outside);

        // If the code is not refused, Try returns "ran", which contains none of the refusal texts,
        // so the case fails.
        Assert.Contains(refusal, (string)m_lua.Call("Try", code)![0]!, StringComparison.Ordinal);

        // Nothing outside was made, changed or taken away.
        Assert.Equal(["r.txt"], Directory.EnumerateFileSystemEntries(Outside).Select(Path.GetFileName));
        // The listing compares names only, so the contents are read as well to catch a write into
        // the existing file.
        Assert.Equal("outside", File.ReadAllText(Path.Combine(Outside, "r.txt")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(Data, "kept.txt")));
    }

    [Fact]
    public void WhatTheScriptsUseStillWorks()
    {
        // Reading outside the data folder stays allowed: the script opens this file without a
        // mode, which means "r".
        File.WriteAllText(Path.Combine(Outside, "r.txt"), "outside");
        var results = m_lua.DoString("""
            local f = assert(io.open(Data .. "/sub.txt", "w")) f:write("one") f:close()
            assert(os.rename(Data .. "/sub.txt", Data .. "/moved.txt"))
            local read = assert(io.open(Outside .. "/r.txt")):read("*a")
            local lines = {} for l in io.lines(Data .. "/moved.txt") do lines[#lines + 1] = l end
            assert(os.remove(Data .. "/moved.txt"))
            local chunk = assert(loadstring("return 40 + ..."))
            return read, lines[1], chunk(2), type(os.time()), os.date("!%Y", 0), bit.band(0xff, 0x0f),
              string.format("%d", 7), debug.traceback("t"):sub(1, 1), (require "pb") ~= nil
            """);

        // Lua numbers arrive as doubles, so 40 + 2 is 42.0 and 0xff band 0x0f is 15.0, while
        // string.format gives the text "7". The "!" in os.date selects UTC, so second 0 falls in
        // 1970 in any time zone.
        Assert.Equal(["outside", "one", 42.0, "number", "1970", 15.0, "7", "t", true], results);
        Assert.False(File.Exists(Path.Combine(Data, "moved.txt")));
    }

    [Fact]
    public void TheHostStillOpensCModulesForTheScripts()
    {
        // These host calls must precede the chunk: without them, requiring lpeg from a script ends
        // in "not found", as a row of Refused shows.
        m_lua.OpenModule("cjson");
        m_lua.OpenModule("cjson.safe");
        m_lua.PreloadModule("lpeg");

        var results = m_lua.DoString("return require('cjson').encode({1, 2}), tostring(require('cjson.safe').decode('{bad')), require('lpeg').match(require('lpeg').R('09')^1, '12x')");

        // The pattern matches the digits "12" of "12x", and lpeg returns the position after the
        // match, 3. The safe decoder returns nil for bad JSON instead of raising, and tostring
        // makes that "nil".
        Assert.Equal(["[1,2]", "nil", 3.0], results);
        Assert.Contains("module 'absent.core' is not installed", Assert.Throws<LuaException>(() => m_lua.OpenModule("absent.core")).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void APlainStateKeepsEveryLibraryForTestsAndTools()
    {
        using var plain = new LuaState();

        // The last result covers bytecode: loading a dumped function gives a function here, where
        // the restricted state reports a wrong mode.
        Assert.Equal(
            ["function", "function", "function", "table", "function"],
            plain.DoString("return type(os.execute), type(io.popen), type(package.loadlib), type(require 'ffi'), type(loadstring(string.dump(function() end)))"));
        Assert.Null(plain.Libraries);
    }

    public void Dispose()
    {
        // The state goes first, because a script can leave a file handle open, as the one reading
        // r.txt does, and on some systems an open file blocks the deletion of its folder.
        m_lua.Dispose();
        Directory.Delete(m_root, recursive: true);
    }
}
