using Tovrin.Lua;

namespace Tovrin.Tests;

public sealed class LuaSmokeTests
{
    [Fact]
    public void CreatesStateRunsChunkAndCloses()
    {
        var lua = new LuaState();
        object?[] r = lua.DoString("return 1 + 2, jit ~= nil, bit.band(0xff, 0x0f)");
        Assert.Equal([3.0, true, 15.0], r);
        lua.Close();
        Assert.True(lua.IsClosed);
        Assert.Empty(lua.DoString("return 1"));
        Assert.Null(lua.Call("print", "x"));
        lua.Close();
    }

    [Theory]
    [InlineData("cjson", "return m.encode({1, 2, 3})", "[1,2,3]")]
    [InlineData("cjson.safe", "return tostring(m.decode('{bad'))", "nil")]
    [InlineData("lpeg", "return tostring(m.match(m.R('09')^1, '123x'))", "4")]
    [InlineData("socket.core", "return type(m.gettime())", "number")]
    public void RequiresTheDebianModules(string module, string probe, string expected)
    {
        using var lua = new LuaState();
        object?[] r = lua.DoString($"local m = require '{module}'\n{probe}");
        Assert.Equal(expected, r[0]);
    }

    [Fact]
    public void CompileAndRuntimeErrorsCarryMessageAndTraceback()
    {
        using var lua = new LuaState();
        var syntax = Assert.Throws<LuaException>(() => lua.DoString("return +", "=syntax"));
        Assert.Contains("syntax", syntax.Message);

        lua.DoString("function Fail() local t = nil; error('x marks the spot') end", "=game");
        var e = Assert.Throws<LuaException>(() => lua.Call("Fail"));
        Assert.Contains("x marks the spot", e.LuaMessage);
        Assert.StartsWith("stack traceback:", e.LuaTraceback);
        Assert.Contains("game:1", e.Message);

        // Non-string error values are reported by their text; the state stays usable.
        var t = Assert.Throws<LuaException>(() => lua.DoString("error({})"));
        Assert.Contains("table:", t.LuaMessage);
        Assert.Equal([2.0], lua.DoString("return 2"));
    }

    [Fact]
    public void CallsByDottedPathAndAnswersNothingForMissingFunctions()
    {
        using var lua = new LuaState();
        using var log = new Tovrin.Engine.CaptureLogSink();
        lua.DoString("Game = { Add = function(a, b) return a + b end, Many = function() return 1, nil, 'x' end }");
        Assert.Equal([5.0], lua.Call("Game.Add", 2, 3));
        Assert.Equal([1.0, null, "x"], lua.Call("Game.Many"));

        // A lone simple result comes back without a stack read; numeric text stays text and a lone nil still counts.
        lua.DoString("function Game.One(x) return x end");
        Assert.Equal([true], lua.Call("Game.One", true));
        Assert.Equal(["5"], lua.Call("Game.One", "5"));
        Assert.Equal([null], lua.GetPath("Game.One")!.Call((string?)null));
        Assert.Equal([2.5], lua.GetPath("Game.One")!.Call(2.5));
        Assert.Null(lua.Call("Game.Missing"));
        Assert.Null(lua.Call("Nope.Add", 1, 2));
        Assert.True(log.Contains("Lua function Game.Missing not exists"));

        lua.SetGlobal("Config.Deep.Value", 7);
        Assert.Equal(7.0, lua.GetGlobal("Config.Deep.Value"));

        // A path resolved once still finds the function the script put there since; a deep one is walked by its text.
        var add = lua.GetPath("Game", "Add")!;
        Assert.Same(add, lua.GetPath("Game.Add"));

        // Pairs asked in turn that share one string each find their own path; an equal text in another string too.
        var other = lua.GetPath("Config", "Add")!;
        Assert.NotSame(add, other);
        for (int i = 0; i < 2; i++)
        {
            Assert.Same(add, lua.GetPath("Game", "Add"));
            Assert.Same(other, lua.GetPath("Config", "Add"));
            Assert.Same(add, lua.GetPath(new string("Game".AsSpan()), "Add"));
            Assert.Same(add, lua.GetPath("Game", "Add"));
        }

        lua.DoString("Game.Add = function(a, b) return a - b end");
        Assert.Equal([-1.0], add.Call(2, 3));
        var deep = string.Join('.', Enumerable.Range(0, 20).Select(i => "t" + i));
        lua.DoString($"{string.Join("", Enumerable.Range(0, 19).Select(i => string.Join('.', Enumerable.Range(0, i + 1).Select(j => "t" + j)) + " = {} "))} {deep} = function(x) return x * 2 end");
        Assert.Null(lua.GetPath(deep));
        Assert.Equal([8.0], lua.Call(deep, 4));
    }

    [Fact]
    public void PathCallsOfEveryOutcomeLeaveTheStackAsTheyFoundIt()
    {
        using var lua = new LuaState();
        using var log = new Tovrin.Engine.CaptureLogSink();
        lua.DoString("""
            Game = { Sub = {} }
            function Game.One(x) return x end
            function Game.Many() return 1, 'two', {} end
            function Game.None() end
            function Game.Fail() error('boom') end
            function Game.Sub.Deep(x) return x, 'text' end
            function Game.Numeric() return '12' end
            function Game.Flip(b) return not b end
            Flat = function(x) return x + 1 end
            """);
        LuaPath one = lua.GetPath("Game.One")!, many = lua.GetPath("Game.Many")!, none = lua.GetPath("Game.None")!;
        LuaPath fail = lua.GetPath("Game.Fail")!, deep = lua.GetPath("Game.Sub.Deep")!, flat = lua.GetPath("Flat")!;
        LuaPath numeric = lua.GetPath("Game.Numeric")!, flip = lua.GetPath("Game.Flip")!;
        LuaPath[] missing = [lua.GetPath("Game.Nope")!, lua.GetPath("Game.Sub.Nope")!, lua.GetPath("Nope.Sub.Deep")!, lua.GetPath("Game.One.Sub")!];

        // Every outcome at the base, then inside a host call (where the handler is pushed for the call).
        void Exercise()
        {
            int top = Tovrin.Lua.Native.LuaNative.lua_gettop(lua.Handle);
            Assert.True(one.Call(2.5, out double number));
            Assert.Equal(2.5, number);
            Assert.True(one.Call("x", out string? text));
            Assert.Equal("x", text);
            Assert.True(one.Call("x", out object? boxed));
            Assert.Equal("x", boxed);
            Assert.True(none.Call(out double nothing));
            Assert.Equal(0, nothing);
            Assert.Equal([2.0], flat.Call(1));
            Assert.True(flat.Call(1, out int next));
            Assert.Equal(2, next);
            Assert.True(numeric.Call(out double twelve));
            Assert.Equal(12, twelve);
            Assert.True(flip.Call(true, out bool flipped));
            Assert.False(flipped);
            Assert.True(one.Call(7, out string? shown));
            Assert.Equal("7", shown);
            Assert.StartsWith("result: ", Assert.Throws<LuaException>(() => one.Call(true, out double _)).Message, StringComparison.Ordinal);
            Assert.Equal([4.0, "text"], deep.Call(4));
            Assert.Equal(3, many.Call()!.Length);
            Assert.Empty(none.Call()!);

            // The list form with plain arguments (nil, booleans, numbers), then with text, which takes the general road.
            Assert.Equal([4.0, "text"], deep.Call(new object?[] { 4 }));
            Assert.Equal([5001.0], flat.Call(new object?[] { 5000 }));
            Assert.Equal([false], flip.Call(new object?[] { true }));
            Assert.Equal([null], one.Call(new object?[] { null }));
            Assert.True(double.IsNegative((double)one.Call(new object?[] { -0.0 })![0]!));
            Assert.Equal([1.5], one.Call(new object?[] { 1.5f }));
            Assert.Equal(["x"], one.Call(new object?[] { "x" }));
            Assert.Equal(3, many.Call(Array.Empty<object?>())!.Length);
            Assert.All(missing, path => Assert.Null(path.Call(new object?[] { 1 })));
            Assert.Contains("boom", Assert.Throws<LuaException>(() => fail.Call(new object?[] { 1, true, null, 2.5f })).Message, StringComparison.Ordinal);
            Assert.All(missing, path => Assert.Null(path.Call()));
            Assert.All(missing, path => Assert.False(path.Call(out double _)));
            Assert.Contains("boom", Assert.Throws<LuaException>(() => fail.Call()).Message, StringComparison.Ordinal);
            Assert.Throws<LuaException>(() => fail.Call(out double _));
            Assert.Equal(top, Tovrin.Lua.Native.LuaNative.lua_gettop(lua.Handle));
        }

        Exercise();
        bool ranInside = false;
        lua.RegisterClass(typeof(LuaSmokeTests), "Probe").Function("Run", () =>
        {
            Exercise();
            ranInside = true;
        });
        lua.DoString("Probe.Run()");
        Assert.True(ranInside);
        Assert.True(log.Contains("Lua function Game.Sub.Nope not exists"));
    }

    [Fact]
    public void ModuleSourceFeedsRequireWithItsChunkName()
    {
        using var lua = new LuaState { ModuleSource = new MemorySource() };
        Assert.Equal([42.0], lua.DoString("return require('Logic.Game').answer"));
        var e = Assert.Throws<LuaException>(() => lua.DoString("require 'Logic/Broken'"));
        Assert.Contains("client-lua/Logic/Broken.lua:1", e.LuaMessage);
        var missing = Assert.Throws<LuaException>(() => lua.DoString("require 'Nothing/Here'"));
        Assert.Contains("no file 'Nothing/Here'", missing.LuaMessage);
    }

    private sealed class MemorySource : ILuaModuleSource
    {
        public byte[]? Read(string modulePath, out string chunkName)
        {
            chunkName = "@client-lua/" + modulePath + ".lua";
            return modulePath switch
            {
                "Logic/Game" => "return { answer = 42 }"u8.ToArray(),
                "Logic/Broken" => "error('broken')"u8.ToArray(),
                _ => null,
            };
        }

        public string NotFound(string modulePath) => $"\n\tno file '{modulePath}'";
    }
}
