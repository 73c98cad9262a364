using System.Numerics;

namespace Tovrin.Sandbox.Scene;

/// <summary>
/// A monster's walk along the corners of its patrol path, there and back: it walks each leg at its speed, waits
/// at either end, then turns round. <see cref="Advance"/> says when the motion changed (a leg started or the walk
/// stopped), which is when the server tells the viewers, as the clients dead-reckon in between.
/// </summary>
public sealed class Patrol
{
    private readonly Vector3[] m_corners;
    private readonly float m_pause;
    private int m_next = 1;
    private int m_step = 1;
    private float m_waitLeft;

    /// <param name="corners">The path from the spawn point through the patrol's end (a navigation path's corners).</param>
    /// <param name="speed">Metres per second.</param>
    /// <param name="pause">Seconds spent standing at either end.</param>
    public Patrol(IReadOnlyList<Vector3> corners, float speed, float pause)
    {
        ArgumentNullException.ThrowIfNull(corners);
        if (corners.Count == 0)
        {
            throw new ArgumentException("a patrol needs at least one point", nameof(corners));
        }

        m_corners = [.. corners];
        Speed = float.IsFinite(speed) && speed > 0f ? speed : 0f;
        m_pause = float.IsFinite(pause) && pause > 0f ? pause : 0f;
        Position = m_corners[0];
        Direction = m_corners.Length > 1 ? Heading(m_corners[0], m_corners[1]) : Vector3.UnitZ;
        m_waitLeft = m_pause;
    }

    public Vector3 Position { get; private set; }

    /// <summary>The horizontal unit direction of the current leg (or of the last one while standing).</summary>
    public Vector3 Direction { get; private set; }

    public float Speed { get; }

    public bool IsMoving { get; private set; }

    /// <summary>The speed the viewers should dead-reckon with now.</summary>
    public float CurrentSpeed => IsMoving ? Speed : 0f;

    /// <summary>Advances by <paramref name="dt"/> seconds; true when a leg started or the walk stopped.</summary>
    public bool Advance(float dt)
    {
        if (m_corners.Length < 2 || Speed <= 0f || !(dt > 0f))
        {
            return false;
        }

        bool changed = false;
        float left = dt;
        int guard = m_corners.Length * 2 + 2;
        while (left > 0f && guard-- > 0)
        {
            if (!IsMoving)
            {
                if (m_waitLeft > left)
                {
                    m_waitLeft -= left;
                    return changed;
                }

                left -= m_waitLeft;
                m_waitLeft = 0f;
                IsMoving = true;
                Direction = Heading(Position, m_corners[m_next]);
                changed = true;
            }

            var target = m_corners[m_next];
            float distance = Vector3.Distance(Position, target);
            float reach = Speed * left;
            if (reach < distance)
            {
                Position += (target - Position) / distance * reach;
                return changed;
            }

            Position = target;
            left -= distance / Speed;
            changed = true;
            if (m_next + m_step < 0 || m_next + m_step >= m_corners.Length)
            {
                // An end of the path: stand, then walk back.
                m_step = -m_step;
                m_next += m_step;
                IsMoving = false;
                m_waitLeft = m_pause;
            }
            else
            {
                m_next += m_step;
                Direction = Heading(Position, m_corners[m_next]);
            }
        }

        return changed;
    }

    private static Vector3 Heading(Vector3 from, Vector3 to)
    {
        var flat = new Vector3(to.X - from.X, 0f, to.Z - from.Z);
        return flat.LengthSquared() > 1e-12f ? Vector3.Normalize(flat) : Vector3.UnitZ;
    }
}
