using Tovrin.Engine;

namespace Tovrin.Tests.Lua;

/// <summary>
/// The demo's role creation draws names from its own parts when the host has no name tables: each start of the
/// client (a fresh script state) must offer other names than the last one, whose roles already took them.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class CreateRoleNameScriptTests : LuaHostFixture
{
    [Fact]
    public void A_fresh_script_state_does_not_offer_the_names_of_the_last_one()
    {
        var first = NamesOfOneStart();
        var second = NamesOfOneStart();

        Assert.Equal(3, first.Length);
        Assert.All(first.Concat(second), name => Assert.Matches("^(林|苏|楚|叶|萧)(清风|明月|远山|星河|流云|听雪)[1-9][0-9]$", name));
        Assert.NotEqual(first, second);
    }

    // One start: the panel shown (it draws a name into its empty field), then the random button twice.
    private string[] NamesOfOneStart()
    {
        var host = CreateHost();
        var lua = host.lua!;
        lua.DoString("""
            names = {}
            PanelManager = {
              GetPanelComponent = function(_, _, path) return path == "Frame/RandomBtn" and 7 or 1 end,
              ButtonAddClick = function(_, id, fn) if id == 7 then random = fn end end,
              GetInputFieldValue = function() return "" end,
              SetInputFieldValue = function(_, _, text) names[#names + 1] = text end,
              SetTextValue = function() end,
            }
            -- The host without name tables answers its placeholder.
            LoginManager = { GetInstance = function() return { GetRandomName = function() return "Stupid" end, CreatePlayerInstance = function() end } end }
            """);
        foreach (var script in (string[])["LuaBase.lua", Path.Combine("UI", "PanelBase.lua"), Path.Combine("UI", "CreatePlayerPanel.lua")])
        {
            lua.DoString(File.ReadAllText(Path.Combine(ScriptFixtures.DemoSources, script)));
        }

        lua.DoString("CreatePlayerPanel.OnStart(3) CreatePlayerPanel.OnShow(true) random() random()");
        var names = ((string)lua.DoString("return table.concat(names, '|')")[0]!).Split('|');
        // The client quits: the next start makes a host and a state of its own.
        host.Close();
        SceneObject.DestroyImmediate(host);
        return names;
    }
}
