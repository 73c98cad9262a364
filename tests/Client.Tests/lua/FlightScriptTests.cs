/*
 * Drives the demo's flight script with serialised notices and direct calls, and compares the host
 * calls it makes, in order. Notice writes one handler call as Lua source, and Run executes a
 * string of them in a new state and returns the recorded list. Nothing carries over between Run
 * calls, so a sequence that depends on earlier notices has to be passed as one string.
 */
using PBProto;
using Tovrin.Lua;

namespace Tovrin.Tests.Lua;

/// <summary>
/// The demo scripts' flight: the init and open notices open or close flying, the change notice applies other
/// characters' fly states and, of the local player's own, only the take-off (the rest the host applied before it
/// asked); the local player's wings become its flight speeds.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class FlightScriptTests : LuaHostFixture
{
    private const int User = 10001;
    private const int Other = 10002;

    /// <summary>
    /// Unlike a bare escape sequence, the result includes its quotes, so it can be placed directly
    /// as a Lua argument.
    /// </summary>
    private static string Literal(ProtoBuf.IExtensible message)
    {
        using var body = new MemoryStream();
        ProtoBuf.Serializer.Serialize(body, message);
        return "\"" + string.Concat(body.ToArray().Select(static b => "\\" + b.ToString(System.Globalization.CultureInfo.InvariantCulture))) + "\"";
    }

    /// <summary>
    /// Calls the handler as the net manager would, with the id and then the body. The newline at
    /// the end keeps joined calls apart as separate statements.
    /// </summary>
    private static string Notice(int id, ProtoBuf.IExtensible message) => $"handlers[{id}]({id}, {Literal(message)})\n";

    private List<object?> Run(string calls)
    {
        var lua = CreateHost().lua!;
        lua.DoString(File.ReadAllText(Path.Combine(ScriptFixtures.DemoSources, "UI", "PanelBase.lua")));
        lua.DoString(File.ReadAllText(Path.Combine(ScriptFixtures.DemoSources, "Logic", "CallMethodFromHost.lua")));
        lua.DoString(File.ReadAllText(Path.Combine(ScriptFixtures.DemoSources, "Logic", "Flight.lua")));
        lua.DoString("""
            handlers, got = {}, {}
            Framework = { LuaHelper = { GetNetManager = function()
              return { Register = function(_, id, fn) handlers[id] = fn end }
            end } }
            CallHostFromLua = {
              OnEntityFlyStateChange = function(id, state, mark, change) got[#got + 1] = "fly " .. id .. " " .. state .. " " .. tostring(mark) .. " " .. tostring(change) end,
              OnFlyOpenStateChange = function(open) got[#got + 1] = "open " .. tostring(open) end,
              SetUserFlySpeedWing = function(wing) got[#got + 1] = "speed wing " .. wing end,
              SetEntityMoveSpeed = function() end,
            }
            Game = {}
            """);
        lua.DoString("CallMethodFromHost.CreateUserEntity(" + Literal(new PBEntityData { entity_id = User }) + ")");
        return ((LuaTable)lua.DoString(calls + "return got")[0]!).ToList();
    }

    [Fact]
    public void The_init_and_open_notices_open_and_close_flying()
    {
        // The third notice has no fly_data and counts as closed, while the open notice opens
        // flying without carrying any data. That gives true, false, false, true.
        var got = Run(
            Notice(983072, new PBMsgFlyInitNotify { fly_data = new PBFlyData { is_open = true } })
            + Notice(983072, new PBMsgFlyInitNotify { fly_data = new PBFlyData { is_open = false } })
            + Notice(983072, new PBMsgFlyInitNotify())
            + Notice(983088, new PBMsgFlyOpenNotify()));
        Assert.Equal(["open true", "open false", "open false", "open true"], got);
    }

    [Fact]
    public void Others_fly_states_apply_and_of_the_users_own_only_the_take_off()
    {
        // Seven notices leave four entries. Of User's three only the take-off, state 1, gets
        // through; Other's three all do, the one without a fly_state arriving as 0. The last
        // notice names no entity and leaves no entry.
        var got = Run(
            Notice(983056, new PBMsgFlyChangeStateNotify { entity_id = User, fly_state = EFlyStateType.EFlyState_Fly })
            + Notice(983056, new PBMsgFlyChangeStateNotify { entity_id = User, fly_state = EFlyStateType.EFlyState_Drop })
            + Notice(983056, new PBMsgFlyChangeStateNotify { entity_id = User, fly_state = EFlyStateType.EFlyState_Normal })
            + Notice(983056, new PBMsgFlyChangeStateNotify { entity_id = Other, fly_state = EFlyStateType.EFlyState_Fly })
            + Notice(983056, new PBMsgFlyChangeStateNotify { entity_id = Other, fly_state = EFlyStateType.EFlyState_Drop })
            + Notice(983056, new PBMsgFlyChangeStateNotify { entity_id = Other })
            + Notice(983056, new PBMsgFlyChangeStateNotify { fly_state = EFlyStateType.EFlyState_Fly }));
        Assert.Equal([$"fly {User} 1 false true", $"fly {Other} 1 false true", $"fly {Other} 3 false true", $"fly {Other} 0 false true"], got);
    }

    [Fact]
    public void The_users_wings_become_its_flight_speeds()
    {
        // The middle call is for Other and must leave no entry, since only the local player's
        // wings set the flight speeds. Wing 0 is still passed on, so taking the wings off reaches
        // the host too.
        var got = Run($"Flight.OnWingChange({User}, 1) Flight.OnWingChange({Other}, 1) Flight.OnWingChange({User}, 0)");
        Assert.Equal(["speed wing 1", "speed wing 0"], got);
    }
}
