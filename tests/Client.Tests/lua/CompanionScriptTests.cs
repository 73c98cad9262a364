/*
 * Feeds the demo's companion script serialised mount, wing and fabao notices and checks what it
 * asks of the host, and checks the commands it sends to the server. Scripts makes a new Lua state,
 * loads the scripts and then replaces the net manager and the host's call table with recorders.
 * The tests play the network by calling handlers[id] themselves, then compare got, the host calls
 * and errors in order, or sent, the outgoing messages. These tables are globals of one state, so a
 * sequence has to run in the state that Scripts returned.
 */
using PBProto;
using Tovrin.Lua;

namespace Tovrin.Tests.Lua;

/// <summary>
/// The demo scripts' rides: the HUD's commands go out as command reports, and the mount-update notice mounts or
/// dismounts a driver, seats a passenger on its bone and takes it off again.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class CompanionScriptTests : LuaHostFixture
{
    /// <summary>
    /// Gives the bytes as Lua escapes without quotes. Lua strings hold any byte, zero included, so
    /// the script receives the message exactly as serialised.
    /// </summary>
    private static string Literal(ProtoBuf.IExtensible message)
    {
        using var body = new MemoryStream();
        ProtoBuf.Serializer.Serialize(body, message);
        return string.Concat(body.ToArray().Select(static b => "\\" + b.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    private LuaState Scripts()
    {
        var lua = CreateHost().lua!;
        lua.DoString(File.ReadAllText(Path.Combine(ScriptFixtures.DemoSources, "UI", "PanelBase.lua")));
        lua.DoString(File.ReadAllText(Path.Combine(ScriptFixtures.DemoSources, "Logic", "CallMethodFromHost.lua")));
        lua.DoString(File.ReadAllText(Path.Combine(ScriptFixtures.DemoSources, "Logic", "Companions.lua")));
        lua.DoString("""
            handlers, got, sent = {}, {}, {}
            Framework = { LuaHelper = { GetNetManager = function()
              return {
                Register = function(_, id, fn) handlers[id] = fn end,
                Send = function(_, id, body) sent[#sent + 1] = { id, body } end,
              }
            end } }
            CallHostFromLua = {
              OnEntityMountUpdate = function(id, mount, seat, silence) got[#got + 1] = "mount " .. id .. " " .. mount .. " " .. seat .. " " .. tostring(silence) end,
              RideMultiMount = function(driver, id, bone) got[#got + 1] = "seat " .. id .. " on " .. driver .. " at " .. bone end,
              RestMultiMount = function(driver, id) got[#got + 1] = "rest " .. id .. " from " .. driver end,
              OnWingChange = function(id, wing) got[#got + 1] = "wing " .. id .. " " .. wing end,
              OnMagicWeaponChange = function(id, mw) got[#got + 1] = "fabao " .. id .. " " .. mw end,
              SetEntityMoveSpeed = function() end,
            }
            Util = { LogError = function(text) got[#got + 1] = "error " .. text end }
            Game = {}
            CallMethodFromHost.CreateUserEntity(1)
            """);
        return lua;
    }

    [Fact]
    public void Mount_notices_mount_seat_and_take_off_in_order()
    {
        var lua = Scripts();
        // The order matters: the driver mounts before the passenger takes a seat. The third notice
        // names no driver, yet the script must still release the passenger from 10001, so it has
        // to remember whom 960001 was riding with.
        var notices = new[]
        {
            new PBMsgSceneEntityMountUpdateNotify { entity_id = 10001, mount_id = 1 },
            new PBMsgSceneEntityMountUpdateNotify { entity_id = 960001, mount_id = 1, driver_role_id = 10001, seat_id = 1 },
            new PBMsgSceneEntityMountUpdateNotify { entity_id = 960001, mount_id = 0 },
            new PBMsgSceneEntityMountUpdateNotify { entity_id = 10001, mount_id = 0 },
        };
        // The notices are joined into one chunk and run in sequence, so what the script learns
        // from one is there for the next.
        var calls = string.Concat(notices.Select(n => "handlers[197072](197072, \"" + Literal(n) + "\")\n"));
        var got = (LuaTable)lua.DoString(calls + "return got")[0]!;

        // Four notices make five calls, because the passenger's dismount gives two: first the rest
        // from the driver's mount, then its own mount set to 0. Seat 1 of mount 1 comes out as the
        // bone Seat_Back.
        Assert.Equal(
        [
            "mount 10001 1 0 false",
            "seat 960001 on 10001 at Seat_Back",
            "rest 960001 from 10001",
            "mount 960001 0 0 false",
            "mount 10001 0 0 false",
        ], got.ToList());
    }

    [Fact]
    public void A_seat_the_mount_lacks_is_logged_and_seats_nobody()
    {
        var lua = Scripts();
        // Same as the seating that works, but with seat 5. As got records host calls and errors
        // alike, the single error entry also shows that no seat call was made.
        var notice = new PBMsgSceneEntityMountUpdateNotify { entity_id = 960001, mount_id = 1, driver_role_id = 10001, seat_id = 5 };
        var got = (LuaTable)lua.DoString("handlers[197072](197072, \"" + Literal(notice) + "\") return got")[0]!;
        Assert.Equal(["error Companions: mount 1 has no seat 5"], got.ToList());
    }

    [Fact]
    public void Wing_and_magic_weapon_notices_put_them_on_and_off()
    {
        var lua = Scripts();
        // The last notice leaves wing_id unset, which reaches the host as wing 0 and takes the
        // wings off.
        var calls = string.Concat(
            "handlers[197472](197472, \"" + Literal(new PBMsgSceneWingChangeNotify { entity_id = 10001, wing_id = 1 }) + "\")\n",
            "handlers[197504](197504, \"" + Literal(new PBMsgSceneFabaoChangeNotify { entity_id = 10001, fabao_id = 1 }) + "\")\n",
            "handlers[197472](197472, \"" + Literal(new PBMsgSceneWingChangeNotify { entity_id = 10001 }) + "\")\n");
        var got = (LuaTable)lua.DoString(calls + "return got")[0]!;
        Assert.Equal(["wing 10001 1", "fabao 10001 1", "wing 10001 0"], got.ToList());
    }

    /// <summary>
    /// The first three cases send the given word unchanged; the host's own ride and rest calls
    /// become the ride command with 1 or 0 after it.
    /// </summary>
    [Theory]
    [InlineData("Companions.Command('ride')", "ride")]
    [InlineData("Companions.Command('wing')", "wing")]
    [InlineData("Companions.Command('pet')", "pet")]
    [InlineData("CallMethodFromHost.OnUserRideMount()", "ride 1")]
    [InlineData("CallMethodFromHost.OnUserRestMount()", "ride 0")]
    public void Asks_go_out_as_command_reports(string call, string command)
    {
        var lua = Scripts();
        // An entry of sent is a pair, so list[0] is the message id and list[1] the serialised
        // body.
        var sent = (LuaTable)lua.DoString(call + " return sent[1]")[0]!;
        var list = sent.ToList();
        // Both sides are compared as doubles, so it doesn't matter which numeric type the Lua
        // number comes back as.
        Assert.Equal((double)CORE_MOD_MSGID.MSGID_CORE_GM_CMD_REPORT, Convert.ToDouble(list[0], System.Globalization.CultureInfo.InvariantCulture));
        // A Lua string may come back as raw bytes or as a .NET string; the second is turned back
        // into bytes before decoding.
        var bytes = list[1] is byte[] raw ? raw : System.Text.Encoding.UTF8.GetBytes((string)list[1]!);
        Assert.Equal(command, ProtoBuf.Serializer.Deserialize<PBMsgGMCmdReport>(new MemoryStream(bytes)).command);
    }
}
