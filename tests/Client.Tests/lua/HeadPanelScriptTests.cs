using PBProto;
using Tovrin.Lua;

namespace Tovrin.Tests.Lua;

/// <summary>
/// The demo's head-bar script: the player's bar from its creation record, the creatures' from the scene switch notice
/// (named from their sheet), life as a share of the sandbox's 1,000 HP, a bar's copy removed when the host asks or its
/// character leaves the view, an item on the ground named from its item sheet with no life bar. The host's
/// records arrive as its byte buffers, which the scripts read as strings.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class HeadPanelScriptTests : LuaHostFixture
{
    private const int Player = 10001;
    private const int Wolf = 900001;
    private const int WolfSheet = 101;
    private const int Portal = 900002;

    [Fact]
    public void Bars_come_for_the_player_and_the_scene_creatures_follow_their_life_and_go_on_request()
    {
        var host = StartPanel();
        var lua = host.lua!;
        var role = new PBRoleMainData { role_id = Player, role_name = "hero" };
        var wolf = new PBEntityData { entity_id = Wolf, sheet_id = WolfSheet };
        var portal = new PBEntityData { entity_id = Portal, sheet_id = 2 };
        var notice = ClientCommon.PBToLuaByteBuffer(new PBMsgSceneSwitchSceneNotify { scene_id = 1001, entity_list = { wolf, portal } });

        host.CallFunction("CallMethodFromHost.CreateUserEntity", ClientCommon.PBToLuaByteBuffer(new PBEntityData { entity_id = Player, role_main_data = role }));
        host.CallFunction("Switched", notice);
        lua.DoString("for _, beat in ipairs(beats) do beat(0.03) end");
        host.CallFunction("CallMethodFromHost.SetEntityCurHp", Wolf, 250);
        host.CallFunction("CallMethodFromHost.RemoveEntityHeadInfo", Wolf);
        host.CallFunction("Left", ClientCommon.PBToLuaByteBuffer(new PBMsgSceneEntityOutEyeshotNotify { entity_id = [Portal] }));
        var calls = (LuaTable)lua.DoString("return calls")[0]!;

        // The template hides at the start; both clears come from entering (the creation, then the switch).
        Assert.Equal(
            ["active 1 13 0", "clear", "clear", "add 1 10001", "name 1 hero", "life 1 1", "active 1 3 1", "active 1 2 1",
             "add 1 900001", "name 2 wolf", "life 2 1", "active 2 3 1", "active 2 2 1",
             "add 1 900002", "name 3 portal", "life 3 1", "active 3 3 0", "active 3 2 1", "life 2 0.25", "remove 2", "remove 3"],
            calls.ToList());
        Assert.Equal(1000.0, host.CallFunction("CallMethodFromHost.GetEntityMaxHp", Wolf)![0]);
    }

    // A creature's drop is asked for by the host as it flies out, before or after the drop notice is heard; an item
    // lying in view comes with the eyeshot notice. Its sheet id is the item's: creature sheet 1 (a boss with a life
    // bar) must not name it.
    [Theory]
    [InlineData("ask, then drop notice")]
    [InlineData("drop notice, then ask")]
    [InlineData("in eyeshot")]
    public void An_item_on_the_ground_shows_its_items_name_and_no_life_bar(string order)
    {
        const int item = 950001;
        var host = StartPanel();
        var lua = host.lua!;
        var drop = new PBEntityData
        {
            entity_id = item,
            entity_type = 7,
            sheet_id = 1,
            item_entity = new PBItemEntity { item_info = new PBItemInfo { tpl_id = 1, item_num = 1 }, loot_right = Player, see_by_all = true },
        };
        var dropped = ClientCommon.PBToLuaByteBuffer(new PBMsgSceneCreatureDropNotify { creature_id = Wolf, item_list = { drop } });

        switch (order)
        {
            case "ask, then drop notice":
                host.CallFunction("CallMethodFromHost.AddEntityHeadInfo", item);
                host.CallFunction("Dropped", dropped);
                break;
            case "drop notice, then ask":
                host.CallFunction("Dropped", dropped);
                host.CallFunction("CallMethodFromHost.AddEntityHeadInfo", item);
                break;
            default:
                host.CallFunction("InView", ClientCommon.PBToLuaByteBuffer(new PBMsgSceneEntityInEyeshotNotify { entity_list = { drop } }));
                lua.DoString("for _, beat in ipairs(beats) do beat(0.03) end");
                break;
        }

        var calls = ((LuaTable)lua.DoString("return calls")[0]!).ToList().Cast<string>().ToList();
        Assert.Contains("add 1 950001", calls);
        Assert.Equal(("name 1 pelt", "active 1 3 0"), (calls.Last(c => c.StartsWith("name 1 ", StringComparison.Ordinal)),
            calls.Last(c => c.StartsWith("active 1 3 ", StringComparison.Ordinal))));
    }

    /// <summary>
    /// The head panel's script over recording stand-ins for the panel manager and the net manager, started and past
    /// start-up; <c>Switched</c>, <c>InView</c>, <c>Left</c> and <c>Dropped</c> deliver a notice's bytes.
    /// </summary>
    private LuaManager StartPanel()
    {
        var host = CreateHost();
        var lua = host.lua!;
        lua.DoString("""
            Game = { OnInitOK = function() end }
            beats, handlers, calls = {}, {}, {}
            UpdateBeat = { Add = function(_, fn) beats[#beats + 1] = fn end }
            Framework = { LuaHelper = { GetNetManager = function()
              return { Register = function(_, id, fn) handlers[id] = fn end }
            end, ServerName = function(name) return name end } }
            local function note(...) calls[#calls + 1] = table.concat({ ... }, " ") end
            local subs, ids = 0, { HeadBar = 1, [""] = 2, hp = 3, name = 4 }
            PanelManager = {
              GetPanelComponent = function(...) local args = { ... } return ids[args[#args]] or -1 end,
              AddHeadInfo = function(_, template, entity) note("add", template, entity) subs = subs + 1 return subs end,
              SetActive = function(_, a, b, c, d) note("active", a, b, d == nil and c or d) end,
              SetTextValue = function(_, sub, _, text) note("name", sub, text) end,
              QuickSetSliderValue = function(_, sub, _, value) note("life", sub, value) end,
              SetSliderValue = function(_, sub, _, value) note("life", sub, value) end,
              RemoveAllHeadInfo = function() note("clear") end,
              RemoveHeadInfo = function(_, sub) note("remove", sub) end,
            }
            """);
        lua.DoString("Tovrin = { Common = { GameConfigManager = { GetInstance = function() return { GetISheetData = function(_, kind, id) return sheets[kind .. ':' .. id] end } end } } }");
        foreach (var script in (string[])[Path.Combine("UI", "PanelBase.lua"), Path.Combine("Logic", "CallMethodFromHost.lua"), Path.Combine("UI", "HeadPanel.lua")])
        {
            lua.DoString(File.ReadAllText(Path.Combine(ScriptFixtures.DemoSources, script)));
        }

        // The creature sheets' client info (field 6): the shown name (field 1) and the head type (field 2): a monster's
        // (6) has a life bar, a teleport point's (2) its name only, a boss's (5) a life bar. The item sheet's client
        // info (field 3): the shown name (field 1).
        lua.DoString("sheets = { ['1100:101'] = '\\50\\8\\10\\4wolf\\16\\6', ['1100:2'] = '\\50\\10\\10\\6portal\\16\\2', "
            + "['1100:1'] = '\\50\\8\\10\\4lord\\16\\5', ['1700:1'] = '\\26\\6\\10\\4pelt' }");
        lua.DoString("HeadPanel.OnStart(7) Game.OnInitOK()");
        lua.DoString("""
            function Switched(body) handlers[196624](196624, body) end
            function InView(body) handlers[196656](196656, body) end
            function Left(body) handlers[196672](196672, body) end
            function Dropped(body) handlers[196832](196832, body) end
            """);
        return host;
    }

    [Fact]
    public void A_pet_is_named_by_its_own_name_not_its_sheets_creature()
    {
        var host = CreateHost();
        var lua = host.lua!;
        lua.DoString("Game = {} UpdateBeat = { Add = function() end } sheets = { ['1100:1'] = '\\50\\8\\10\\4lord\\16\\5' }");
        lua.DoString("Framework = { LuaHelper = { ServerName = function(name) return name end } }");
        lua.DoString("Tovrin = { Common = { GameConfigManager = { GetInstance = function() return { GetISheetData = function(_, kind, id) return sheets[kind .. ':' .. id] end } end } } }");
        foreach (var script in (string[])[Path.Combine("UI", "PanelBase.lua"), Path.Combine("Logic", "CallMethodFromHost.lua"), Path.Combine("UI", "HeadPanel.lua")])
        {
            lua.DoString(File.ReadAllText(Path.Combine(ScriptFixtures.DemoSources, script)));
        }

        var pet = new PBEntityData { entity_id = 960002, entity_type = 3, sheet_id = 1, pet_main_data = new PBPetMainData { pet_sheet_id = 1, pet_name = "cub" } };
        lua.DoString("function LearnPet(body) return HeadPanel.Learn(body), HeadPanel.names[960002] end");
        var learnt = host.CallFunction("LearnPet", ClientCommon.PBToLuaByteBuffer(pet))!;
        Assert.Equal("cub", learnt[1]);
    }
}
