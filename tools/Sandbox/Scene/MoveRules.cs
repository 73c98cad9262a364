using System.Numerics;

namespace Tovrin.Sandbox.Scene;

/// <summary>
/// What a real server checks of one mover's reports: every reported position must be finite, reachable in the
/// time since the last one at the mover's speed (with some slack for network bunching), and, on the ground, on
/// the navigation mesh. The reach is a budget that refills at the speed times <see cref="SpeedTolerance"/> up to
/// <see cref="BurstSeconds"/> of movement, so a client that sends several short reports at once (as it does when a
/// long step is cut into report-sized pieces) passes while one that moves faster than it may does not.
/// </summary>
public sealed class MoveRules
{
    /// <summary>How much faster than its speed a mover may seem to go (network jitter, frame steps).</summary>
    public const float SpeedTolerance = 1.5f;

    /// <summary>How many seconds of movement the budget holds at most.</summary>
    public const float BurstSeconds = 1f;

    /// <summary>Reach granted on top of the speed, so a mover standing still may still settle a little.</summary>
    public const float Slack = 0.5f;

    private float m_budget;
    private double m_lastTime;

    public MoveRules(Vector3 position, float speed, double now)
    {
        Position = position;
        Speed = speed;
        m_lastTime = now;
        m_budget = Capacity;
    }

    /// <summary>The last position the server accepted (where a correction puts the mover back).</summary>
    public Vector3 Position { get; private set; }

    /// <summary>Metres per second the mover may cover, as the server knows it.</summary>
    public float Speed { get; set; }

    private float Capacity => (MathF.Max(0f, Speed) * SpeedTolerance * BurstSeconds) + Slack;

    /// <summary>
    /// Checks a report at time <paramref name="now"/> (seconds); flying reports are measured in 3-D and not held
    /// to the mesh. Accepted reports become the new position.
    /// </summary>
    public MoveVerdict Check(Vector3 reported, double now, bool flying, Func<Vector3, bool>? onMesh)
    {
        if (!float.IsFinite(reported.X) || !float.IsFinite(reported.Y) || !float.IsFinite(reported.Z))
        {
            return MoveVerdict.NotFinite;
        }

        double elapsed = Math.Max(0.0, now - m_lastTime);
        m_lastTime = now;
        m_budget = MathF.Min(Capacity, m_budget + (float)(elapsed * MathF.Max(0f, Speed) * SpeedTolerance));

        var delta = reported - Position;
        float distance = flying ? delta.Length() : new Vector2(delta.X, delta.Z).Length();
        if (distance > m_budget)
        {
            return MoveVerdict.TooFar;
        }

        if (!flying && onMesh != null && !onMesh(reported))
        {
            return MoveVerdict.OffMesh;
        }

        m_budget -= distance;
        Position = reported;
        return MoveVerdict.Accepted;
    }

    /// <summary>The server moved the mover itself (a teleport, a correction the client took): start over from there.</summary>
    public void Reset(Vector3 position, double now)
    {
        Position = position;
        m_lastTime = now;
        m_budget = Capacity;
    }
}
