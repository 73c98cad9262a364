using Tovrin.Engine;
using Tovrin.Lua;
using Tovrin.Tests.Core;

namespace Tovrin.Tests.Lua;

/// <summary>The client's start-up running the demo "Logic/Game", seen from the script side.</summary>
[Collection(TestWorld.Collection)]
public sealed class StartUpScriptTests : CoreFixture
{
    [Fact]
    public void TheStartUpCallsReachTheGameScriptInOrder()
    {
        var root = new SceneObject("GameManager");
        new SceneObject("Entry").AddComponent<Main>();
        Frames(6);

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

        Assert.Equal(
            "SetPlatForm(Linux) SetClientCodeVersion(7) SetVersion(0,0,,) EnableCGCallBack() OnInitOK() IsJ8User(false) OnMiniClientInit(0)",
            calls[0]);
        Assert.True(TovrinGame.s_IsLuaReady);
        Assert.True((double)lua.GetGlobal("Game.time")! > 0, "the update beat drives the scripts");
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error);
    }
}
