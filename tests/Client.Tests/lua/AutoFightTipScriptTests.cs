using System.Globalization;
using Tovrin.Common.Config;
using Tovrin.Engine.UI;
using Tovrin.Tests.UI;

namespace Tovrin.Tests.Lua;

/// <summary>
/// The demo HUD says why auto-fight came on by itself: arriving in a hang-up area whose row starts it shows the
/// scene's name and the way out under the buttons for a few seconds; a scene that starts nothing shows no tip.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class AutoFightTipScriptTests : PanelFixture
{
    private const int City = 1001, Field = 1002;

    /// <summary>
    /// Turns a message into Lua decimal escapes, so bytes 8 and 1 become \8\1; the caller adds the
    /// quotes. The numbers need no padding, because a backslash or the closing quote follows each
    /// one.
    /// </summary>
    private static string Literal(ProtoBuf.IExtensible message)
    {
        using var body = new MemoryStream();
        ProtoBuf.Serializer.Serialize(body, message);
        return string.Concat(body.ToArray().Select(static b => "\\" + b.ToString(CultureInfo.InvariantCulture)));
    }

    private LuaManager OpenHud()
    {
        PanelConfigs.Use(new CfgUIPanelInfo { name = "MainInterfacePanel", layer = 0 });
        var sources = Path.GetDirectoryName(ScriptFixtures.DemoSources)!;
        Template("MainInterfacePanel", File.ReadAllText(Path.Combine(sources, "packages", "prefab", "ui", "panel", "maininterfacepanel", "maininterfacepanel.json")));
        Start();
        var city = new CfgSceneSheet { id = City, can_auto_fight = false, client = new CfgSceneClient { scene_name = "青岚城" } };
        var field = new CfgSceneSheet { id = Field, can_auto_fight = true, client = new CfgSceneClient { scene_name = "风吟原" } };
        var host = Lua(File.ReadAllText(Path.Combine(ScriptFixtures.DemoSources, "LuaBase.lua")));
        foreach (var script in (string[])[Path.Combine("UI", "PanelBase.lua"), Path.Combine("Logic", "CallMethodFromHost.lua")])
        {
            host.lua!.DoString(File.ReadAllText(Path.Combine(ScriptFixtures.DemoSources, script)), "=" + script);
        }

        // The panel's neighbours it only names, the scene rows and the player's auto-fight switch stand in here.
        host.lua!.DoString("package.preload['UI/RoleCardPanel'] = function() end\n"
            + "TaskTracker = { Refresh = function() end, Track = function() end }\n"
            + "Bag = { ExpLine = function() return '' end, noticeLeft = 0, Notice = function() end }\n"
            + "sheets = { ['800:" + City + "'] = \"" + Literal(city) + "\", ['800:" + Field + "'] = \"" + Literal(field) + "\" }\n"
            + "Tovrin = { Common = { GameConfigManager = { GetInstance = function() return { GetISheetData = function(_, kind, id) return sheets[kind .. ':' .. id] end } end } } }\n"
            + "autoFight = false\n"
            + "CallHostFromLua = setmetatable({ IsAutoFight = function() return autoFight end }, { __index = CallHostFromLua })");
        host.lua.DoString(File.ReadAllText(Path.Combine(ScriptFixtures.DemoSources, "UI", "MainInterfacePanel.lua")), "=UI/MainInterfacePanel.lua");
        Open("MainInterfacePanel");
        return host;
    }

    /// <summary>
    /// The switch is set before the event goes out, so a handler that asks during the event gets
    /// the new value. The words are spelled out because C# would print True, which Lua reads as an
    /// unset global.
    /// </summary>
    private static void Arrive(LuaManager host, int scene, bool autoFight) =>
        host.lua!.DoString($"autoFight = {(autoFight ? "true" : "false")}\nCallMethodFromHost.PushClientEvent(37, false, 0, {scene})");

    private Text Tip => Panels.GetPanelInfo("MainInterfacePanel").panelObject!.Transform.Find("AutoTip/Text")!.Owner.GetComponent<Text>()!;

    [Fact]
    public void Arriving_in_a_hang_up_area_that_started_auto_fight_says_so_for_eight_seconds()
    {
        var host = OpenHud();
        Assert.False(Tip.Owner.ActiveInHierarchy);

        Arrive(host, Field, autoFight: true);

        Assert.True(Tip.Owner.ActiveInHierarchy);
        Assert.Equal("风吟原是挂机区域：进入即自动战斗，点「自动」可停下", Tip.Content);
        // 7.5 seconds leave the tip up and one more makes 8.5, so the two steps bracket the
        // eight-second limit.
        host.lua!.DoString("Update(7.5)");
        Assert.True(Tip.Owner.ActiveInHierarchy);
        host.lua.DoString("Update(1)");
        Assert.False(Tip.Owner.ActiveInHierarchy);
    }

    /// <summary>
    /// The cases are a row that forbids auto-fight with the switch on, a row that allows it with
    /// the switch off, and 4242, which has no row, so the lookup gives nil.
    /// </summary>
    [Theory]
    [InlineData(City, true)]
    [InlineData(Field, false)]
    [InlineData(4242, true)]
    public void A_scene_that_started_nothing_shows_no_tip_and_takes_a_standing_one_away(int scene, bool autoFight)
    {
        var host = OpenHud();
        // This first arrival puts a tip up, so the second one has something to take away.
        Arrive(host, Field, autoFight: true);

        Arrive(host, scene, autoFight);

        Assert.False(Tip.Owner.ActiveInHierarchy);
    }
}
