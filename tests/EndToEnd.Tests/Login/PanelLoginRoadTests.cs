/*
 * Plays the login flow from the login panel into the game and back, checking what the panels, the
 * login state and the stored preferences hold after the presses. Whatever a test needs beforehand,
 * such as a remembered account or taken role names, is put in place before OpenLoginPanels.
 * Changes that take several frames are awaited with Stepping.StepUntil, while what a press does at
 * once is asserted directly. LogIn fills and sends the form for tests that only have to get past
 * it, and TableNames rebuilds the names the demo's table can yield.
 */
using System.Text.Json;
using Tovrin.ContentBuilder.Scripts;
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
        LogIn(login, "panel_hero");

        Stepping.StepUntil(() => State == EGameStateType.CreateRole, "role creation");
        var create = Shown("CreatePlayerPanel");
        Press(create, "Frame/Occupations/Occu2");
        Press(create, "Frame/Genders/Female");
        Press(create, "Frame/RandomBtn");
        // Read without a step in between, so the random button has to fill the field during its
        // own press.
        var name = Field(create, "Frame/Name").Text;
        Assert.NotEqual(string.Empty, name);
        Press(create, "Frame/CreateBtn");

        Stepping.StepUntil(() => State == EGameStateType.Game, "the game state");
        Assert.Equal(name, Login.currentRole?.role_name);
        // Read from the panel object opened at the start: the typed password must not stay in it
        // once the game is entered.
        Assert.Equal(string.Empty, Field(login, "Frame/Password").Text);

        // Back through the demo's login scene, whose load takes frames of game time.
        Login.Return2Login(0);
        Stepping.StepUntil(() => State == EGameStateType.Login && PanelCoreManager.GetInstance().IsActiveAndEnabled("LoginPanel"), "the login panel again", dt: HeadlessHost.DefaultDelta);
        // The scene change made the panel anew: it still offers the account.
        Assert.Equal("panel_hero", Field(Shown("LoginPanel"), "Frame/Account").Text);

        // Checked last, so the log of both the way in and the way back is covered. A missing Lua
        // function counts at any level, the other messages only as errors.
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("Lua function", StringComparison.Ordinal) && e.Message.Contains("not exists", StringComparison.Ordinal));
        Assert.DoesNotContain(Logs.Entries, e => e.Level == LogLevel.Error && (e.Message.Contains("no widget", StringComparison.Ordinal) || e.Message.Contains("Panel script", StringComparison.Ordinal)
            || e.Message.Contains("LuaException", StringComparison.Ordinal)));
    }

    [Fact]
    public void After_a_restart_the_remembered_account_is_offered_and_its_password_alone_logs_in()
    {
        // What an earlier run left in the preferences: its login's account; this run has logged in with nothing yet.
        var earlier = new PlayerAccountPrefs();
        Assert.True(earlier.LoadFromLocal());
        // The stored password differs from the one typed below. This entry and the USER value must
        // both be written before the panels open, as the account is expected in the field straight
        // away.
        earlier.UpdateAccountPrefs("panel_back", "old-secret", 1, isSave: true);
        PlayerPrefsManager.SaveLocalDatabase("USER", "panel_back");

        var login = OpenLoginPanels();
        Assert.Equal("panel_back", Field(login, "Frame/Account").Text);
        Field(login, "Frame/Password").Text = "secret";
        Press(login, "Frame/LoginBtn");

        Stepping.StepUntil(() => State == EGameStateType.CreateRole, "role creation");
        Assert.Equal("panel_back", Login.userAccount);
    }

    [Fact]
    public void Unticking_remember_is_kept_for_the_next_start()
    {
        var login = OpenLoginPanels();
        UiDriver.Headless().Click(login.Transform.Find("Frame/Remember/Background")!.Owner);

        // The default passed is true, so a missing entry fails the test too: only a stored false
        // passes.
        Assert.False(PlayerPrefsManager.ReadLocalDatabase("LoginRememberAccount", true));
    }

    [Fact]
    public void A_new_role_is_offered_a_free_name_and_told_plainly_when_it_takes_one_in_use()
    {
        // Another account's roles already carry every name the client's own name table can make.
        var elder = Accounts.LogIn("panel_elder", "digest", out _)!;
        var tableNames = TableNames();
        foreach (var name in tableNames)
        {
            // With each table name taken, a name joined from the table alone can't pass the check
            // below.
            Accounts.AddRole(elder, name, 1);
        }

        LogIn(OpenLoginPanels(), "panel_second");
        Stepping.StepUntil(() => State == EGameStateType.CreateRole, "role creation");
        var field = Field(Shown("CreatePlayerPanel"), "Frame/Name");
        // Without this wait the check could judge a field that has no name in it yet.
        Stepping.StepUntil(() => field.Text.Length > 0, "a name in the field");
        Assert.False(Accounts.IsNameTaken(field.Text), "the panel offers " + field.Text + ", a name in use");

        // The first table name belongs to the elder account since the loop above, so creation has
        // to be refused and the state stays at CreateRole.
        field.Text = tableNames[0];
        Press(Shown("CreatePlayerPanel"), "Frame/CreateBtn");
        var box = Shown("MsgCodePanel");
        Stepping.StepUntil(() => box.Transform.Find("Box")!.Owner.ActiveInHierarchy, "the message box");
        Assert.Equal("这个角色名已被使用，请换一个", Label(box, "Box/Message"));
        Assert.Equal(EGameStateType.CreateRole, State);
    }

    [Fact]
    public void The_message_box_takes_the_clicks_meant_for_what_lies_behind_it_until_it_is_confirmed()
    {
        // A login with nothing typed is logged as a failed update of the remembered accounts, and asks for the account.
        using var nothingTyped = Tovrin.Testing.Logs.Expect("Update Account Info Failed");
        var login = OpenLoginPanels();
        Press(login, "Frame/LoginBtn");
        var box = Shown("MsgCodePanel");
        Assert.Equal("请输入账号", Label(box, "Box/Message"));

        // The login button lies outside the box, yet under its shade: the click comes to nothing.
        UiDriver.Headless().ExpectNoClick(login.Transform.Find("Frame/LoginBtn")!.Owner);
        Assert.Equal(EGameStateType.Login, State);

        Press(box, "Box/OkBtn");
        Assert.False(box.Transform.Find("Box")!.Owner.ActiveInHierarchy);
        // The fields are still empty, so the same press must bring the box back, which shows that
        // the button gets clicks again once the shade is gone.
        Press(login, "Frame/LoginBtn");
        Assert.True(box.Transform.Find("Box")!.Owner.ActiveInHierarchy);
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
        // The row exists but is switched off: ActiveSelf reads its own flag, whatever its parents'
        // state.
        Assert.False(list.Transform.Find("Frame/Servers/Server2")!.Owner.ActiveSelf);

        Press(list, "Frame/Servers/Server1");
        HeadlessHost.Step();
        Assert.False(PanelCoreManager.GetInstance().IsPanelActive("ServerListPanel", false));
        Assert.StartsWith("沙盒一服", Label(login, "Frame/ServerBtn/Text"), StringComparison.Ordinal);
    }

    // Every family name with every given name of the demo's name table.
    private static string[] TableNames()
    {
        var content = Path.GetDirectoryName(ScriptPackageBuilder.FindRepositorySources(AppContext.BaseDirectory)!)!;
        // JsonDocument throws on comments by default, so they are skipped here.
        using var table = JsonDocument.Parse(File.ReadAllText(Path.Combine(content, "tables", "configs", "random_name_config.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var fields = table.RootElement.GetProperty("fields");
        // Copies the strings into an array, so the result outlives the document, which is disposed
        // on return.
        string[] Part(string name) => [.. fields.GetProperty(name).GetProperty("text").EnumerateArray().Select(e => e.GetString()!)];
        // Two family names and three given names make six entries, the first family's three coming
        // first.
        return [.. Part("family_names").SelectMany(family => Part("names").Select(given => family + given))];
    }

    /// <summary>
    /// Returns right after the press without stepping a frame; the caller waits for the state it
    /// expects.
    /// </summary>
    private static void LogIn(SceneObject login, string account)
    {
        Field(login, "Frame/Account").Text = account;
        Field(login, "Frame/Password").Text = "secret";
        Press(login, "Frame/LoginBtn");
    }
}
