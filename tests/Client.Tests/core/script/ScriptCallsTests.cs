/*
 * Follows the ScriptCalls entry points through the life of the Lua host: before it exists, while
 * it runs and after Close. Both tests send the same addition through the params, collection,
 * object array, typed out and global forms, so a form that takes another road shows up as a
 * different answer. HostUp tells whether a runtime is installed.
 */
using Tovrin.Tests.Lua;

namespace Tovrin.Tests.Core;

/// <summary>The host-to-script port: silent until the runtime is made, then the same road for every form.</summary>
[Collection(TestWorld.Collection)]
public sealed class ScriptCallsTests : LuaHostFixture
{
    /// <summary>
    /// Add sits in a table and Sum is a global, so the script serves both CallMethod and
    /// CallGlobalMethod.
    /// </summary>
    private const string Game = """
        Game = {}
        function Game.Add(a, b) return a + b end
        Sum = function(a, b) return a + b end
        return Game
        """;

    [Fact]
    public void BeforeTheRuntimeEveryFormAnswersNothing()
    {
        Assert.False(ScriptCalls.HostUp);
        Assert.Null(ScriptCalls.CallMethod("Game", "Add", 2, 3));
        Assert.Null(ScriptCalls.CallMethod("Game", "Add", [2, 3]));
        Assert.Null(ScriptCalls.CallMethod("Game", "Add", new object?[] { 2, 3 }));
        // The typed form reports the missing answer through its return value and leaves the out
        // argument at 0.
        Assert.False(ScriptCalls.CallMethod("Game", "Add", 2, 3, out int sum));
        Assert.Equal(0, sum);
        Assert.Null(ScriptCalls.CallGlobalMethod("Sum", 2, 3));
    }

    [Fact]
    public void TheRuntimeInstallsItselfAndEveryFormReachesTheScripts()
    {
        WriteScripts(Game);
        var host = CreateHost();
        host.InitStart();
        host.RequireFile("Logic/Game");

        Assert.True(ScriptCalls.HostUp);
        // Lua numbers come back as doubles, hence 5.0 from two ints; only the typed out form below
        // converts the answer to int.
        Assert.Equal([5.0], ScriptCalls.CallMethod("Game", "Add", 2, 3));
        Assert.Equal([5.0], ScriptCalls.CallMethod("Game", "Add", [2, 3]));
        Assert.Equal([5.0], ScriptCalls.CallMethod("Game", "Add", new object?[] { 2, 3 }));
        Assert.True(ScriptCalls.CallMethod("Game", "Add", 2, 3, out int sum));
        Assert.Equal(5, sum);
        Assert.Equal([5.0], ScriptCalls.CallGlobalMethod("Sum", 2, 3));
        Assert.Equal([5.0], Util.CallMethod("Game", "Add", 2, 3));

        // Closing takes the runtime out of ScriptCalls again, so a later call answers null as it
        // did before the start, without logging an error.
        host.Close();
        Assert.False(ScriptCalls.HostUp);
        Assert.Null(ScriptCalls.CallMethod("Game", "Add", 2, 3));
        Assert.Empty(Errors);
    }
}
