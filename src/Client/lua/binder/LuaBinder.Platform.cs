/*
 * Registers three service classes with the Lua state and fills each with its entries. BindPlatform
 * is the entry point for these: it registers a class and hands the resulting LuaClass to the
 * matching method, which adds functions and static properties. BindPlatformHost stands apart,
 * since it adds the frame monitor entries to a host class that its caller supplies. Entries whose
 * lambda starts with the class type work on an instance, which the script passes first; the others
 * call static members. The state behind the entries lives in the service classes, not here.
 */
using Tovrin.Lua;
using Tovrin.Lua.Binding;

/// <summary>The platform services the scripts reach: preferences, system settings, analytics and the frame monitor.</summary>
public static partial class LuaBinder
{
    /// <summary>
    /// Takes the Lua state because these classes are registered here, unlike the methods that
    /// receive a finished LuaClass. Each type has to be registered before its entries can be added,
    /// since RegisterClass supplies the object they are added to. The three lines don't use each
    /// other's results. A new platform service needs its own registration line here as well as a
    /// method with its entries.
    /// </summary>
    private static void BindPlatform(LuaState lua)
    {
        // SaveLocalDatabase and ReadLocalDatabase are registered several times under one name, so
        // the argument types and the registration order decide which form runs; keep that order
        // when adding a form. For example, SaveLocalDatabase("k", 5) takes the float form and
        // SaveLocalDatabase("k", true, true) the flag form with inRole set. A whole number
        // therefore travels as a float, which holds integers exactly up to 16777216. For the Read
        // forms, the type of the second argument picks the form in the same way.
        BindPrefs(lua.RegisterClass<PlayerPrefsManager>("PlayerPrefsManager"));
        // The string is the name scripts use for the class. Most of its entries are static and
        // called with a dot; InitFixed needs an instance as its first argument.
        BindSystemSettings(lua.RegisterClass<SystemSettingManager>("SystemSettingManager"));
        // Scripts can get an instance through GetUmengDataManager, which returns
        // UmengDataManagerToLua.GetInstance(). OnUpdate, OnReConnect and Clear need such an
        // instance as their first argument, while the reporting entries are static and work from
        // the class table alone.
        BindAnalytics(lua.RegisterClass<UmengDataManagerToLua>("UmengDataManagerToLua"));
    }

    // With two arguments a number is the float form, a boolean the flag form, a text the text form; with three (the
    // last the per-role switch) the flag form comes first, then text, then float. Integer entries stay the system's.
    private static void BindPrefs(LuaClass c) => c
        .Function("HasKey", static (string? key) => PlayerPrefsManager.HasKey(key))
        .Function("GetKey", static (string? key, bool inRole) => PlayerPrefsManager.GetKey(key, inRole))
        .StaticProperty("ProjectName", static () => PlayerPrefsManager.ProjectName, static v => PlayerPrefsManager.ProjectName = v)
        .Function("SaveLocalDatabase", static (string? key, float value) => PlayerPrefsManager.SaveLocalDatabase(key, value))
        .Function("SaveLocalDatabase", static (string? key, bool value) => PlayerPrefsManager.SaveLocalDatabase(key, value))
        .Function("SaveLocalDatabase", static (string? key, string? value) => PlayerPrefsManager.SaveLocalDatabase(key, value))
        .Function("SaveLocalDatabase", static (string? key, bool value, bool inRole) => PlayerPrefsManager.SaveLocalDatabase(key, value, inRole))
        .Function("SaveLocalDatabase", static (string? key, string? value, bool inRole) => PlayerPrefsManager.SaveLocalDatabase(key, value, inRole))
        .Function("SaveLocalDatabase", static (string? key, float value, bool inRole) => PlayerPrefsManager.SaveLocalDatabase(key, value, inRole))
        .Function("ReadLocalDatabase", static (string? key, float value) => PlayerPrefsManager.ReadLocalDatabase(key, value))
        .Function("ReadLocalDatabase", static (string? key, bool value) => PlayerPrefsManager.ReadLocalDatabase(key, value))
        .Function("ReadLocalDatabase", static (string? key, string value) => PlayerPrefsManager.ReadLocalDatabase(key, value))
        .Function("ReadLocalDatabase", static (string? key, bool value, bool inRole) => PlayerPrefsManager.ReadLocalDatabase(key, value, inRole))
        .Function("ReadLocalDatabase", static (string? key, string value, bool inRole) => PlayerPrefsManager.ReadLocalDatabase(key, value, inRole))
        .Function("ReadLocalDatabase", static (string? key, float value, bool inRole) => PlayerPrefsManager.ReadLocalDatabase(key, value, inRole))
        .Function("SaveLocalDatabaseList", static (string? key, int[]? ints) => PlayerPrefsManager.SaveLocalDatabaseList(key, ints))
        .Function("SaveLocalDatabaseList", static (string? key, int[]? ints, bool inRole) => PlayerPrefsManager.SaveLocalDatabaseList(key, ints, inRole))
        .Function("OnInit", static (PlayerPrefsManager m) => m.OnInit())
        .Function("OnUpdate", static (PlayerPrefsManager m, float dt) => m.OnUpdate(dt))
        .Function("OnReConnect", static (PlayerPrefsManager m) => m.OnReConnect())
        .Function("Clear", static (PlayerPrefsManager m) => m.Clear());

    /// <summary>
    /// The flags are passed on unchanged: true given to a Disable entry asks for disabling, true
    /// given to SetBloom or SetMusicEnable asks for switching on, and nothing is inverted here.
    /// Levels, scales and volumes are not clamped on the way either. The two s_TmpDisable
    /// properties give scripts direct read and write access to the static members; assigning one
    /// does not go through the SetTmpDisable entry bound above it, so the two routes are separate
    /// calls into the manager.
    /// </summary>
    private static void BindSystemSettings(LuaClass c) => c
        .Function("InitFixed", static (SystemSettingManager s) => s.InitFixed())
        .Function("SetPlayerCount", static (int count) => SystemSettingManager.SetPlayerCount(count))
        .Function("SetGraphicLevel", static (int level) => SystemSettingManager.SetGraphicLevel(level))
        .Function("SetCameraLock", static (bool locked) => SystemSettingManager.SetCameraLock(locked))
        .Function("SetFxLevel", static (int level) => SystemSettingManager.SetFxLevel(level))
        .Function("SetCameraColor", static (int color) => SystemSettingManager.SetCameraColor(color))
        .Function("SetAntiLevel", static (int level) => SystemSettingManager.SetAntiLevel(level))
        .Function("SetResolution", static (float scale) => SystemSettingManager.SetResolution(scale))
        .Function("SetBloom", static (bool on) => SystemSettingManager.SetBloom(on))
        .Function("SetMotionBlur", static (bool on) => SystemSettingManager.SetMotionBlur(on))
        .Function("SetMusicEnable", static (bool on) => SystemSettingManager.SetMusicEnable(on))
        .Function("SetMusicVolume", static (float v) => SystemSettingManager.SetMusicVolume(v))
        .Function("SetAudioEnable", static (bool on) => SystemSettingManager.SetAudioEnable(on))
        .Function("SetAudioVolume", static (float v) => SystemSettingManager.SetAudioVolume(v))
        .Function("DisablePlayerFx", static (bool on) => SystemSettingManager.DisablePlayerFx(on))
        .Function("DisableAllFx", static (bool on) => SystemSettingManager.DisableAllFx(on))
        .Function("DisableChibangFx", static (bool on) => SystemSettingManager.DisableChibangFx(on))
        .Function("DisableMountFx", static (bool on) => SystemSettingManager.DisableMountFx(on))
        .Function("DisableFashion", static (bool on) => SystemSettingManager.DisableFashion(on))
        .Function("DisableFabao", static (bool on) => SystemSettingManager.DisableFabao(on))
        .Function("DisableHuoban", static (bool on) => SystemSettingManager.DisableHuoban(on))
        .Function("DisableZhenping", static (bool on) => SystemSettingManager.DisableZhenping(on))
        .Function("SetAutoXp", static (bool on) => SystemSettingManager.SetAutoXp(on))
        .Function("DisableOtherFacade", static (bool on) => SystemSettingManager.DisableOtherFacade(on))
        .Function("DisableAllFacade", static (bool on) => SystemSettingManager.DisableAllFacade(on))
        .Function("SetTmpDisablePlayerFacade", static (bool on) => SystemSettingManager.SetTmpDisablePlayerFacade(on))
        .Function("SetTmpDisableUserFacade", static (bool on) => SystemSettingManager.SetTmpDisableUserFacade(on))
        .StaticProperty("s_TmpDisablePlayerFacade", static () => SystemSettingManager.s_TmpDisablePlayerFacade, static v => SystemSettingManager.s_TmpDisablePlayerFacade = v)
        .StaticProperty("s_TmpDisableUserFacade", static () => SystemSettingManager.s_TmpDisableUserFacade, static v => SystemSettingManager.s_TmpDisableUserFacade = v);

    /// <summary>
    /// OnEvent takes its values as an array of texts, while AnalyticsOnEvent takes objects, so one
    /// event can mix numbers, flags and texts. In both, keys and values are separate arrays and
    /// nothing here compares their lengths. Prices and amounts are double, counts are int.
    /// AnalyticsChargeRequest and AnalyticsChargeSuccess both take an order text, and the three
    /// task entries take a task id, so a script has to keep that text to report the later step
    /// about the same order or task.
    /// </summary>
    private static void BindAnalytics(LuaClass c) => c
        .Function("OnEvent", static (string name, string?[]? keys, string?[]? values) => UmengDataManagerToLua.OnEvent(name, keys, values))
        .Function("AnalyticsOnEvent", static (string name, string?[]? keys, object?[]? values) => UmengDataManagerToLua.AnalyticsOnEvent(name, keys, values))
        .Function("OnBuy", static (string? item, int count, double price) => UmengDataManagerToLua.OnBuy(item, count, price))
        .Function("AnalyticsOnPurchase", static (string? item, int count, double price) => UmengDataManagerToLua.AnalyticsOnPurchase(item, count, price))
        .Function("AnalyticsOnUse", static (string? item, int count) => UmengDataManagerToLua.AnalyticsOnUse(item, count))
        .Function("AnalyticsSetAccount", static (string? id) => UmengDataManagerToLua.AnalyticsSetAccount(id))
        .Function("AnalyticsSetLevel", static (int level) => UmengDataManagerToLua.AnalyticsSetLevel(level))
        .Function("AnalyticsSetAccountName", static (string? name) => UmengDataManagerToLua.AnalyticsSetAccountName(name))
        .Function("AnalyticsSetAccountType", static (int type) => UmengDataManagerToLua.AnalyticsSetAccountType(type))
        .Function("AnalyticsSetAge", static (int age) => UmengDataManagerToLua.AnalyticsSetAge(age))
        .Function("AnalyticsSetGender", static (int gender) => UmengDataManagerToLua.AnalyticsSetGender(gender))
        .Function("AnalyticsSetGameServer", static (string? server) => UmengDataManagerToLua.AnalyticsSetGameServer(server))
        .Function("AnalyticsTaskOnBegin", static (string? id) => UmengDataManagerToLua.AnalyticsTaskOnBegin(id))
        .Function("AnalyticsTaskOnCompleted", static (string? id) => UmengDataManagerToLua.AnalyticsTaskOnCompleted(id))
        .Function("AnalyticsTaskOnFailed", static (string? id, string? cause) => UmengDataManagerToLua.AnalyticsTaskOnFailed(id, cause))
        .Function("AnalyticsChargeRequest", static (string? order, string? product, double amount, double virtualAmount) =>
            UmengDataManagerToLua.AnalyticsChargeRequest(order, product, amount, virtualAmount))
        .Function("AnalyticsChargeSuccess", static (string? order) => UmengDataManagerToLua.AnalyticsChargeSuccess(order))
        .Function("AnalyticsOnReward", static (double amount, string? reason) => UmengDataManagerToLua.AnalyticsOnReward(amount, reason))
        .Function("OnUpdate", static (UmengDataManagerToLua m, float dt) => m.OnUpdate(dt))
        .Function("OnReConnect", static (UmengDataManagerToLua m) => m.OnReConnect())
        .Function("Clear", static (UmengDataManagerToLua m) => m.Clear());

    // The frame monitor's settings and reports; nothing while no monitor exists.
    private static void BindPlatformHost(LuaClass host) => host
        .Function("InitFrameParam", static (int low, int smooth, int step, int silently, int recover, bool enable) =>
            PerformanceMonitor.instance?.InitParams(low, smooth, step, silently, recover, enable))
        .Function("AddFrameEventInfo", static (int frame, string? key) => PerformanceMonitor.instance?.AddEventInfo(frame, key));
}
