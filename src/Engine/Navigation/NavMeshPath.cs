using System.Numerics;

namespace Tovrin.Engine;

/// <summary>The corners of a path, from the source to the (possibly clamped) target, with its status. Reused between queries.</summary>
public sealed class NavMeshPath
{
    public const int MaxCorners = 256;

    private readonly Vector3[] m_buffer = new Vector3[MaxCorners];
    private int m_count;

    public NavMeshPathStatus Status { get; private set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corners.</summary>
    public Vector3[] Corners => m_buffer[..m_count];

    /// <summary>The corners as they stand, without a copy: valid until the next query on this path.</summary>
    public ReadOnlySpan<Vector3> CornerSpan => m_buffer.AsSpan(0, m_count);

    public int CornerCount => m_count;

    /// <summary>Copies the corners into <paramref name="results"/>; the count copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var n = Math.Min(results.Length, m_count);
        m_buffer.AsSpan(0, n).CopyTo(results);
        return n;
    }

    public void ClearCorners()
    {
        m_count = 0;
        Status = NavMeshPathStatus.PathInvalid;
    }

    internal unsafe int Fill(NavMeshDataInstance instance, Vector3 source, Vector3 target, uint mask)
    {
        int answer;
        int count;
        fixed (Vector3* corners = m_buffer)
        {
            answer = NavigationNative.FindPath(instance.Handle, source, target, instance.QueryExtents, mask, corners, MaxCorners, out count);
        }

        if (answer is < 0 or NavigationNative.PathInvalid)
        {
            ClearCorners();
            return answer;
        }

        m_count = Math.Clamp(count, 0, MaxCorners);
        Status = answer == NavigationNative.PathComplete ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial;
        return answer;
    }
}
