using PBProto;

namespace Tovrin.Tests.Lua;

/// <summary>
/// The demo's role card script: the player's name, level and stored portrait from its creation record, the album
/// pick on its button, and the uploaded portrait copied into the cache under one fresh id that the card then shows.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class RoleCardScriptTests : LuaHostFixture
{
    private const int Role = 10001;

    [Fact]
    public void The_card_shows_the_player_and_after_an_upload_the_portrait_cached_under_the_id_it_shows()
    {
        var host = CreateHost();
        var lua = host.lua!;
        lua.DoString("""
            calls = {}
            local function note(...) local t = {} for i, v in ipairs({ ... }) do t[i] = tostring(v) end calls[#calls + 1] = table.concat(t, " ") end
            local ids = { ["Card/Name"] = 1, ["Card/Level"] = 2, ["Card/Note"] = 3, ["Card/PortraitFrame/Portrait"] = 4, ["Card/PickBtn"] = 5, ["Card/CloseBtn"] = 6, ["Card/PhotoBtn"] = 7 }
            PanelManager = {
              GetPanelComponent = function(_, _, path) return ids[path] or -1 end,
              ButtonAddClick = function(_, id, fn) if id == 5 then pick = fn elseif id == 6 then close = fn end end,
              SetTextValue = function(_, id, text) note("text", id, text) end,
              SetCustomHead = function(panel, id, role, portrait) note("head", panel, id, role, portrait) end,
              ShowPanel = function(name, show) note("panel", name, show) end,
            }
            CallHostFromLua = {
              CustomHeadPickFromAlbum = function() note("pick") end,
              CopyUserCustomHead = function(role, portrait) note("copy", role, portrait) end,
            }
            """);
        LoadCard(lua);

        var role = new PBRoleMainData { role_id = Role, role_name = "hero", role_lv = 12 };
        host.CallFunction("CallMethodFromHost.CreateUserEntity", ClientCommon.PBToLuaByteBuffer(new PBEntityData { entity_id = 1, role_main_data = role }));
        lua.DoString("RoleCardPanel.OnStart(9) RoleCardPanel.OnShow(true)");
        Assert.Equal(["text 1 hero", "text 2 12级", "text 3 "], Calls(lua));

        lua.DoString("calls = {} pick()");
        Assert.Contains("pick", Calls(lua));

        // The close button hides the card by the panel's own name (the name label's id once stood in its place).
        lua.DoString("calls = {} close()");
        Assert.Equal(["panel RoleCardPanel 0"], Calls(lua));

        lua.DoString("calls = {}");
        host.CallFunction("CallMethodFromHost.OnCustomHeadUploaded");
        var calls = Calls(lua);
        var copy = Assert.Single(calls, c => c.StartsWith("copy ", StringComparison.Ordinal)).Split(' ');
        Assert.Equal(Role.ToString(System.Globalization.CultureInfo.InvariantCulture), copy[1]);
        Assert.Contains($"head 9 4 {Role} {copy[2]}", calls);
        Assert.Contains("text 3 头像已上传", calls);

        // A second upload gets an id of its own: the cache file of the first stays as it was.
        lua.DoString("calls = {}");
        host.CallFunction("CallMethodFromHost.OnCustomHeadUploaded");
        Assert.DoesNotContain($"copy {Role} {copy[2]}", Calls(lua));

        // An answered pick is not taken back later.
        lua.DoString("calls = {} Update(20, 20)");
        Assert.Empty(Calls(lua));
    }

    [Fact]
    public void A_pick_the_store_never_answers_stops_saying_uploading()
    {
        // The album may hold no picture the game can show, or the upload may fail: neither is answered.
        var host = CreateHost();
        var lua = host.lua!;
        lua.DoString(NoteOnly + "CallHostFromLua = { CustomHeadPickFromAlbum = function() end }");
        LoadCard(lua);
        lua.DoString("RoleCardPanel.OnStart(9) RoleCardPanel.OnShow(true) calls = {} pick()");
        Assert.Equal(["上传中…"], Calls(lua));

        lua.DoString("calls = {} for _ = 1, 10 do Update(1, 1) end");
        Assert.Empty(Calls(lua));
        lua.DoString("for _ = 1, 6 do Update(1, 1) end");
        Assert.Equal(["头像未能上传"], Calls(lua));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_pick_the_album_cannot_serve_says_so_at_once(bool emptyFolder)
    {
        // The desktop channel itself answers the pick: no pictures folder, or one with nothing the game can show.
        var album = Path.Combine(Data, "Pictures");
        if (emptyFolder)
        {
            Directory.CreateDirectory(album);
            File.WriteAllText(Path.Combine(album, "notes.png"), "not a picture");
        }

        ((DesktopChannel)((SDKInterfaceDesktop)YqSDKInterface.Instance).activity).albumFolder = album;
        DesktopFileChooser.busAddress = string.Empty;
        DesktopFileChooser.searchPath = string.Empty;
        YqSDKInterface.Instance.Init();
        var host = CreateHost();
        var lua = host.lua!;
        lua.DoString(NoteOnly);
        LoadCard(lua);
        lua.DoString("RoleCardPanel.OnStart(9) RoleCardPanel.OnShow(true) calls = {} pick()");

        // The channel looks for a chooser in the background; its answer reaches the card on a later frame.
        Tovrin.Tests.Platform.BackgroundSteps.Until(() => Calls(lua).Length >= 2);

        Assert.Equal(["上传中…", "相册里没有可用的图片，头像未更换"], Calls(lua));
    }

    [Fact]
    public void A_stored_portrait_of_the_record_is_shown_when_the_card_opens()
    {
        var host = CreateHost();
        var lua = host.lua!;
        lua.DoString("""
            heads = {}
            PanelManager = {
              GetPanelComponent = function(_, _, path) return path == "Card/PortraitFrame/Portrait" and 4 or 1 end,
              ButtonAddClick = function() end, SetTextValue = function() end,
              SetCustomHead = function(panel, id, role, portrait) heads[#heads + 1] = role .. " " .. portrait end,
            }
            """);
        LoadCard(lua);

        var role = new PBRoleMainData { role_id = Role, role_name = "hero", portrait_id = "p42" };
        host.CallFunction("CallMethodFromHost.CreateUserEntity", ClientCommon.PBToLuaByteBuffer(new PBEntityData { entity_id = 1, role_main_data = role }));
        Assert.Equal(0d, lua.DoString("return #heads")[0]);
        lua.DoString("RoleCardPanel.OnStart(9) RoleCardPanel.OnShow(true)");

        Assert.Equal([$"{Role} p42"], lua.DoString("return heads[1]"));
    }

    // A panel facade that keeps the texts of the card's note (in "calls") and its pick button's handler ("pick").
    private const string NoteOnly = """
        calls = {}
        PanelManager = {
          GetPanelComponent = function(_, _, path) return path == "Card/Note" and 3 or (path == "Card/PickBtn" and 5 or 1) end,
          ButtonAddClick = function(_, id, fn) if id == 5 then pick = fn end end,
          SetTextValue = function(_, id, text) if id == 3 then calls[#calls + 1] = text end end,
        }

        """;

    // The card's scripts over a game table and a network facade that only takes handlers.
    private static void LoadCard(Tovrin.Lua.LuaState lua)
    {
        lua.DoString("Game = {} Framework = { LuaHelper = { GetNetManager = function() return { Register = function() end } end } }");
        foreach (var script in (string[])["LuaBase.lua", Path.Combine("UI", "PanelBase.lua"), Path.Combine("Logic", "CallMethodFromHost.lua"), Path.Combine("UI", "RoleCardPanel.lua")])
        {
            lua.DoString(File.ReadAllText(Path.Combine(ScriptFixtures.DemoSources, script)));
        }
    }

    private static string[] Calls(Tovrin.Lua.LuaState lua) =>
        [.. ((string)lua.DoString("return table.concat(calls, '|')")[0]!).Split('|', StringSplitOptions.RemoveEmptyEntries)];
}
