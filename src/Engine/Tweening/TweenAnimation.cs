using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// A tween of its own object set up in a template: the placement kinds change the transform; colour, fade,
/// text, size and camera kinds change the first component of the object that offers them
/// (<see cref="ITweenColor"/>, <see cref="ITweenAlpha"/> before a colour's alpha, <see cref="ITweenText"/>,
/// <see cref="ITweenSize"/>, <see cref="ITweenCamera"/>). The end value is the field that fits the kind:
/// <see cref="EndValueV3"/> for placements, punches and shakes (the punch or the strength),
/// <see cref="EndValueFloat"/> for fades and camera numbers, <see cref="EndValueColor"/>,
/// <see cref="EndValueString"/>, <see cref="EndValueV2"/> for sizes, <see cref="EndValueRect"/> for camera rectangles.
/// </summary>
public sealed class TweenAnimation : TweenComponent
{
    public TweenAnimationType AnimationType;

    /// <summary>Runs from the end value to the value the target has when the tween starts.</summary>
    public bool IsFrom;

    public float EndValueFloat;
    public Vector2 EndValueV2;
    public Vector3 EndValueV3;
    public Vector4 EndValueRect;
    public Color EndValueColor = Color.White;
    public string EndValueString = string.Empty;
    public RotateMode RotateMode;
    public int Vibrato = 10;
    public float Elasticity = 1f;
    public float Randomness = 90f;
    public bool FadeOut = true;

    public override bool IsValid => AnimationType switch
    {
        TweenAnimationType.None => false,
        TweenAnimationType.Color => GetComponent<ITweenColor>() != null,
        TweenAnimationType.Fade => GetComponent<ITweenAlpha>() != null || GetComponent<ITweenColor>() != null,
        TweenAnimationType.Text => GetComponent<ITweenText>() != null,
        TweenAnimationType.UIWidthHeight => GetComponent<ITweenSize>() != null,
        >= TweenAnimationType.CameraAspect and <= TweenAnimationType.CameraRect => GetComponent<ITweenCamera>() != null,
        _ => Enum.IsDefined(AnimationType),
    };

    private protected override Tween? BuildTween()
    {
        var t = Transform;
        return AnimationType switch
        {
            TweenAnimationType.Move => Shape(t.TweenPosition(EndValueV3, Duration)),
            TweenAnimationType.LocalMove => Shape(t.TweenLocalPosition(EndValueV3, Duration)),
            TweenAnimationType.Rotate => Shape(t.TweenRotation(EndValueV3, Duration, RotateMode)),
            TweenAnimationType.LocalRotate => Shape(t.TweenLocalRotation(EndValueV3, Duration, RotateMode)),
            TweenAnimationType.Scale => Shape(t.TweenScale(EndValueV3, Duration)),
            TweenAnimationType.PunchPosition => t.TweenPunchPosition(EndValueV3, Duration, Vibrato, Elasticity),
            TweenAnimationType.PunchRotation => t.TweenPunchRotation(EndValueV3, Duration, Vibrato, Elasticity),
            TweenAnimationType.PunchScale => t.TweenPunchScale(EndValueV3, Duration, Vibrato, Elasticity),
            TweenAnimationType.ShakePosition => t.TweenShakePosition(Duration, EndValueV3, Vibrato, Randomness, FadeOut),
            TweenAnimationType.ShakeRotation => t.TweenShakeRotation(Duration, EndValueV3, Vibrato, Randomness, FadeOut),
            TweenAnimationType.ShakeScale => t.TweenShakeScale(Duration, EndValueV3, Vibrato, Randomness, FadeOut),
            TweenAnimationType.Color => GetComponent<ITweenColor>() is { } c ? Shape(c.TweenColor(EndValueColor, Duration)) : null,
            TweenAnimationType.Fade => GetComponent<ITweenAlpha>() is { } a
                ? Shape(a.TweenAlpha(EndValueFloat, Duration))
                : GetComponent<ITweenColor>() is { } f ? Shape(f.TweenFade(EndValueFloat, Duration)) : null,
            TweenAnimationType.Text => GetComponent<ITweenText>() is { } x ? Shape(x.TweenText(EndValueString, Duration)) : null,
            TweenAnimationType.UIWidthHeight => GetComponent<ITweenSize>() is { } s ? Shape(s.TweenSize(EndValueV2, Duration)) : null,
            >= TweenAnimationType.CameraAspect and <= TweenAnimationType.CameraRect => GetComponent<ITweenCamera>() is { } camera ? Camera(camera) : null,
            _ => null,
        };
    }

    private Tween Camera(ITweenCamera camera) => AnimationType switch
    {
        TweenAnimationType.CameraAspect => Shape(camera.TweenAspect(EndValueFloat, Duration)),
        TweenAnimationType.CameraBackgroundColor => Shape(camera.TweenBackgroundColor(EndValueColor, Duration)),
        TweenAnimationType.CameraFieldOfView => Shape(camera.TweenFieldOfView(EndValueFloat, Duration)),
        TweenAnimationType.CameraOrthoSize => Shape(camera.TweenOrthographicSize(EndValueFloat, Duration)),
        TweenAnimationType.CameraPixelRect => Shape(camera.TweenPixelRect(EndValueRect, Duration)),
        _ => Shape(camera.TweenRect(EndValueRect, Duration)),
    };

    private Tweener<T> Shape<T>(Tweener<T> tween)
    {
        if (IsFrom)
        {
            tween.From(IsRelative);
        }
        else if (IsRelative)
        {
            tween.SetRelative();
        }

        return tween;
    }
}
