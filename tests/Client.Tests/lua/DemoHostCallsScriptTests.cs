namespace Tovrin.Tests.Lua;

/// <summary>The demo scripts answer the host's calls that a crowded scene and its losses make, without a missing-function line.</summary>
[Collection(TestWorld.Collection)]
public sealed class DemoHostCallsScriptTests : LuaHostFixture
{
    [Fact]
    public void The_demo_scripts_answer_the_host_s_calls_and_show_the_lost_connection_prompt()
    {
        var host = CreateHost();
        var lua = host.lua!;
        // The OK callback is kept in the global onOk, so the test can press the button itself.
        lua.DoString("shown = {} MsgCodePanel = { ShowCodeThen = function(code, ok) shown[#shown + 1] = code onOk = ok end }");
        lua.DoString("login = { disConnectRetCode = 0, Return2Login = function(self, code) returned = code end } "
            + "LoginManager = { GetInstance = function() return login end }");
        lua.DoString(File.ReadAllText(Path.Combine(ScriptFixtures.DemoSources, "Logic", "CallMethodFromHost.lua")));

        host.CallFunction("CallMethodFromHost.SetEntityMaxHp", 900001, 1000L);
        foreach (var name in (string[])["HandleTouchEntity", "OnLongPressSkill", "OnMountJoystickClick", "PlayLevelUpEffect", "QuitChangeGodWeapon", "SwitchOccu", "TakePhotoSuc", "TryUseMarrySkill"])
        {
            host.CallFunction("CallMethodFromHost." + name);
        }

        Assert.Equal(0L, Convert.ToInt64(host.CallFunction("CallMethodFromHost.GetEntityFightMode", 900001)![0], System.Globalization.CultureInfo.InvariantCulture));
        host.CallFunction("CallMethodFromHost.LostConnectionPrompt", true);

        Assert.Equal(80015L, Convert.ToInt64(lua.DoString("return shown[1]")[0], System.Globalization.CultureInfo.InvariantCulture));

        // Its OK takes the player back to the login panel; a login elsewhere says so.
        Assert.Equal(0L, Convert.ToInt64(lua.DoString("onOk() return returned")[0], System.Globalization.CultureInfo.InvariantCulture));
        // GetInstance returns this same table, so changing the field changes the next prompt: 0
        // gave 80015, -16110 gives 80016.
        lua.DoString("login.disConnectRetCode = -16110");
        host.CallFunction("CallMethodFromHost.LostConnectionPrompt", true);
        Assert.Equal(80016L, Convert.ToInt64(lua.DoString("return shown[2]")[0], System.Globalization.CultureInfo.InvariantCulture));
        // Checked last so that it covers the calls above, including those whose results are
        // ignored.
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("not exists", StringComparison.Ordinal));
    }
}
