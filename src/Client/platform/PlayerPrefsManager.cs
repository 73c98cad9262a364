using System.Globalization;
using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// Typed local preferences under the product prefix ("QZ.J8.USER"), account-wide or per role ("QZ.J8.key_1001"
/// with the local player's role id). The "PWD" entry is a secret: it is stored protected by
/// <see cref="SecureKeyStore"/>, and a value left in the clear by an older version is protected again the first
/// time it is read.
/// </summary>
public class PlayerPrefsManager : Singleton<PlayerPrefsManager>
{
    /// <summary>The key whose value is a password.</summary>
    public const string SecretKey = "PWD";

    private static readonly Owned<string> s_projectName = PlatformStatics.Own("QZ.J8");

    public static string ProjectName { get => s_projectName.Value; set => s_projectName.Value = value ?? string.Empty; }

    /// <summary>Whether the storage holds exactly this key (no prefix is added).</summary>
    public static bool HasKey(string? key) => !string.IsNullOrEmpty(key) && Prefs.HasKey(key);

    /// <summary>
    /// The full key: "{prefix}.{key}", or "{prefix}.{key}_{roleId}" for a per-role key while a local player exists.
    /// </summary>
    public static string GetKey(string? key, bool inRole)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Error("local data key is null");
            return key ?? string.Empty;
        }

        if (inRole && EntityManager.GetInstance().userEntity is { } user)
        {
            return string.Format(CultureInfo.InvariantCulture, "{0}.{1}_{2}", ProjectName, key, user.roleID);
        }

        return string.Format(CultureInfo.InvariantCulture, "{0}.{1}", ProjectName, key);
    }

    public static void SaveLocalDatabase(string? key, string? value) => SaveLocalDatabase(key, value, false);

    /// <summary>Writes a text and saves; an empty key or value writes nothing, so an existing entry stays.</summary>
    public static void SaveLocalDatabase(string? key, string? value, bool inRole)
    {
        if (string.IsNullOrEmpty(key) || string.IsNullOrEmpty(value))
        {
            return;
        }

        var full = GetKey(key, inRole);
        Prefs.SetString(full, key == SecretKey ? SecureKeyStore.Protect(value, full) : value);
        Prefs.Save();
    }

    public static void SaveLocalDatabase(string? key, float value) => SaveLocalDatabase(key, value, false);

    public static void SaveLocalDatabase(string? key, float value, bool inRole) => Save(key, inRole, full => Prefs.SetFloat(full, value));

    public static void SaveLocalDatabase(string? key, int value, bool inRole) => Save(key, inRole, full => Prefs.SetInt(full, value));

    public static void SaveLocalDatabase(string? key, bool value) => SaveLocalDatabase(key, value, false);

    /// <summary>A flag is stored as the integer 1 or 0.</summary>
    public static void SaveLocalDatabase(string? key, bool value, bool inRole) => Save(key, inRole, full => Prefs.SetInt(full, value ? 1 : 0));

    public static string ReadLocalDatabase(string? key, string value) => ReadLocalDatabase(key, value, false);

    public static string ReadLocalDatabase(string? key, string value, bool inRole)
    {
        if (string.IsNullOrEmpty(key))
        {
            return value;
        }

        var full = GetKey(key, inRole);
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

    public static float ReadLocalDatabase(string? key, float value) => ReadLocalDatabase(key, value, false);

    public static float ReadLocalDatabase(string? key, float value, bool inRole) =>
        Read(key, inRole, value, static (full, fallback) => Prefs.GetFloat(full, fallback));

    /// <summary>The two-argument integer read answers as a float, as the scripts' number.</summary>
    public static float ReadLocalDatabase(string? key, int value) => ReadLocalDatabase(key, value, false);

    public static int ReadLocalDatabase(string? key, int value, bool inRole) =>
        Read(key, inRole, value, static (full, fallback) => Prefs.GetInt(full, fallback));

    public static bool ReadLocalDatabase(string? key, bool value) => ReadLocalDatabase(key, value, false);

    /// <summary>True only for a stored 1.</summary>
    public static bool ReadLocalDatabase(string? key, bool value, bool inRole) =>
        string.IsNullOrEmpty(key) ? value : PlayerPrefsUtils.ReadFlag(GetKey(key, inRole), value);

    public static void SaveLocalDatabaseList(string? key, IReadOnlyList<int>? ints) => SaveLocalDatabaseList(key, ints, false);

    /// <summary>Writes the list as "1,2,30" without saving to disk; nothing for an empty key or list.</summary>
    public static void SaveLocalDatabaseList(string? key, IReadOnlyList<int>? ints, bool inRole)
    {
        if (string.IsNullOrEmpty(key) || ints is not { Count: > 0 })
        {
            return;
        }

        PlayerPrefsUtils.WriteList(GetKey(key, inRole), ints);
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

    private static void Save(string? key, bool inRole, Action<string> write)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }

        write(GetKey(key, inRole));
        Prefs.Save();
    }

    private static T Read<T>(string? key, bool inRole, T value, Func<string, T, T> read)
    {
        if (string.IsNullOrEmpty(key))
        {
            return value;
        }

        var full = GetKey(key, inRole);
        return Prefs.HasKey(full) ? read(full, value) : value;
    }
}

/// <summary>Unprefixed preference helpers: the flag read and the integer-list text form.</summary>
public static class PlayerPrefsUtils
{
    /// <summary>True only when the stored integer is 1; the default when the entry is absent.</summary>
    public static bool ReadFlag(string key, bool value) => Prefs.HasKey(key) ? Prefs.GetInt(key, 0) == 1 : value;

    /// <summary>The decimal numbers joined by "," without spaces.</summary>
    public static string ListText(IEnumerable<int> ints) => string.Join(',', ints.Select(static i => i.ToString(CultureInfo.InvariantCulture)));

    public static void WriteList(string key, IEnumerable<int> ints) => Prefs.SetString(key, ListText(ints));
}
