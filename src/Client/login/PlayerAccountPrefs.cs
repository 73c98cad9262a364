using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tovrin.Engine;

/// <summary>One remembered game account.</summary>
public class PlayerAccountInfo
{
    internal string m_PlayerName = string.Empty;
    internal string m_PlayerPassword = string.Empty;
    internal int m_ServerID;
    internal uint m_LastGatewayID;
    internal bool m_IsLocalAccount = true;
    internal bool m_IsSave = true;

    public string playerName => m_PlayerName;

    /// <summary>The password of the last login, in the clear (it is stored protected).</summary>
    public string playerPassword => m_PlayerPassword;

    public int severID => m_ServerID;

    public uint lastGatewayID => m_LastGatewayID;

    public bool isLocalAccount => m_IsLocalAccount;

    public bool isSave => m_IsSave;

    /// <summary>A digest text is exactly 32 characters; such a password is not one the player typed.</summary>
    public static bool IsDigest(string? password) => !string.IsNullOrEmpty(password) && password.Length == 32;
}

/// <summary>
/// The accounts that logged in on this device, kept in the preference "J8.Account" as a JSON array. Passwords
/// are stored protected (<see cref="SecureKeyStore"/>); one left in the clear by an older version is protected
/// again as soon as it is read. An entry that cannot be read is set aside under "J8.Account.unreadable",
/// reported once, and the store starts empty, so account logins keep working.
/// </summary>
public partial class PlayerAccountPrefs
{
    public const string PlayerPrefsAccountKey = "J8.Account";

    /// <summary>Where an unreadable entry is kept so nothing the player had is thrown away.</summary>
    public const string SetAsideKey = "J8.Account.unreadable";

    private static readonly StoredAccountJson s_Json = new(new JsonSerializerOptions
    {
        // Names are the player's; keep them readable in the file rather than \u-escaped.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        MaxDepth = 8,
    });

    private List<PlayerAccountInfo>? m_AccountInfoList;
    private bool m_Loaded;

    public bool loaded => m_Loaded;

    public IReadOnlyList<PlayerAccountInfo> accounts => m_AccountInfoList ?? [];

    /// <summary>Reads the store; false when the entry could not be read (it is then set aside and the store starts empty).</summary>
    public bool LoadFromLocal()
    {
        var text = Prefs.GetString(PlayerPrefsAccountKey);
        if (string.IsNullOrEmpty(text))
        {
            m_AccountInfoList = null;
            m_Loaded = true;
            return true;
        }

        try
        {
            var stored = JsonSerializer.Deserialize(text, s_Json.ListStoredAccount) ?? throw new JsonException("null account list");
            var hadClearPasswords = false;
            m_AccountInfoList = [];
            foreach (var entry in stored)
            {
                if (entry == null)
                {
                    continue;
                }

                var name = entry.playerName ?? string.Empty;
                hadClearPasswords |= !string.IsNullOrEmpty(entry.playerPassword) && !SecureKeyStore.IsProtected(entry.playerPassword);
                m_AccountInfoList.Add(new PlayerAccountInfo
                {
                    m_PlayerName = name,
                    m_PlayerPassword = SecureKeyStore.Unprotect(entry.playerPassword, Purpose(name)) ?? string.Empty,
                    m_IsSave = entry.isSave,
                    m_IsLocalAccount = entry.isLocalAccount,
                    m_LastGatewayID = entry.lastGatewayID,
                    m_ServerID = entry.severID,
                });
            }

            m_Loaded = true;
            if (hadClearPasswords)
            {
                Save2Local();
            }

            return true;
        }
        catch (JsonException e)
        {
            Log.Error("J8.Account cannot be read and is set aside: " + e.Message);
            Prefs.SetString(SetAsideKey, text);
            Prefs.SetString(PlayerPrefsAccountKey, string.Empty);
            Prefs.Save();
            m_AccountInfoList = null;
            m_Loaded = true;
            return false;
        }
    }

    /// <summary>Writes the store; false (the stored entry kept as it was) when the list cannot be written.</summary>
    public bool Save2Local()
    {
        string text;
        try
        {
            text = m_AccountInfoList == null
                ? string.Empty
                : JsonSerializer.Serialize(m_AccountInfoList.Select(ToStored).ToList(), s_Json.ListStoredAccount);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or System.Security.Cryptography.CryptographicException or IOException or UnauthorizedAccessException)
        {
            Log.Error("J8.Account cannot be written: " + e.Message);
            return false;
        }

        Prefs.SetString(PlayerPrefsAccountKey, text);
        return Prefs.Save();
    }

    /// <summary>Records a typed login; none when the account is empty or the store is not loaded.</summary>
    public PlayerAccountInfo? UpdateAccountPrefs(string? accountStr, string? pwdStr, int serverID, bool isSave)
    {
        if (string.IsNullOrEmpty(accountStr) || !m_Loaded)
        {
            return null;
        }

        var password = pwdStr ?? string.Empty;
        var account = GetAccountInfo(accountStr);
        if (account != null)
        {
            account.m_PlayerPassword = password;
            account.m_ServerID = serverID;
            account.m_IsLocalAccount = !PlayerAccountInfo.IsDigest(password);
            account.m_IsSave = isSave;
        }
        else
        {
            account = new PlayerAccountInfo
            {
                m_PlayerName = accountStr,
                m_PlayerPassword = password,
                m_ServerID = serverID,
                m_IsLocalAccount = !PlayerAccountInfo.IsDigest(password),
                m_IsSave = true,
            };
            (m_AccountInfoList ??= []).Add(account);
        }

        Save2Local();
        return account;
    }

    public PlayerAccountInfo? GetAccountInfo(string? accountStr)
    {
        if (m_AccountInfoList == null || string.IsNullOrEmpty(accountStr))
        {
            return null;
        }

        return m_AccountInfoList.FirstOrDefault(a => string.Equals(a.m_PlayerName, accountStr, StringComparison.Ordinal));
    }

    /// <summary>The account the "USER" entry names: the remembered one, else an unsaved one from "USER" and "PWD".</summary>
    public PlayerAccountInfo? GetCurrentAccountInfo()
    {
        var user = PlayerPrefsManager.ReadLocalDatabase("USER", string.Empty);
        var password = PlayerPrefsManager.ReadLocalDatabase(PlayerPrefsManager.SecretKey, string.Empty);
        if (string.IsNullOrEmpty(user))
        {
            return null;
        }

        return GetAccountInfo(user) ?? new PlayerAccountInfo
        {
            m_PlayerName = user,
            m_PlayerPassword = password,
            m_ServerID = ServerManager.instance.activeServerID,
        };
    }

    private static string Purpose(string name) => PlayerPrefsAccountKey + ":" + name;

    private static StoredAccount ToStored(PlayerAccountInfo account) => new()
    {
        playerName = account.m_PlayerName,
        playerPassword = SecureKeyStore.Protect(account.m_PlayerPassword, Purpose(account.m_PlayerName)),
        isSave = account.m_IsSave,
        isLocalAccount = account.m_IsLocalAccount,
        lastGatewayID = account.m_LastGatewayID,
        severID = account.m_ServerID,
    };

    /// <summary>The stored list's JSON, written at build time: the native client makes no serializer at run time.</summary>
    [JsonSerializable(typeof(List<StoredAccount>))]
    private sealed partial class StoredAccountJson : JsonSerializerContext;

    // The stored member order is part of the entry's form.
    private sealed class StoredAccount
    {
        [JsonPropertyOrder(0)]
        public string? playerName { get; set; }

        [JsonPropertyOrder(1)]
        public string? playerPassword { get; set; }

        [JsonPropertyOrder(2)]
        public bool isSave { get; set; } = true;

        [JsonPropertyOrder(3)]
        public bool isLocalAccount { get; set; } = true;

        [JsonPropertyOrder(4)]
        public uint lastGatewayID { get; set; }

        [JsonPropertyOrder(5)]
        public int severID { get; set; }
    }
}
