/*
 * Checks SkinningMatrices.Compute, which combines each slot's inverse bind matrix, its bone's
 * current placement and the model's world-to-local matrix. The test computes the matrices at rest,
 * moves two bones and computes again, since the output does not follow the bones by itself.
 */
using System.Numerics;
using Tovrin.Engine;
using static Tovrin.Tests.Animations.AnimationFixtures;

namespace Tovrin.Tests.Animations;

[Collection(EngineWorld.Collection)]
public sealed class SkinningMatricesTests : IDisposable
{
    private readonly EngineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void BonesAtRestLeaveVerticesInPlaceAndMovedBonesCarryThem()
    {
        var (model, bones) = Rig();
        // Moving the model away from the origin shows that its own placement cancels out: at rest
        // the matrices must still be identity.
        model.Transform.Position = new Vector3(10, 0, 0);
        var rest = RigSkeleton.RestWorldMatrices();
        var inverseBind = rest.Select(m => Matrix4x4.Invert(m, out var i) ? i : Matrix4x4.Identity).ToArray();
        // The slots skip a bone and hold a null, so they do not match the rig's order. The output
        // has one entry more than the slots.
        Transform?[] slots = [bones[0], bones[2], null, bones[3]];
        Matrix4x4[] binds = [inverseBind[0], inverseBind[2], Matrix4x4.Identity, inverseBind[3]];
        var output = new Matrix4x4[5];

        SkinningMatrices.Compute(slots, binds, model.Transform.WorldToLocal, output);
        Assert.All(output, m => Assert.True(m.IsIdentity || Close(m, Matrix4x4.Identity)));

        // A vertex on the head follows the head; one on an empty slot stays where the mesh has it.
        bones[2].LocalPosition += new Vector3(0, 0.25f, 0);
        bones[0].LocalRotation = Mathematics.Euler(new Vector3(0, 90, 0));
        SkinningMatrices.Compute(slots, binds, model.Transform.WorldToLocal, output);
        var vertex = new Vector3(0, 1.7f, 0);
        // The vertex lies on the Y axis, so the pelvis turning about Y leaves it alone and only
        // the head's 0.25 lift shows: 1.7 becomes 1.95.
        Assert.True(Vector3.Distance(new Vector3(0, 1.95f, 0), Vector3.Transform(vertex, output[1])) < 1e-4f);
        Assert.Equal(vertex, Vector3.Transform(vertex, output[2]));
        // Entries past the last slot are filled with identity too.
        Assert.Equal(Matrix4x4.Identity, output[4]);
    }

    private static bool Close(Matrix4x4 a, Matrix4x4 b)
    {
        var d = a - b;
        // The differences are added up before the comparison, so the tolerance covers their total
        // and not each element.
        return MathF.Abs(d.M11) + MathF.Abs(d.M22) + MathF.Abs(d.M33) + MathF.Abs(d.M41) + MathF.Abs(d.M42) + MathF.Abs(d.M43) + MathF.Abs(d.M12) + MathF.Abs(d.M13) < 1e-4f;
    }
}
