using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// A punch or a shake: offsets from the start value through a row of keys, evenly spaced in (eased) time,
/// back to the start at the end. Punch keys swing towards the punch and back, each swing smaller; shake keys
/// jump in directions picked at random (from <see cref="GameRandom.Shared"/>), smaller towards the end when
/// fading out.
/// </summary>
internal sealed class VibrationTweener : Tweener<Vector3>
{
    /// <summary>Swings at most; more would only be noise.</summary>
    public const int MaxVibrato = 100;

    private readonly Vector3[] m_keys;

    private VibrationTweener(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3[] keys)
        : base(getter, setter, Vector3.Zero, duration, TweenMath.Vector3) => m_keys = keys;

    /// <summary>
    /// Swings <paramref name="vibrato"/> times, the first towards the full <paramref name="punch"/>, each later
    /// one smaller; the swings back reach <paramref name="elasticity"/> (0..1) of the swing out.
    /// </summary>
    public static VibrationTweener Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
    {
        int n = Math.Clamp(vibrato, 1, MaxVibrato);
        float back = float.IsFinite(elasticity) ? Math.Clamp(elasticity, 0f, 1f) : 1f;
        var keys = new Vector3[n + 2];
        for (int i = 1; i <= n; i++)
        {
            float fade = (n - i + 1) / (float)n;
            keys[i] = punch * fade * ((i & 1) == 1 ? 1f : -back);
        }

        return new VibrationTweener(getter, setter, duration, keys);
    }

    /// <summary>
    /// Jumps <paramref name="vibrato"/> times by up to <paramref name="strength"/> on each axis; each jump turns
    /// away from the last one, the more at random the larger <paramref name="randomness"/> (0..180 degrees).
    /// </summary>
    public static VibrationTweener Shake(Func<Vector3> getter, Action<Vector3> setter, Vector3 strength, float duration, int vibrato, float randomness, bool fadeOut)
    {
        int n = Math.Clamp(vibrato, 1, MaxVibrato);
        float spread = float.IsFinite(randomness) ? Math.Clamp(randomness, 0f, 180f) / 90f : 1f;
        var random = GameRandom.Shared;
        var keys = new Vector3[n + 2];
        var direction = RandomDirection(random);
        for (int i = 1; i <= n; i++)
        {
            float fade = fadeOut ? (n - i + 1) / (float)n : 1f;
            keys[i] = direction * strength * fade;
            var turned = -direction + (RandomDirection(random) * spread);
            direction = turned.LengthSquared() > 1e-8f ? Vector3.Normalize(turned) : -direction;
        }

        return new VibrationTweener(getter, setter, duration, keys);
    }

    private protected override void OnStarted()
    {
        // A vibration ends where it started.
        EndValue = StartValue;
        Change = Vector3.Zero;
    }

    private protected override Vector3 Evaluate(float eased, int loop)
    {
        float x = Math.Clamp(eased, 0f, 1f) * (m_keys.Length - 1);
        int i = Math.Min((int)x, m_keys.Length - 2);
        return StartValue + Vector3.Lerp(m_keys[i], m_keys[i + 1], x - i);
    }

    private static Vector3 RandomDirection(GameRandom random)
    {
        // A point on the unit sphere: uniform height and angle around the vertical.
        float y = random.Range(-1f, 1f);
        float a = random.Range(0f, MathF.PI * 2f);
        float r = MathF.Sqrt(Math.Max(0f, 1f - (y * y)));
        return new Vector3(r * MathF.Cos(a), y, r * MathF.Sin(a));
    }
}
