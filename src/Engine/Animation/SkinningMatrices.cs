using System.Numerics;

namespace Tovrin.Engine;

/// <summary>The matrices a skinning shader moves vertices by: one per bone slot of a skinned mesh.</summary>
public static class SkinningMatrices
{
    /// <summary>
    /// For each slot, the inverse bind pose, then the bone's placement in the world, then
    /// <paramref name="worldToRenderer"/> (row-vector order), so the renderer draws the result with its own
    /// placement. A slot without a bone (or with a destroyed one) keeps its vertices where the mesh has them.
    /// </summary>
    public static void Compute(ReadOnlySpan<Transform?> bones, ReadOnlySpan<Matrix4x4> inverseBindPoses, in Matrix4x4 worldToRenderer,
        Span<Matrix4x4> output)
    {
        int count = Math.Min(output.Length, Math.Min(bones.Length, inverseBindPoses.Length));
        for (int i = 0; i < count; i++)
        {
            var bone = bones[i];
            output[i] = bone is null || bone.IsDestroyed ? Matrix4x4.Identity : inverseBindPoses[i] * bone.LocalToWorld * worldToRenderer;
        }

        output[count..].Fill(Matrix4x4.Identity);
    }
}
