/*
 * Forwards each player choice to the manager or static field that holds it, and keeps only the
 * four facade flags itself. Most setters are one-line writes that take effect through their
 * target. The facade setters go further: they store a flag, then ApplyOwn and ApplyOthers work out
 * the local player's and the other players' visibility from the choice and the temporary flag. The
 * temporary setters re-run the same path with the stored choice. InitFixed goes the other way,
 * sending defaults to the scripts, and relies on TovrinAdapterSetting having loaded its fixed
 * record earlier.
 */
using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// The settings screen's setters: each pushes the player's choice into the system that owns it, and
/// <see cref="InitFixed"/> hands the scripts the device's defaults. Appearance hiding combines the player's
/// choices with the temporary hiding a scene imposes.
/// </summary>
public partial class SystemSettingManager : Singleton<SystemSettingManager>
{
    /// <summary>
    /// Kept apart from s_DisableAllFacade so that lifting one choice can still see that the other
    /// wants other players hidden.
    /// </summary>
    [OwnedBy<PlatformStatics>(false)] public static partial bool s_DisableOtherFacade { get; private set; }

    [OwnedBy<PlatformStatics>(false)] public static partial bool s_DisableAllFacade { get; private set; }

    /// <summary>Hides the local player's look extras for the current scene (a direct write applies nothing).</summary>
    [OwnedBy<PlatformStatics>(false)] public static partial bool s_TmpDisableUserFacade { get; set; }

    /// <summary>Hides other players' look extras for the current scene (a direct write applies nothing).</summary>
    [OwnedBy<PlatformStatics>(false)] public static partial bool s_TmpDisablePlayerFacade { get; set; }

    public static void SetPlayerCount(int count) => EntityManager.GetInstance().maxPlayerCount = count;

    /// <summary>
    /// Goes through SetCurLevel, so the lowest device grade gets level 4 when 3 is asked for. A
    /// level without a graphics record changes nothing.
    /// </summary>
    public static void SetGraphicLevel(int level) => TovrinAdapterSetting.SetCurLevel(level);

    /// <summary>
    /// Without a current camera the choice is dropped; nothing here stores it for a later one.
    /// </summary>
    public static void SetCameraLock(bool locked)
    {
        if (CameraControl.instance is { } camera)
        {
            camera.lockSetting = locked;
        }
    }

    /// <summary>
    /// Picking a graphics level also writes this value from that level's record, so a separate
    /// effect choice has to be set after SetGraphicLevel to hold.
    /// </summary>
    public static void SetFxLevel(int level) => FxManager.s_FxLevel = level;

    public static void SetCameraColor(int color) => GraphicToggleSetting.instance?.SetColorGrading(color);

    public static void SetAntiLevel(int level) => GraphicToggleSetting.instance?.SetAnti(level);

    public static void SetResolution(float scale) => GraphicToggleSetting.instance?.SetResolution(scale);

    public static void SetBloom(bool on) => GraphicToggleSetting.instance?.EnableBloom(on);

    public static void SetMotionBlur(bool on) => GraphicToggleSetting.instance?.EnableMotion(on);

    // The switches and volumes are the sound manager's own: the music and the effects playing follow at once.
    public static void SetMusicEnable(bool on) => SoundManager.GetInstance().enableMusic = on;

    /// <summary>
    /// Clamped to 0 to 1, so 1.4 is stored as 1 and -0.2 as 0.
    /// </summary>
    public static void SetMusicVolume(float volume) => SoundManager.GetInstance().musicVolume = Math.Clamp(volume, 0f, 1f);

    public static void SetAudioEnable(bool on) => SoundManager.GetInstance().enableSound = on;

    public static void SetAudioVolume(float volume) => SoundManager.GetInstance().soundVolume = Math.Clamp(volume, 0f, 1f);

    public static void DisablePlayerFx(bool on) => FxManager.GetInstance().disablePlayerFx = on;

    public static void DisableAllFx(bool on)
    {
        if (on)
        {
            FxManager.GetInstance().DisableAllFx();
        }
        else
        {
            FxManager.GetInstance().EnableAllFx();
        }
    }

    public static void DisableChibangFx(bool on) => FxManager.GetInstance().disableChibangFx = on;

    public static void DisableMountFx(bool on) => FxManager.GetInstance().disableMountFx = on;

    public static void DisableFashion(bool on) => EntityManager.GetInstance().disableFashion = on;

    /// <summary>
    /// Writes the same switch as ApplyOthers, as DisableFashion and DisableHuoban do with theirs,
    /// so whichever call comes last decides.
    /// </summary>
    public static void DisableFabao(bool on) => EntityManager.GetInstance().showFabao = !on;

    public static void DisableHuoban(bool on) => EntityManager.GetInstance().canShowPet = !on;

    public static void DisableZhenping(bool on) => CameraShake.s_DisableCameraShake = on;

    public static void SetAutoXp(bool on) => LogicUserAutoFightState.s_autoXp = on;

    public static void DisableOtherFacade(bool disable)
    {
        s_DisableOtherFacade = disable;
        // Showing others again is skipped while the hide-all choice is on. With s_DisableAllFacade
        // true, passing false only records the choice and others stay hidden; passing true applies
        // either way.
        if (!(s_DisableAllFacade && !disable))
        {
            ApplyOthers(disable);
        }
    }

    public static void DisableAllFacade(bool disable)
    {
        s_DisableAllFacade = disable;
        ApplyOwn(disable);
        // Mirror of the check in DisableOtherFacade: lifting hide-all brings the local player
        // back, but others stay hidden if their own choice is still on.
        if (!(s_DisableOtherFacade && !disable))
        {
            ApplyOthers(disable);
        }
    }

    public static void SetTmpDisablePlayerFacade(bool disable)
    {
        if (disable == s_TmpDisablePlayerFacade)
        {
            return;
        }

        s_TmpDisablePlayerFacade = disable;
        // Re-applies the unchanged choice so that ApplyOthers reads the new flag; the flag must
        // therefore be stored first. If hide-all is on and this choice is off, the call applies
        // nothing, and others are already hidden.
        DisableOtherFacade(s_DisableOtherFacade);
    }

    public static void SetTmpDisableUserFacade(bool disable)
    {
        if (disable == s_TmpDisableUserFacade)
        {
            return;
        }

        s_TmpDisableUserFacade = disable;
        DisableAllFacade(s_DisableAllFacade);
        // The wings follow the scene's flag alone, not the player's choice, and are skipped when
        // there is no local entity or wing module.
        EntityManager.GetInstance().userEntity?.wingModule?.ChangeShowAlphaState(!disable);
    }

    /// <summary>Hands the device's default graphics and player counts to the scripts' settings screen.</summary>
    public void InitFixed()
    {
        var grade = (int)DevicesLevel.level;
        var g = AdapterConfigManager.GetAdapterGrapic(grade, DevicesLevel.s_speial_id);
        if (g is { basic: { } basic, fx: { } fx } && GraphicToggleSetting.instance is { } toggles)
        {
            // The arguments are positional, so their order is part of the contract with the script
            // function.
            ScriptCalls.CallMethod(
                "CallMethodFromHost",
                "SystemSettingInitGraphic",
                basic.default_color_g,
                toggles.s_resolution_scale,
                basic.anti_aliasing,
                fx.fx_level,
                basic.enable_depth,
                basic.enable_bloom,
                basic.motion_blur);
            if (basic.enable_bloom && basic.bloom_limit_lv > 0)
            {
                ScriptCalls.CallMethod("CallMethodFromHost", "SystemSettingInitBloomLimitByLevel", basic.bloom_limit_lv);
            }
        }

        // Without a fixed record the scripts get level 0 with 20 players at most and 5 shown; a
        // record lacking entity settings keeps the real grade with the same 20 and 5.
        var (level, max, current) = TovrinAdapterSetting.s_HardQuality switch
        {
            null => (0, 20, 5),
            { entity_setting: null } => (grade, 20, 5),
            { entity_setting: { } e } => (grade, e.player_max_count, e.player_cur_count),
        };
        ScriptCalls.CallMethod("CallMethodFromHost", "SystemSettingInitFixed", level, max, current);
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

    // Other players' facade effects and magic weapons follow the scene's hiding first; fashion follows the choice.
    private static void ApplyOthers(bool disable)
    {
        var fx = FxManager.GetInstance();
        var entities = EntityManager.GetInstance();
        if (s_TmpDisablePlayerFacade)
        {
            fx.disablePlayerFacadeFx = true;
            entities.showFabao = false;
        }
        else
        {
            fx.disablePlayerFacadeFx = disable;
            entities.showFabao = !disable;
        }

        // Fashion and pets ignore the temporary flag. With it set and disable false, facade
        // effects and fabao are hidden while fashion and pets still show.
        entities.disableFashion = disable;
        entities.canShowPet = !disable;
    }

    /// <summary>
    /// Same split as ApplyOthers, but on the local player's switches and s_TmpDisableUserFacade.
    /// </summary>
    private static void ApplyOwn(bool disable)
    {
        var fx = FxManager.GetInstance();
        var entities = EntityManager.GetInstance();
        if (s_TmpDisableUserFacade)
        {
            fx.disableUserFacadeFx = true;
            entities.showUserFabao = false;
        }
        else
        {
            fx.disableUserFacadeFx = disable;
            entities.showUserFabao = !disable;
        }

        entities.disable_userFashion = disable;
        entities.canShowUserPet = !disable;
    }
}
