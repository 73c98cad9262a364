using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// A rotation through Euler angles (degrees). In <see cref="RotateMode.Fast"/> each angle takes its shortest
/// way to the end; in <see cref="RotateMode.FastBeyond360"/> the angles run as given, so 720 turns twice.
/// </summary>
internal sealed class EulerTweener(Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration, RotateMode mode)
    : Tweener<Vector3>(getter, setter, end, duration, TweenMath.Vector3)
{
    private protected override void OnStarted()
    {
        if (mode == RotateMode.Fast && !IsRelative)
        {
            var s = StartValue;
            var e = EndValue;
            EndValue = new Vector3(
                s.X + Mathematics.DeltaAngle(s.X, e.X),
                s.Y + Mathematics.DeltaAngle(s.Y, e.Y),
                s.Z + Mathematics.DeltaAngle(s.Z, e.Z));
            Change = EndValue - StartValue;
        }
    }
}
