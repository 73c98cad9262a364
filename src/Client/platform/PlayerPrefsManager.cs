using System.Globalization;
using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// Typed local preferences under the product prefix ("QZ.J8.USER"). The "PWD" entry is a secret: it is
/// stored protected by <see cref="SecureKeyStore"/>, and a value left in the clear by an older version is
/// protected again the first time it is read. Per-role keys come with the role code.
/// </summary>
public class PlayerPrefsManager : Singleton<PlayerPrefsManager>
{
    /// <summary>The key whose value is a password.</summary>
    public const string SecretKey = "PWD";

    private static readonly Owned<string> s_projectName = PlatformStatics.Own("QZ.J8");

    public static string ProjectName { get => s_projectName.Value; set => s_projectName.Value = value; }

    /// <summary>The full key of an account-wide entry. Per-role keys need the role code and use this form until then.</summary>
    public static string GetKey(string? key, bool inRole)
    {
        _ = inRole;
        if (string.IsNullOrEmpty(key))
        {
            Log.Error("local data key is null");
            return key ?? string.Empty;
        }

        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}", ProjectName, key);
    }

    public static void SaveLocalDatabase(string? key, string? value)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(value))
        {
            return;
        }

        var full = GetKey(key, false);
        Prefs.SetString(full, key == SecretKey ? SecureKeyStore.Protect(value, full) : value);
        Prefs.Save();
    }

    public static string ReadLocalDatabase(string? key, string value)
    {
        if (string.IsNullOrEmpty(key))
        {
            return value;
        }

        var full = GetKey(key, false);
        if (!Prefs.HasKey(full))
        {
            return value;
        }

        var stored = Prefs.GetString(full, value);
        if (key != SecretKey)
        {
            return stored;
        }

        if (!SecureKeyStore.IsProtected(stored) && stored.Length > 0)
        {
            // Written in the clear by an older version: protect it now.
            Prefs.SetString(full, SecureKeyStore.Protect(stored, full));
            Prefs.Save();
            return stored;
        }

        return SecureKeyStore.Unprotect(stored, full) ?? value;
    }

    public static int ReadLocalDatabase(string? key, int value, bool inRole)
    {
        if (string.IsNullOrEmpty(key))
        {
            return value;
        }

        var full = GetKey(key, inRole);
        return Prefs.HasKey(full) ? Prefs.GetInt(full, value) : value;
    }

    public static void SaveLocalDatabase(string? key, int value, bool inRole)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }

        Prefs.SetInt(GetKey(key, inRole), value);
        Prefs.Save();
    }

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect() => Clear();

    public override void Clear()
    {
    }
}
