namespace Tovrin.Engine;

/// <summary>
/// The client's preference store: typed entries in "prefs.json" under the data folder (<see cref="AppPaths"/>),
/// read on first use, written by <see cref="Save"/>. See <see cref="PrefsStore"/> for the rules.
/// </summary>
public static class Prefs
{
    private static readonly Lock s_lock = new();
    // A reset forgets the store without saving it: the next use reads the file again.
    private static readonly Owned<PrefsStore?> s_store = EngineStatics.Own<PrefsStore?>(null);
    private static readonly Owned<string?> s_storePath = EngineStatics.Own<string?>(null);

    /// <summary>The store over the current data folder. When the data folder changes, pending changes go to the
    /// old folder's file and the store of the new folder takes over.</summary>
    internal static PrefsStore Store
    {
        get
        {
            lock (s_lock)
            {
                var path = AppPaths.PrefsFile;
                ref var store = ref s_store.Value;
                if (store == null || !string.Equals(s_storePath.Value, path, StringComparison.Ordinal))
                {
                    store?.Save();
                    store = new PrefsStore(path);
                    s_storePath.Value = path;
                }

                return store;
            }
        }
    }

    public static bool HasKey(string key) => Store.HasKey(key);

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);

    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);

    public static bool GetBool(string key, bool defaultValue = false) => Store.GetBool(key, defaultValue);

    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    public static void SetFloat(string key, float value) => Store.SetFloat(key, value);

    public static void SetString(string key, string? value) => Store.SetString(key, value);

    public static void SetBool(string key, bool value) => Store.SetBool(key, value);

    public static void DeleteKey(string key) => Store.DeleteKey(key);

    public static void DeleteAll() => Store.DeleteAll();

    /// <inheritdoc cref="PrefsStore.Save"/>
    public static bool Save() => Store.Save();

    /// <summary>Forgets the store without saving it: the next use reads the file again, as after a restart.</summary>
    internal static void Forget()
    {
        lock (s_lock)
        {
            s_store.Reset();
            s_storePath.Reset();
        }
    }
}
