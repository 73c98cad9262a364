/*
 * Checks that Lua calls to the preferences, analytics and settings classes pick the right C#
 * overload and arrive with the right values. The constructor clears the stored preferences and
 * starts a LuaManager, whose state runs the scripts. Results are then read from the C# side, past
 * the script layer, so a matching error in saving and reading through scripts would still show.
 */
using Tovrin.Common;
using Tovrin.Engine;
using Tovrin.Lua;

namespace Tovrin.Tests.Platform;

/// <summary>The scripts' forms of the preferences, settings and analytics, through the real LuaJIT binding.</summary>
[Collection(TestWorld.Collection)]
public sealed class PlatformScriptTests : IDisposable
{
    private readonly TestWorld m_world = new();
    /// <summary>
    /// Taken from the LuaManager, which owns it, so this class does not close it.
    /// </summary>
    private readonly LuaState m_lua;

    public PlatformScriptTests()
    {
        Prefs.DeleteAll();
        // Created only for its effect on the scene, before the manager is added; the reference is
        // not needed.
        _ = new SceneObject("GameManager");
        m_lua = AppFacade.Instance.AddManager<LuaManager>(AppFacade.LuaManagerName)!.lua!;
    }

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void TwoArgumentsTakeTheFloatFlagOrTextFormByTheValuesType()
    {
        // The Lua type of the value picks the form: a number is stored as a float, true as the
        // integer 1, a string as text. The line with a third argument only has to be accepted, as
        // its value is not read back.
        m_lua.DoString("""
            PlayerPrefsManager.SaveLocalDatabase('n', 2.5)
            PlayerPrefsManager.SaveLocalDatabase('b', true)
            PlayerPrefsManager.SaveLocalDatabase('s', 'words')
            PlayerPrefsManager.SaveLocalDatabase('r', true, true)
            PlayerPrefsManager.SaveLocalDatabaseList('l', {4, 5})
            """);

        Assert.Equal(2.5f, Prefs.GetFloat("QZ.J8.n"));
        Assert.Equal(1, Prefs.GetInt("QZ.J8.b"));
        Assert.Equal("words", Prefs.GetString("QZ.J8.s"));
        Assert.Equal("4,5", Prefs.GetString("QZ.J8.l"));
        // When reading, the type of the default picks the form, so 0, false and '' select number,
        // flag and text. HasKey is given the full key, while GetKey adds the prefix itself.
        object?[] read = m_lua.DoString("return PlayerPrefsManager.ReadLocalDatabase('n', 0), PlayerPrefsManager.ReadLocalDatabase('b', false), "
            + "PlayerPrefsManager.ReadLocalDatabase('s', ''), PlayerPrefsManager.HasKey('QZ.J8.s'), PlayerPrefsManager.GetKey('k', false)");
        Assert.Equal([2.5, true, "words", true, "QZ.J8.k"], read);
    }

    [Fact]
    public void ArgumentsThatFitNoFormRaiseTheScriptError()
    {
        // A table is neither number, flag nor text, so no overload matches.
        var e = Assert.Throws<LuaException>(() => m_lua.DoString("PlayerPrefsManager.SaveLocalDatabase('k', {})"));

        Assert.Contains("invalid arguments to method: PlayerPrefsManager.SaveLocalDatabase", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void TheScriptsAnalyticsAndSettingsReachTheirOwners()
    {
        // The account is set first because the account's setters have no effect without one.
        // OnEvent takes names and values as two lists paired by position.
        m_lua.DoString("""
            UmengDataManagerToLua.AnalyticsSetAccount('acc')
            UmengDataManagerToLua.AnalyticsSetLevel(9)
            UmengDataManagerToLua.OnEvent('tap', {'where'}, {'bag'})
            SystemSettingManager.SetFxLevel(4)
            SystemSettingManager.DisableZhenping(true)
            """);

        Assert.Equal(9, UmengDataManagerToLua.accountLevel);
        Assert.Equal("bag", UmengDataManager.GetInstance().sentRecords[^1].Parameters["where"]);
        Assert.Equal(4, FxManager.s_FxLevel);
        Assert.True(CameraShake.s_DisableCameraShake);
    }
}
