using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// The timings of a wing's show/hide cycle as its row gives them, in seconds: the bounds of the visible and the
/// hidden period, the fade-in and fade-out, and whether the wing skips the cycle (shown in flight only). Read once
/// for a character's wing and for the wing of a UI scene's model alike.
/// </summary>
public readonly record struct WingTiming(float ShowMin, float ShowMax, float HideMin, float HideMax, float Appear, float Disappear, bool DisableAlpha)
{
    public static WingTiming From(CfgWingClientInfo client) => new(client.min_show_time, client.max_show_time, client.min_hide_time, client.max_hide_time,
        client.appear_anim_time, client.disappear_anim_time, client.disable_apper);

    /// <summary>A visible period's length, drawn between its bounds.</summary>
    public float NextShowTime() => GameRandom.Shared.Range(ShowMin, ShowMax);

    /// <summary>A hidden period's length, drawn between its bounds.</summary>
    public float NextHideTime() => GameRandom.Shared.Range(HideMin, HideMax);

    /// <summary>The fade's length: in when <paramref name="appear"/>, else out.</summary>
    public float Fade(bool appear) => appear ? Appear : Disappear;
}
