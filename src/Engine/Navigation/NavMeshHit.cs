using System.Numerics;

namespace Tovrin.Engine;

/// <summary>What a navigation query found.</summary>
public struct NavMeshHit
{
    public Vector3 Position { get; set; }

    /// <summary>For edges, the horizontal normal pointing into the mesh.</summary>
    public Vector3 Normal { get; set; }

    public float Distance { get; set; }

    /// <summary>The area bit of the polygon found (0 when none).</summary>
    public int Mask { get; set; }

    public bool Hit { get; set; }

    internal static NavMeshHit From(in NavigationNative.Hit h, bool hit) => new()
    {
        Position = h.Position,
        Normal = h.Normal,
        Distance = h.Distance,
        Mask = (uint)h.Area < 32 ? 1 << h.Area : 0,
        Hit = hit,
    };
}
