using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Tests.Login;

using static Tovrin.Tests.Window.WindowSteps;

namespace Tovrin.Tests.Window;

/// <summary>
/// The login road in a real window against the sandbox: mouse clicks and typed text fill the login
/// panel, pick the server and create a role, and screenshots of the panels are kept under build/shots/panels.
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class PanelLoginWindowTests : PanelRoadFixture
{
    private const int Width = 1280;
    private const int Height = 720;

    [Fact]
    public void Mouse_clicks_and_typed_text_log_in_pick_the_server_create_a_role_and_enter_the_world()
    {
        var shots = ShotsFolder("panels");
        using var host = new WindowHost(new WindowOptions { Width = Width, Height = Height });
        var login = OpenLoginPanel(host);
        Click(host, login, "Frame/Account");
        Type(host, "panelhero");
        Click(host, login, "Frame/Password");
        Type(host, "secret");
        Assert.Equal("panelhero", login.Transform.Find("Frame/Account")!.Owner.GetComponent<InputField>()!.Text);
        Shot(host, shots, "login.png");

        Click(host, login, "Frame/ServerBtn");
        var list = Until(host, () => Panel("ServerListPanel"), "the server list");
        Frames(host, 3);
        Shot(host, shots, "serverlist.png");
        Click(host, list, "Frame/Servers/Server1");
        Until(host, () => PanelCoreManager.GetInstance().IsPanelActive("ServerListPanel", false) ? null : login, "the server list to close");

        Click(host, login, "Frame/LoginBtn");
        var create = Until(host, () => State == EGameStateType.CreateRole ? Panel("CreatePlayerPanel") : null, "the create-role panel");
        Frames(host, 3);
        Click(host, create, "Frame/Occupations/Occu2");
        Click(host, create, "Frame/RandomBtn");
        var name = create.Transform.Find("Frame/Name")!.Owner.GetComponent<InputField>()!.Text;
        Assert.NotEqual(string.Empty, name);
        Shot(host, shots, "createrole.png");
        Click(host, create, "Frame/CreateBtn");

        Until(host, () => State == EGameStateType.Game ? login : null, "the game state");
        Assert.Equal(name, Login.currentRole?.role_name);
        Assert.DoesNotContain(Logs.Entries, e => e.Message.Contains("Lua function", StringComparison.Ordinal) && e.Message.Contains("not exists", StringComparison.Ordinal));

        using var shot = new Screenshot(Path.Combine(shots, "login.png"));
        Assert.Equal((Width, Height), (shot.Width, shot.Height));
        Assert.True(shot.DistinctColours(Width / 2 - 150, Height / 2 - 40, Width / 2 + 150, Height / 2 + 80) > 4, "the login frame is blank");
    }

    [Fact]
    public void A_message_box_over_the_login_panel_hides_the_fields_under_it()
    {
        var shots = ShotsFolder("panels");
        using var host = new WindowHost(new WindowOptions { Width = Width, Height = Height });
        var login = OpenLoginPanel(host);
        // Nothing typed: the box asks for the account, over the account field.
        using var nothingTyped = Tovrin.Testing.Logs.Expect("Update Account Info Failed");
        Click(host, login, "Frame/LoginBtn");
        var box = Until(host, () => Panel("MsgCodePanel") is { } p && p.Transform.Find("Box")!.Owner.ActiveInHierarchy ? p : null, "the message box");
        Frames(host, 2);
        Shot(host, shots, "msgbox.png");

        // From the account field's middle (under the box) down past its lower edge, at its left end clear of the
        // message's letters, one colour is drawn: the box's; neither the field, its hint nor its edge shows through.
        var field = login.Transform.Find("Frame/Account")!.Owner;
        var fieldLow = UiDriver.ScreenPoint(field, Vector2.Zero);
        var top = Height - (int)UiDriver.ScreenPoint(field, new Vector2(0f, 0.5f)).Y;
        var bottom = Height - (int)fieldLow.Y + 8;
        var left = (int)fieldLow.X + 4;
        Assert.True(bottom < Height - (int)UiDriver.ScreenPoint(box.Transform.Find("Box/OkBtn")!.Owner, Vector2.One).Y, "the region reaches the box's button");
        using var shot = new Screenshot(Path.Combine(shots, "msgbox.png"));
        Assert.Equal(1, shot.DistinctColours(left, top, left + 40, bottom));
    }

    // The window opened with what the Login state opens, the login panel drawn.
    private static SceneObject OpenLoginPanel(WindowHost host)
    {
        Assert.True(host.Open());
        foreach (var panel in (string[])["LoginPanel", "ScreenFxPanel", "MsgCodePanel"])
        {
            PanelCoreManager.GetInstance().ShowUIPanel(panel, true, string.Empty);
        }

        var login = Until(host, () => Panel("LoginPanel"), "the login panel");
        Frames(host, 3);
        return login;
    }

    private static void Click(WindowHost host, SceneObject panel, string path) => new UiDriver(() => host.RunFrame()).Click(panel.Transform.Find(path)!.Owner);

    private static void Type(WindowHost host, string text) => new UiDriver(() => host.RunFrame()).Type(text);

    private static void Shot(WindowHost host, string folder, string file)
    {
        host.RequestScreenshot(Path.Combine(folder, file));
        host.RunFrame();
    }
}
