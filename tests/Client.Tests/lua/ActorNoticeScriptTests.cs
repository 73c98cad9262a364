/*
 * Runs the demo's Lua scripts in a real Lua host, with Lua tables standing in for the net manager
 * and for the calls back to the host. CreateUserEntity registers the notice handlers, which the
 * fake Register keeps by message id. Each test then calls those handlers with protobuf bodies and
 * compares the calls recorded in the Lua table got.
 */
using PBProto;
using Tovrin.Lua;

namespace Tovrin.Tests.Lua;

/// <summary>The demo scripts hand a character's state and revival notices to the host once the player is in the world.</summary>
[Collection(TestWorld.Collection)]
public sealed class ActorNoticeScriptTests : LuaHostFixture
{
    /// <summary>
    /// In the bodies, \8 and \16 are the protobuf tags of fields 1 and 2 as varints. The id follows
    /// low group first: 33 + 119 × 128 + 54 × 16384 = 900001.
    /// </summary>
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

    /// <summary>
    /// Only the move speed reaches the host, as the raw 8000. A nil body adds no line, unlike the
    /// revival notice, which reports entity 0.
    /// </summary>
    [Fact]
    public void A_property_notice_hands_the_walking_speed_to_the_host_and_passes_over_the_rest()
    {
        var lua = CreateHost().lua!;
        lua.DoString(File.ReadAllText(Path.Combine(ScriptFixtures.DemoSources, "UI", "PanelBase.lua")));
        lua.DoString(File.ReadAllText(Path.Combine(ScriptFixtures.DemoSources, "Logic", "CallMethodFromHost.lua")));
        var notice = new PBMsgSceneEntityPropertyUpdateNotify { entity_id = 10001 };
        // Health comes first, so the handler has to go on past an entry it does not report.
        notice.prop_info.Add(new PBEntityPropInfo { prop_type = EPropertyType.EProperty_Hp, prop_value = 500 });
        notice.prop_info.Add(new PBEntityPropInfo { prop_type = EPropertyType.EProperty_MoveSpeed, prop_value = 8000 });
        using var body = new MemoryStream();
        ProtoBuf.Serializer.Serialize(body, notice);
        // Turns each byte into a Lua decimal escape, such as \8 for byte 8. The next backslash
        // ends the number, so no padding is needed.
        var literal = string.Concat(body.ToArray().Select(static b => "\\" + b.ToString(System.Globalization.CultureInfo.InvariantCulture)));

        // A raw string drops the line break before its closing quotes, so the escaped bytes sit
        // directly between the Lua quotes.
        var got = (LuaTable)lua.DoString("""
            handlers, got = {}, {}
            Framework = { LuaHelper = { GetNetManager = function()
              return { Register = function(_, id, fn) handlers[id] = fn end }
            end } }
            CallHostFromLua = { SetEntityMoveSpeed = function(id, speed) got[#got + 1] = "speed " .. id .. " " .. speed end }
            Game = {}
            CallMethodFromHost.CreateUserEntity(1)
            handlers[196800](196800, "
            """ + literal + """
            ")
            handlers[196800](196800, nil)
            return got
            """)[0]!;

        Assert.Equal(["speed 10001 8000"], got.ToList());
    }
}
