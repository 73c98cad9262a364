/*
 * Each method checks its target, wraps one property in a getter and a setter that capture the
 * target, and builds a new tweener from them. The tweener registers itself with Tweens in its
 * constructor, so a caller may drop the result and the tween still runs. The start value is not
 * taken at the call but in the tween's first step past its delay, so a change made to the property
 * before then moves the starting point.
 */
using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Tweens of the values of <see cref="ITweenColor"/>, <see cref="ITweenAlpha"/>, <see cref="ITweenText"/>,
/// <see cref="ITweenSize"/> and <see cref="ITweenCamera"/> targets, and of plain floats. Each has the target as its
/// target, so <c>Tweens.Kill(target)</c> ends them and a destroyed component kills them.
/// </summary>
public static class TargetTweens
{
    public static Tweener<Color> TweenColor(this ITweenColor target, Color end, float duration)
    {
        // The lambdas below touch the target only in a later step, so without this check a null
        // would surface far from the faulty call.
        ArgumentNullException.ThrowIfNull(target);
        return Tween.To(() => target.TweenColor, v => target.TweenColor = v, end, duration).SetTarget(target);
    }

    /// <summary>Fades the colour's alpha alone.</summary>
    public static Tweener<float> TweenFade(this ITweenColor target, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        // The colour is read afresh at each step and only A is replaced, so changes other code
        // makes to the remaining channels during the fade are kept.
        return Tween.To(() => target.TweenColor.A, v => target.TweenColor = target.TweenColor with { A = v }, alpha, duration).SetTarget(target);
    }

    public static Tweener<float> TweenAlpha(this ITweenAlpha target, float alpha, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Tween.To(() => target.TweenAlpha, v => target.TweenAlpha = v, alpha, duration).SetTarget(target);
    }

    public static Tweener<string> TweenText(this ITweenText target, string end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        // TextTweener rounds progress to a count of characters: from "abc" to "Hello", 0.4 gives 2
        // and shows "Hec", 0.8 gives 4 and shows "Hell". A null end counts as empty text.
        return new TextTweener(() => target.TweenText, v => target.TweenText = v, end, duration).SetTarget(target);
    }

    public static Tweener<Vector2> TweenSize(this ITweenSize target, Vector2 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        // A zero, negative or non-finite duration is stored as 0, and the first forward step then
        // lands on the end value.
        return Tween.To(() => target.TweenSize, v => target.TweenSize = v, end, duration).SetTarget(target);
    }

    public static Tweener<float> TweenAspect(this ITweenCamera camera, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return Tween.To(() => camera.TweenAspect, v => camera.TweenAspect = v, end, duration).SetTarget(camera);
    }

    public static Tweener<Color> TweenBackgroundColor(this ITweenCamera camera, Color end, float duration)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return Tween.To(() => camera.TweenBackgroundColor, v => camera.TweenBackgroundColor = v, end, duration).SetTarget(camera);
    }

    public static Tweener<float> TweenFieldOfView(this ITweenCamera camera, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return Tween.To(() => camera.TweenFieldOfView, v => camera.TweenFieldOfView = v, end, duration).SetTarget(camera);
    }

    public static Tweener<float> TweenOrthographicSize(this ITweenCamera camera, float end, float duration)
    {
        ArgumentNullException.ThrowIfNull(camera);
        // Whether the tween plays at once and dies on completion is taken from the Tweens defaults
        // when it is constructed here.
        return Tween.To(() => camera.TweenOrthographicSize, v => camera.TweenOrthographicSize = v, end, duration).SetTarget(camera);
    }

    public static Tweener<Vector4> TweenPixelRect(this ITweenCamera camera, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return Tween.To(() => camera.TweenPixelRect, v => camera.TweenPixelRect = v, end, duration).SetTarget(camera);
    }

    public static Tweener<Vector4> TweenRect(this ITweenCamera camera, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(camera);
        return Tween.To(() => camera.TweenRect, v => camera.TweenRect = v, end, duration).SetTarget(camera);
    }
}
