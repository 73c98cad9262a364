using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// A move of its own object along waypoints set up in a template: from where the object stands when the tween
/// is built through <see cref="Waypoints"/> (relative to that start when <see cref="TweenComponent.IsRelative"/>),
/// at an even speed.
/// </summary>
public sealed class TweenPath : TweenComponent
{
    public List<Vector3> Waypoints = [];
    public PathType PathType;

    /// <summary>Samples per segment when measuring a curved path.</summary>
    public int Resolution = 10;

    public bool IsLocal;

    /// <summary>Comes back to the start at the end.</summary>
    public bool IsClosed;

    public TweenPath() => Ease = Ease.Linear;

    public override bool IsValid => Waypoints is { Count: > 0 };

    /// <summary>Builds the path tween from where the object stands now and plays it after <paramref name="delay"/> seconds.</summary>
    public void Play(float delay)
    {
        if (!CreateTween())
        {
            return;
        }

        var tween = CurrentTween!;
        tween.SetDelay(delay);
        tween.Restart();
    }

    private protected override Tween? BuildTween()
    {
        if (!IsValid)
        {
            return null;
        }

        var tween = Transform.TweenPath(Waypoints, Duration, PathType, Resolution, IsLocal, IsClosed);
        return IsRelative ? tween.SetRelative() : tween;
    }
}
