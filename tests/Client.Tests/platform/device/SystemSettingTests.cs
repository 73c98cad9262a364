/*
 * Calls the SystemSettingManager setters and checks that the value arrives in the manager, static
 * switch or camera component that owns it. The graphics setters work through
 * GraphicToggleSetting.instance, which exists after Toggles has built a main camera with that
 * component. Setters that hide things share their targets, so the last tests check how several
 * requests combine.
 */
using Tovrin.Engine;

namespace Tovrin.Tests.Platform;

/// <summary>The settings screen's setters, each landing in its owner, and the appearance hiding rules.</summary>
[Collection(TestWorld.Collection)]
public sealed class SystemSettingTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The camera component is added before the switches, which work on the camera of the same
    /// object. The step lets the new component start up, so its instance and image stack are ready
    /// on return.
    /// </summary>
    private static GraphicToggleSetting Toggles()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        var toggles = camera.AddComponent<GraphicToggleSetting>();
        HeadlessHost.Step();
        return toggles;
    }

    /// <summary>
    /// Each row holds a name, a call and a check. Both are lambdas, so the singletons are looked up
    /// while the test runs, in that test's own world. Several setters disable what the owner calls
    /// showing, hence the negated checks. The sound volume row passes 2 and expects 1, which pins
    /// the upper limit.
    /// </summary>
    public static TheoryData<string, Action, Func<bool>> Setters => new()
    {
        { "player count", () => SystemSettingManager.SetPlayerCount(12), () => EntityManager.GetInstance().maxPlayerCount == 12 },
        { "fx level", () => SystemSettingManager.SetFxLevel(3), () => FxManager.s_FxLevel == 3 },
        { "player fx", () => SystemSettingManager.DisablePlayerFx(true), () => FxManager.GetInstance().disablePlayerFx },
        { "wing fx", () => SystemSettingManager.DisableChibangFx(true), () => FxManager.GetInstance().disableChibangFx },
        { "mount fx", () => SystemSettingManager.DisableMountFx(true), () => FxManager.GetInstance().disableMountFx },
        { "fashion", () => SystemSettingManager.DisableFashion(true), () => EntityManager.GetInstance().disableFashion },
        { "magic weapon", () => SystemSettingManager.DisableFabao(true), () => !EntityManager.GetInstance().showFabao },
        { "companions", () => SystemSettingManager.DisableHuoban(true), () => !EntityManager.GetInstance().canShowPet },
        { "camera shake", () => SystemSettingManager.DisableZhenping(true), () => CameraShake.s_DisableCameraShake },
        { "auto xp", () => SystemSettingManager.SetAutoXp(false), () => !LogicUserAutoFightState.s_autoXp },
        { "music", () => SystemSettingManager.SetMusicEnable(false), () => !SoundManager.GetInstance().enableMusic },
        { "music volume", () => SystemSettingManager.SetMusicVolume(0.25f), () => SoundManager.GetInstance().musicVolume == 0.25f },
        { "sound", () => SystemSettingManager.SetAudioEnable(false), () => !SoundManager.GetInstance().enableSound },
        { "sound volume", () => SystemSettingManager.SetAudioVolume(2f), () => SoundManager.GetInstance().soundVolume == 1f },
        { "colour grading", () => SystemSettingManager.SetCameraColor(2), () => GraphicToggleSetting.instance!.s_color_grading == 2 },
        { "anti-aliasing", () => SystemSettingManager.SetAntiLevel(4), () => GraphicToggleSetting.instance!.imageStack!.AntiAliasing == 4 },
        { "resolution", () => SystemSettingManager.SetResolution(0.5f), () => GraphicToggleSetting.instance!.imageStack!.ResolutionScale == 0.5f },
        { "bloom", () => SystemSettingManager.SetBloom(true), () => GraphicToggleSetting.instance!.m_Camera!.AllowHDR },
        { "motion blur", () => SystemSettingManager.SetMotionBlur(true), () => GraphicToggleSetting.instance!.s_motion_blur },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void EachSetterReachesItsOwner(string name, Action set, Func<bool> applied)
    {
        // The camera is built for all rows, also those that need none, because the graphics rows
        // read the instance without a null check.
        Toggles();

        set();

        // All rows share this one assertion, so the name tells which setter failed.
        Assert.True(applied(), name);
    }

    [Fact]
    public void TheGraphicsSettersDoNothingWithoutTheSwitchComponent()
    {
        // Toggles is left out here, so there is no instance. The setters must return quietly and
        // must not create one.
        SystemSettingManager.SetBloom(true);
        SystemSettingManager.SetResolution(0.5f);

        Assert.Null(GraphicToggleSetting.instance);
    }

    [Fact]
    public void BloomWithoutANamedProfileLeavesThePostProcessingOff()
    {
        var toggles = Toggles();

        // The call only marks the profile as changed; the next step does the work and clears the
        // mark. With no profile to use, the behaviour must stay inactive although bloom was asked
        // for.
        toggles.EnableBloom(true);
        Assert.True(toggles.profileDirty);
        HeadlessHost.Step();

        Assert.False(toggles.profileDirty);
        Assert.Null(toggles.GetCurProfile());
        Assert.False(toggles.behaviour!.IsActive);
    }

    [Fact]
    public void TheSameResolutionTwiceChangesNothing()
    {
        var toggles = Toggles();

        // The scale is already 1 after start-up, so this request equals the current value.
        toggles.SetResolution(1f);

        Assert.Equal(1f, toggles.imageStack!.ResolutionScale);
        Assert.Null(Toggles().GetComponent<Camera>()!.ImageEffect);
    }

    [Fact]
    public void AllHiddenKeepsOthersHiddenUntilItIsLifted()
    {
        SystemSettingManager.DisableAllFacade(true);
        // The two requests are kept apart and either one hides. Lifting the one for others must
        // not undo the one for all, so fashion stays hidden until the second is lifted as well.
        SystemSettingManager.DisableOtherFacade(false);
        Assert.True(EntityManager.GetInstance().disableFashion);

        SystemSettingManager.DisableAllFacade(false);
        Assert.False(EntityManager.GetInstance().disableFashion);
        Assert.True(EntityManager.GetInstance().showFabao);
    }

    [Fact]
    public void ASceneThatHidesFacadesOverridesThePlayersChoiceForEffectsAndWeaponsOnly()
    {
        // The scene's own request is temporary and reaches less far than the player's: facade
        // effects and weapons are hidden, while fashion is left as it was.
        SystemSettingManager.SetTmpDisablePlayerFacade(true);

        Assert.True(FxManager.GetInstance().disablePlayerFacadeFx);
        Assert.False(EntityManager.GetInstance().showFabao);
        Assert.False(EntityManager.GetInstance().disableFashion);
    }
}
