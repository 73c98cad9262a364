using Tovrin.Engine;

/// <summary>The facade's one slider animation, shared by every panel: a new one stops the one before where it stands.</summary>
public static partial class PanelManager
{
    private static readonly Owned<Tween?> s_sliderTweener = LuaStatics.Own<Tween?>(null);

    /// <summary>
    /// Animates a plain slider from <paramref name="start"/> to <paramref name="end"/> with circular ease-out; when
    /// start lies above end the bar runs up to 1, then on from 0 to end, each leg in half the time.
    /// </summary>
    public static void SetSliderValueAnim(LuaBehaviour? lua, int compid, float start, float end, float duration)
    {
        if (lua?.GetSliderById(compid) is not { } slider)
        {
            return;
        }

        s_sliderTweener.Value?.Kill();
        if (start > end)
        {
            s_sliderTweener.Value = Leg(slider, start, 1f, duration * 0.5f).OnComplete(() => s_sliderTweener.Value = Leg(slider, 0f, end, duration * 0.5f));
        }
        else
        {
            s_sliderTweener.Value = Leg(slider, start, end, duration);
        }
    }

    private static Tween Leg(Tovrin.Engine.UI.Slider slider, float from, float to, float duration) =>
        Tween.Float(from, to, duration, v =>
        {
            if (slider.IsAlive())
            {
                slider.Value = v;
            }
        }).SetEase(Ease.OutCirc);
}
