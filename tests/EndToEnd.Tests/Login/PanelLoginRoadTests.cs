using Tovrin.Engine;

namespace Tovrin.Tests.Login;

/// <summary>The login road played on the demo's script panels; the test presses the panels' buttons as the player would.</summary>
[Collection(TestWorld.Collection)]
public sealed class PanelLoginRoadTests : PanelRoadFixture
{
    [Fact]
    public void The_player_logs_in_creates_a_role_with_a_random_name_enters_the_world_and_returns_to_the_login_panel()
    {
        var login = OpenLoginPanels();
        Field(login, "Frame/Account").Text = "panel_hero";
        Field(login, "Frame/Password").Text = "secret";
        Press(login, "Frame/LoginBtn");

        Stepping.StepUntil(() => State == EGameStateType.CreateRole, "role creation");
        var create = Shown("CreatePlayerPanel");
        Press(create, "Frame/Occupations/Occu2");
        Press(create, "Frame/Genders/Female");
        Press(create, "Frame/RandomBtn");
        var name = Field(create, "Frame/Name").Text;
        Assert.NotEqual(string.Empty, name);
        Press(create, "Frame/CreateBtn");

        Stepping.StepUntil(() => State == EGameStateType.Game, "the game state");
        Assert.Equal(name, Login.currentRole?.role_name);
        Assert.Equal(string.Empty, Field(login, "Frame/Password").Text);

        // Back through the demo's login scene, whose load takes frames of game time.
        Login.Return2Login(0);
        Stepping.StepUntil(() => State == EGameStateType.Login && PanelCoreManager.GetInstance().IsActiveAndEnabled("LoginPanel"), "the login panel again", dt: HeadlessHost.DefaultDelta);
        // The scene change made the panel anew: it still offers the account.
        Assert.Equal("panel_hero", Field(Shown("LoginPanel"), "Frame/Account").Text);

        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("Lua function", StringComparison.Ordinal) && e.Message.Contains("not exists", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error && (e.Message.Contains("no widget", StringComparison.Ordinal) || e.Message.Contains("Panel script", StringComparison.Ordinal)
            || e.Message.Contains("LuaException", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_first_start_shows_an_empty_account_field_with_its_hint_not_the_placeholder_account()
    {
        var account = Field(OpenLoginPanels(), "Frame/Account");

        Assert.Equal(string.Empty, account.Text);
        Assert.True(account.Placeholder!.Owner.ActiveInHierarchy, "the hint of the empty field is hidden");
    }

    [Fact]
    public void The_server_list_offers_the_recommended_server_and_a_pick_shows_on_the_login_panel()
    {
        var login = OpenLoginPanels();
        Press(login, "Frame/ServerBtn");
        var list = Shown("ServerListPanel");

        Assert.Contains("沙盒一服", Label(list, "Frame/Recommend/Text"), StringComparison.Ordinal);
        Assert.Equal("沙盒一服 (推荐)", Label(list, "Frame/Servers/Server1/Text"));
        Assert.False(list.Transform.Find("Frame/Servers/Server2")!.Owner.ActiveSelf);

        Press(list, "Frame/Servers/Server1");
        HeadlessHost.Step();
        Assert.False(PanelCoreManager.GetInstance().IsPanelActive("ServerListPanel", false));
        Assert.StartsWith("沙盒一服", Label(login, "Frame/ServerBtn/Text"), StringComparison.Ordinal);
    }
}
