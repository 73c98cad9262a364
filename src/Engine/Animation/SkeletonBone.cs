using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// One bone of a <see cref="Skeleton"/>: its name, its parent's index (-1 for a top bone, always below its own
/// index), its rest placement relative to the parent and the matrix from the skeleton's space to the bone's own
/// at rest (the inverse bind pose of a skin).
/// </summary>
public readonly record struct SkeletonBone(string Name, int Parent, BonePose RestPose, Matrix4x4 InverseBindPose);
