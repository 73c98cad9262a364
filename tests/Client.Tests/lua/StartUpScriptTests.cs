using Tovrin.Engine;
using Tovrin.Tests.Core;

namespace Tovrin.Tests.Lua;

/// <summary>The client's start-up running the demo "Logic/Game", seen from the script side.</summary>
[Collection(TestWorld.Collection)]
public sealed class StartUpScriptTests : CoreFixture
{
    [Fact]
    public void TheStartUpCallsReachTheGameScriptInOrder()
    {
        using var startUp = ExpectBareStartUp(BarePanels.WithoutConfig);
        var root = new SceneObject("GameManager");
        new SceneObject("Entry").AddComponent<Main>();

        // Start-up includes the resource system's start and the init controller's frame-spread steps.
        Frames(30);

        var lua = root.GetComponent<LuaManager>()!.lua!;
        var calls = lua.DoString("""
            local out = {}
            for _, c in ipairs(Game.calls) do
              local args = {}
              for i = 1, select("#", unpack(c.args)) do args[#args + 1] = tostring(c.args[i]) end
              out[#out + 1] = c.name .. "(" .. table.concat(args, ",") .. ")"
            end
            return table.concat(out, " ")
            """);

        // Without a channel configuration the app version is the build's own and the account mode its default (on).
        // The resource version is the packaged one the first-run installation stored.
        var appVersion = ServerManager.resVersion.AppVersionInt.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var resVersion = ServerManager.resVersion.ResVersionInt.ToString(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(
            "SetPlatForm(Linux) SetClientCodeVersion(7) SetVersion(" + appVersion + "," + resVersion + ",,) EnableCGCallBack() OnInitOK() IsJ8User(true) SystemSettingInitFixed(0,20,5) OnMiniClientInit(0)",
            calls[0]);
        Assert.True(TovrinGame.s_IsLuaReady);
        Assert.True((double)lua.GetGlobal("Game.time")! > 0, "the update beat drives the scripts");
        // The fixture carries no config databases, which start-up reports; the scripts report nothing.
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error &&
            (e.Message.Contains("Lua", StringComparison.Ordinal) || e.Message.Contains("Start-up step", StringComparison.Ordinal)));
    }
}
