using Tovrin.Lua;

/// <summary>The login manager's members the service configuration and the remembered accounts use.</summary>
public sealed partial class LoginManager
{
    private PlayerAccountPrefs? m_AccountPrefs;

    /// <summary>The account id the login server answered; 0 before a login.</summary>
    public int AccId { get; set; }

    /// <summary>The remembered accounts, loaded on first use.</summary>
    public PlayerAccountPrefs GetAccountPrefs()
    {
        if (m_AccountPrefs == null)
        {
            m_AccountPrefs = new PlayerAccountPrefs();
            m_AccountPrefs.LoadFromLocal();
        }

        return m_AccountPrefs;
    }

    /// <summary>Fetches the notices for the scripts.</summary>
    public void NoticeRequest() => ServerManager.instance.NoticeRequest();

    /// <summary>Hands the loaded notices to a script function as protobuf bytes (none when not loaded).</summary>
    public void StartLoadNoticeConf(LuaFunction? func) => func?.Invoke(ServerManager.instance.GetNoticeListInfoBytes());
}
