/*
 * Checks that the connect and close events of a pooled client reach a Lua function together with
 * the client's key. The Lua listener is installed before the connection starts, then the server
 * closes the accepted session and the test reads back what the script recorded.
 */
using System.Globalization;
using System.Net;
using GameBase;
using Tovrin.Sandbox.Alt;
using Tovrin.Tests.Lua;

namespace Tovrin.Tests.Net.Alt;

/// <summary>A script hears the second client's connection events, as the scripts' event listener receives every client event.</summary>
[Collection(TestWorld.Collection)]
public sealed class SecondClientScriptTests : LuaHostFixture
{
    [Fact]
    public void AScriptListenerHearsTheConnectAndTheCloseWithTheClientsKey()
    {
        using var server = new AltFrameServer(IPAddress.Loopback);
        var host = CreateHost();
        var lua = host.lua!;
        lua.DoString("""
            heard = {}
            CallMethodFromHost = { PushClientEvent = function(id, immediately, delay, key) heard[#heard + 1] = id .. ":" .. key end }
            """);

        NetClientPool.RigisterSocketServer(server.Host, server.Port, NetClientPool.GameServerKey);
        NetClientPool.ConnentSocketServer(NetClientPool.GameServerKey);
        StepUntil(() => Heard(lua) >= 1, "the script to hear the connect");
        // The client can report its connect before the server has stored the accepted session, so
        // Latest must be waited for separately.
        WaitUntil(() => server.Latest != null, "the server to accept");
        server.Latest!.Close();
        StepUntil(() => Heard(lua) >= 2, "the script to hear the close");

        // Entries have the form id:key, so the 1 after the colon is the GameServerKey used above.
        Assert.Equal("-10000:1", lua.DoString("return heard[1]")[0]);
        Assert.Equal("-10001:1", lua.DoString("return heard[2]")[0]);
    }

    private static long Heard(Tovrin.Lua.LuaState lua) => Convert.ToInt64(lua.DoString("return #heard")[0], CultureInfo.InvariantCulture);
}
