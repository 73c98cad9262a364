using System.Numerics;

namespace Tovrin.Engine;

/// <summary>One key of a transform or camera clip, at seconds from the clip's start.</summary>
/// <param name="Time">Seconds from the clip's start.</param>
/// <param name="Position">Local position; null leaves the position alone.</param>
/// <param name="Euler">Local rotation in Euler degrees; null leaves the rotation alone.</param>
/// <param name="FieldOfView">A camera's vertical field of view in degrees; null leaves it alone.</param>
public sealed record TimelineKey(float Time, Vector3? Position, Vector3? Euler, float? FieldOfView);
