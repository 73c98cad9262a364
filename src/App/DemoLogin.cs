using System.Globalization;
using Tovrin.Engine;

namespace Tovrin.App;

/// <summary>
/// Plays the login screens for a demo account given on the command line: once the login panel shows, it fills
/// the panel's account and password and presses login through the panel's script (the chosen server is the
/// panel's); it creates a role with a random name on the create-role panel when the account has none, enters
/// with the first role and reports reaching the game. Without a panel to play (no panel content) it asks the
/// login manager directly after a few seconds.
/// </summary>
internal sealed class DemoLogin : Component
{
    private const string FallbackLoginAddress = "127.0.0.1:7101";

    private string m_account = string.Empty;
    private string m_password = string.Empty;
    private EGameStateType m_handled = EGameStateType.None;
    private float m_waited;

    private const float PanelWaitSeconds = 5f;

    /// <summary>Puts the demo login on a persistent object; nothing without an account.</summary>
    public static void Install(string? account, string? password)
    {
        if (string.IsNullOrEmpty(account))
        {
            return;
        }

        var host = new SceneObject(nameof(DemoLogin));
        SceneObject.MarkPersistent(host);
        var demo = host.AddComponent<DemoLogin>();
        demo.m_account = account;
        demo.m_password = password ?? string.Empty;
    }

    protected override void Update()
    {
        if (!TovrinGame.s_IsLuaReady)
        {
            return;
        }

        var state = ClientStateMgr.GetInstance().cur_stateType;
        if (state == m_handled)
        {
            return;
        }

        var panel = state switch
        {
            EGameStateType.Login => PanelConst.Panel_Login,
            EGameStateType.CreateRole => PanelConst.Panel_CreateRole,
            EGameStateType.SelectRole => PanelConst.Panel_SelectRole,
            _ => null,
        };
        var shown = panel != null && PanelCoreManager.GetInstance().IsActiveAndEnabled(panel);
        if (panel != null && !shown && (m_waited += Time.UnscaledDeltaTime) < PanelWaitSeconds)
        {
            return;
        }

        m_handled = state;
        m_waited = 0f;
        var login = LoginManager.GetInstance();
        switch (state)
        {
            case EGameStateType.Login when shown:
                Log.Info("Demo login as " + m_account + " on the login panel");
                Util.CallMethod(PanelConst.Panel_Login, "FillAndLogin", m_account, m_password);
                break;
            case EGameStateType.Login:
                var (host, port) = LoginAddress();
                Log.Info("Demo login as " + m_account + " at " + host + ":" + port);
                login.LoginEntrance(m_account, m_password, host, port);
                break;
            case EGameStateType.CreateRole when shown:
                Log.Info("Demo account has no role: creating one with a random name");
                Util.CallMethod(PanelConst.Panel_CreateRole, "RandomName");
                Util.CallMethod(PanelConst.Panel_CreateRole, "Create");
                break;
            case EGameStateType.CreateRole:
                var name = m_account.Length > LoginManager.DefaultRoleNameLength ? m_account[..LoginManager.DefaultRoleNameLength] : m_account;
                Log.Info("Demo account has no role: creating " + name);
                login.OnCreateRole(name, 1, 1);
                break;
            case EGameStateType.SelectRole:
                Log.Info("Demo account joins with " + login.GetPBAccRole4Login(0)?.role_name);
                login.JoinGame(0);
                break;
            case EGameStateType.Game:
                Log.Info("Demo account " + m_account + " reached the game as " + login.currentRole?.role_name);
                break;
        }
    }

    private static (string Host, string Port) LoginAddress()
    {
        var list = ServerManager.instance.serverZoneList;
        var address = list?.m_ActiveServer?.m_LoginAddr is { Length: > 0 } server ? server
            : list?.m_LoginAddr is { Length: > 0 } shared ? shared
            : FallbackLoginAddress;
        var colon = address.LastIndexOf(':');
        return colon > 0
            ? (address[..colon], address[(colon + 1)..])
            : (address, 7101.ToString(CultureInfo.InvariantCulture));
    }
}
