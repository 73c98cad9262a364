/*
 * Builds the demo humanoid and pet rigs, their clips and a skinned body, writes them to GLB bytes
 * in memory and reads them back, so a disagreement between rig, writer and reader fails here.
 * Skeletons and clips return through GltfAnimationReader, while the body is parsed with SharpGLTF
 * and checked at the level of its vertex accessors. Pose checks go through Posed, which puts the
 * clips on an Animator over a hierarchy of transforms. Those checks jump to a time in a clip,
 * update once and read bone positions.
 */
using System.Numerics;
using SharpGLTF.Schema2;
using Tovrin.ContentBuilder.Actors;
using Tovrin.Engine;

namespace Tovrin.Tests.Actor;

[Collection(TestWorld.Collection)]
public sealed class DemoActorContentTests : IDisposable
{
    /// <summary>
    /// xunit creates a new instance of the class for each test case, so every case gets its own
    /// world and disposes it afterwards.
    /// </summary>
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Theory]
    [InlineData(DemoGender.Male, DemoOccupation.Sword)]
    [InlineData(DemoGender.Female, DemoOccupation.Staff)]
    public void HumanoidSkeletonsAndClipsReadBackWithTheGamesBoneNames(DemoGender gender, DemoOccupation weapon)
    {
        var rig = DemoRigs.Humanoid(gender);
        var skeleton = GltfAnimationReader.ReadSkeleton(rig.Name, ActorGlbWriter.Skeleton(rig));
        Assert.Equal("Bip001 Pelvis", skeleton.Bones[0].Name);
        foreach (var bone in new[] { "Bip001 Head", "Bip001 L Hand", "Bip001 R Hand", "Weapon_L", "Weapon_R", "Wing_Point", "UI_HeadName" })
        {
            Assert.True(skeleton.IndexOf(bone) >= 0, bone);
        }

        // The skeleton stands where the rig says, in the game's space.
        var world = skeleton.RestWorldMatrices();
        // The tolerance leaves room for float rounding in the trip through the file. The next
        // check fixes the side: the left hand lies on negative X, so a lost mirroring would show.
        Assert.True(Vector3.Distance(rig.RestPosition("Bip001 L Hand"), world[skeleton.IndexOf("Bip001 L Hand")].Translation) < 1e-4f);
        Assert.True(rig.RestPosition("Bip001 L Hand").X < 0);

        // ToDictionary throws on a repeated key, so two clips with the same name fail here before
        // any assertion runs.
        var clips = DemoClips.Humanoid(rig, weapon).ToDictionary(c => c.Name,
            c => GltfAnimationReader.ReadClip(c.Name, ActorGlbWriter.Clip(rig, c)));
        Assert.Equal(DemoClips.HumanoidClips, clips.Keys);
        Assert.All(new[] { "stand", "run", "dead", "fly", "ride" }, c => Assert.True(clips[c].IsLooping, c));
        Assert.All(new[] { "attack", "hit", "die" }, c => Assert.False(clips[c].IsLooping, c));
        // Assert.Single fails on zero events as well as on two, so the attack must carry exactly
        // one.
        Assert.Equal("OnAttackHit", Assert.Single(clips["attack"].Events).FunctionName);
        // A negative index means the clip animates a bone the skeleton lacks; the path is passed
        // as the message so the failure names it.
        Assert.All(clips.Values, c => Assert.All(c.TrackPaths, p => Assert.True(skeleton.IndexOf(p) >= 0, p)));

        // Dying brings the pelvis near the ground; running swings the feet apart.
        var (animator, bones) = Posed(skeleton, clips.Values);
        // Jumps to 1.2 seconds into the clip; the update with zero time then applies that pose
        // without moving the clock on.
        animator.PlayInFixedTime("die", 0, 1.2f);
        animator.Update(0f);
        Assert.True(bones[0].Position.Y < 0.3f);
        animator.PlayInFixedTime("run", 0, 0.165f);
        animator.Update(0f);
        var left = bones[skeleton.IndexOf("Bip001 L Foot")].Position;
        var right = bones[skeleton.IndexOf("Bip001 R Foot")].Position;
        // The absolute difference leaves open which foot leads at this moment of the stride.
        Assert.True(MathF.Abs(left.Z - right.Z) > 0.3f);
    }

    [Fact]
    public void BodiesAreSkinnedToTheSkeletonWithWholeWeightsAndALighterMidCopy()
    {
        var rig = DemoRigs.Humanoid(DemoGender.Male);
        var detailed = DemoModels.Body(rig, DemoOccupation.Sword, DemoGender.Male, detailed: true);
        var mid = DemoModels.Body(rig, DemoOccupation.Sword, DemoGender.Male, detailed: false);
        Assert.InRange(detailed.VertexCount, 2000, 6000);
        // The mid copy must have less than half the vertices: for a detailed body of 2000, at most
        // 999.
        Assert.True(mid.VertexCount * 2 < detailed.VertexCount);

        var model = ModelRoot.ParseGLB(ActorGlbWriter.SkinnedMesh(rig, detailed, "body_1_m"));
        var skin = model.LogicalSkins.Single();
        // JOINTS_0 holds positions in the skin's joint list, so that list must keep the order of
        // rig.Bones. The comparison with rig.IndexOf further down depends on it.
        Assert.Equal(rig.Bones.Select(b => b.Name), skin.Joints.Select(j => j.Name));
        var primitive = model.LogicalMeshes.Single().Primitives.Single();
        var joints = primitive.GetVertexAccessor("JOINTS_0").AsVector4Array();
        var weights = primitive.GetVertexAccessor("WEIGHTS_0").AsVector4Array();
        Assert.Equal(detailed.VertexCount, joints.Count);
        Assert.All(weights, w => Assert.Equal(1f, w.X + w.Y + w.Z + w.W, 4));
        Assert.All(joints, j => Assert.InRange(Math.Max(j.X, j.Y), 0, rig.Bones.Count - 1));
        // Mirrored into glTF: the left hand's vertices lie on +X there.
        var leftHand = rig.IndexOf("Bip001 L Hand");
        var positions = primitive.GetVertexAccessor("POSITION").AsVector3Array();
        Assert.Contains(Enumerable.Range(0, joints.Count), i => joints[i].X == leftHand && positions[i].X > 0.5f);
    }

    [Fact]
    public void The_pet_has_a_body_of_its_own_that_trots_bites_forward_and_falls_on_its_side()
    {
        var rig = DemoCompanionContent.PetRig();
        var skeleton = GltfAnimationReader.ReadSkeleton(rig.Name, ActorGlbWriter.Skeleton(rig));
        var clips = DemoCompanionContent.PetClips(rig).ToDictionary(c => c.Name, c => GltfAnimationReader.ReadClip(c.Name, ActorGlbWriter.Clip(rig, c)));
        Assert.Equal(["stand", "run", "attack", "hit", "die"], clips.Keys);
        Assert.All(clips.Values, c => Assert.All(c.TrackPaths, p => Assert.True(skeleton.IndexOf(p) >= 0, p)));
        Assert.InRange(DemoCompanionContent.Pet(rig).VertexCount, 300, 3000);

        var (animator, bones) = Posed(skeleton, clips.Values);
        // The transform is live and shows each new pose, while rest is a copied vector that keeps
        // the position from before any clip played.
        var spine = bones[skeleton.IndexOf(DemoCompanionContent.PetSpine)];
        var rest = spine.Position;
        animator.PlayInFixedTime("attack", 0, 0.35f);
        animator.Update(0f);
        Assert.True(spine.Position.Z > rest.Z + 0.1f, "the bite lunges forward");
        animator.PlayInFixedTime("die", 0, 0.6f);
        animator.Update(0f);
        Assert.True(spine.Position.Y < 0.2f, "the fallen pet lies low");
        Assert.True(DemoCompanionContent.Bullet().VertexCount > 0);
    }

    /// <summary>
    /// The bones come back in skeleton order, so callers can index them with skeleton.IndexOf. Each
    /// clip becomes a state with the clip's own name on a single layer, which is why tests can play
    /// a clip by name on layer 0.
    /// </summary>
    private static (Animator Animator, Transform[] Bones) Posed(Skeleton skeleton, IEnumerable<AnimationClip> clips)
    {
        var model = new SceneObject("model");
        var bones = skeleton.CreateHierarchy(model.Transform);
        var animator = model.AddComponent<Animator>();
        animator.Skeleton = skeleton;
        animator.RuntimeController = new AnimatorController("demo",
            [new AnimatorControllerLayer("Base Layer", [.. clips.Select(c => new AnimatorState(c.Name, c))])]);
        return (animator, bones);
    }
}
