using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// A point of a scene: spawn points, portals and character points, with their placement in the scene's space
/// (<paramref name="Yaw"/> in degrees, 0 facing +Z). Markers draw nothing; the game and the tools that serve scenes
/// read them from the scene's description, so a server knows them without building the scene's objects.
/// </summary>
public sealed record SceneMarker(SceneMarkerKind Kind, int Id, int Target, Vector3 Position, float Yaw, float Radius)
{
    /// <summary>The facing as a ground angle a (radians) standing for the direction (cos a, 0, sin a).</summary>
    public float Angle => (MathF.PI / 2f) - (Yaw * Mathematics.Deg2Rad);
}
