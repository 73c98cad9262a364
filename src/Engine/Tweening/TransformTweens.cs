/*
 * Builds tweeners that read and write one property of a transform, with the kind of motion
 * deciding the class behind them. Straight moves, scales and quaternion turns go through Tween.To,
 * Euler turns through EulerTweener, punches and shakes through VibrationTweener, and paths through
 * PathTweener. The start value is fixed in the tween's first step past its delay, not at the call.
 * Euler-based tweens read angles but write a rotation made from them by Mathematics.Euler.
 */
using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Tweens of a transform's placement. Each has the transform as its target, so
/// <c>Tweens.Kill(transform)</c> ends them and destroying the object kills them.
/// </summary>
public static class TransformTweens
{
    public static Tweener<Vector3> TweenPosition(this Transform transform, Vector3 end, float duration)
    {
        // Checked at the call because the lambdas use the transform only once the tween steps.
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.Position, v => transform.Position = v, end, duration).SetTarget(transform);
    }

    public static Tweener<Vector3> TweenLocalPosition(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.LocalPosition, v => transform.LocalPosition = v, end, duration).SetTarget(transform);
    }

    /// <summary>Turns to the Euler angles <paramref name="end"/> (degrees) in world space.</summary>
    public static Tweener<Vector3> TweenRotation(this Transform transform, Vector3 end, float duration, RotateMode mode = RotateMode.Fast)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // In Fast mode a non-relative end is rewritten at the start: from 350 to 10 the difference
        // is 20, so the angle runs 350 to 370. In FastBeyond360 it runs down from 350 to 10.
        return new EulerTweener(() => transform.EulerAngles, v => transform.Rotation = Mathematics.Euler(v), end, duration, mode)
            .SetTarget(transform);
    }

    public static Tweener<Vector3> TweenLocalRotation(this Transform transform, Vector3 end, float duration, RotateMode mode = RotateMode.Fast)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // The three angles are blended as plain numbers and become a rotation only on writing, so
        // values outside 0..360 are fine on the way.
        return new EulerTweener(() => transform.LocalEulerAngles, v => transform.LocalRotation = Mathematics.Euler(v), end, duration, mode)
            .SetTarget(transform);
    }

    /// <summary>Turns the shortest way to <paramref name="end"/> in world space.</summary>
    public static Tweener<Quaternion> TweenRotation(this Transform transform, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // Spherical interpolation cannot make a full turn; for that, use the Vector3 overload with
        // FastBeyond360.
        return Tween.To(() => transform.Rotation, v => transform.Rotation = v, end, duration).SetTarget(transform);
    }

    public static Tweener<Quaternion> TweenLocalRotation(this Transform transform, Quaternion end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.LocalRotation, v => transform.LocalRotation = v, end, duration).SetTarget(transform);
    }

    public static Tweener<Vector3> TweenScale(this Transform transform, Vector3 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.LocalScale, v => transform.LocalScale = v, end, duration).SetTarget(transform);
    }

    /// <summary>
    /// One factor for the three axes: 2 becomes (2, 2, 2). The null check happens in the overload
    /// called here.
    /// </summary>
    public static Tweener<Vector3> TweenScale(this Transform transform, float end, float duration) =>
        transform.TweenScale(new Vector3(end), duration);

    /// <summary>Knocks the local position towards <paramref name="punch"/> and swings back to where it was.</summary>
    public static Tweener<Vector3> TweenPunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // With vibrato 4 and elasticity 0.5 the offsets are 1, -0.375, 0.5 and -0.125 times the
        // punch, then zero. Vibrato is clamped to 1..100 and elasticity to 0..1.
        return VibrationTweener.Punch(() => transform.LocalPosition, v => transform.LocalPosition = v, punch, duration, vibrato, elasticity)
            .SetTarget(transform);
    }

    /// <summary>Knocks the local Euler angles by <paramref name="punch"/> degrees and swings back.</summary>
    public static Tweener<Vector3> TweenPunchRotation(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // Offsets are added to the angles read at the start, axis by axis, before the conversion
        // to a rotation.
        return VibrationTweener.Punch(() => transform.LocalEulerAngles, v => transform.LocalRotation = Mathematics.Euler(v), punch, duration, vibrato, elasticity)
            .SetTarget(transform);
    }

    public static Tweener<Vector3> TweenPunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // The scale read in the first step is the one it comes back to, so a punch begun while
        // another is in mid-swing rests at that swung scale.
        return VibrationTweener.Punch(() => transform.LocalScale, v => transform.LocalScale = v, punch, duration, vibrato, elasticity)
            .SetTarget(transform);
    }

    /// <summary>Shakes the local position by up to <paramref name="strength"/> on each axis and comes back to rest.</summary>
    public static Tweener<Vector3> TweenShakePosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // The random keys are drawn during this call and kept, so a restarted shake repeats the
        // same jumps.
        return VibrationTweener.Shake(() => transform.LocalPosition, v => transform.LocalPosition = v, strength, duration, vibrato, randomness, fadeOut)
            .SetTarget(transform);
    }

    public static Tweener<Vector3> TweenShakeRotation(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // With fadeOut off the jumps keep full strength and only the last stretch leads back to
        // rest. Vibrato 10 makes 11 stretches, each one eleventh of the eased time.
        return VibrationTweener.Shake(() => transform.LocalEulerAngles, v => transform.LocalRotation = Mathematics.Euler(v), strength, duration, vibrato, randomness, fadeOut)
            .SetTarget(transform);
    }

    public static Tweener<Vector3> TweenShakeScale(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // Strength multiplies a random unit direction axis by axis, so (0, 1, 0) changes Y alone.
        return VibrationTweener.Shake(() => transform.LocalScale, v => transform.LocalScale = v, strength, duration, vibrato, randomness, fadeOut)
            .SetTarget(transform);
    }

    /// <summary>
    /// Moves from where the object stands through <paramref name="waypoints"/> (copied now) at an even speed;
    /// in local space when <paramref name="local"/>, back to the start when <paramref name="closed"/>.
    /// </summary>
    public static Tweener<Vector3> TweenPath(this Transform transform, IReadOnlyList<Vector3> waypoints, float duration, PathType type = PathType.Linear, int resolution = 10, bool local = false, bool closed = false)
    {
        ArgumentNullException.ThrowIfNull(transform);
        // The same property is read and written, so waypoints are taken in the space chosen here.
        // Progress is a share of length: from the origin through (3, 0, 0) to (3, 1, 0) the path
        // is 4 long, and half of it is (2, 0, 0). Resolution is clamped to 1..100 and has no
        // effect on linear paths. Null waypoints throw in the constructor.
        return local
            ? new PathTweener(() => transform.LocalPosition, v => transform.LocalPosition = v, waypoints, duration, type, resolution, closed).SetTarget(transform)
            : new PathTweener(() => transform.Position, v => transform.Position = v, waypoints, duration, type, resolution, closed).SetTarget(transform);
    }
}
