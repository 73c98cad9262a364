using Tovrin.Lua;

namespace Tovrin.Tests.Lua;

/// <summary>The demo scripts hand a character's state and revival notices to the host once the player is in the world.</summary>
[Collection(TestWorld.Collection)]
public sealed class ActorNoticeScriptTests : LuaHostFixture
{
    [Fact]
    public void The_state_and_revival_notices_reach_the_host_decoded()
    {
        var lua = CreateHost().lua!;
        lua.DoString(File.ReadAllText(Path.Combine(ScriptFixtures.DemoSources, "UI", "PanelBase.lua")));
        lua.DoString(File.ReadAllText(Path.Combine(ScriptFixtures.DemoSources, "Logic", "CallMethodFromHost.lua")));

        // The net manager and the host stand in so the handlers can be driven with encoded bodies.
        var got = (LuaTable)lua.DoString("""
            handlers, got = {}, {}
            Framework = { LuaHelper = { GetNetManager = function()
              return { Register = function(_, id, fn) handlers[id] = fn end }
            end } }
            CallHostFromLua = {
              OnEntityStateChange = function(id, state) got[#got + 1] = "state " .. id .. " " .. state end,
              OnEntityRevive = function(id) got[#got + 1] = "revive " .. id end,
            }
            Game = {}
            CallMethodFromHost.CreateUserEntity(1)
            -- entity 900001 (varint a1 f7 36) dies (state 2), then revives; an empty body reads as entity 0.
            handlers[196896](196896, "\8\161\247\54\16\2")
            handlers[197040](197040, "\8\161\247\54")
            handlers[197040](197040, nil)
            return got
            """)[0]!;

        Assert.Equal(["state 900001 2", "revive 900001", "revive 0"], got.ToList());
    }
}
