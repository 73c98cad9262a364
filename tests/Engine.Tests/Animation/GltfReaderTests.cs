/*
 * Checks that skeletons, clips and controllers load from an asset package into engine objects.
 * RigGlb writes a small skinned glTF model, Package zips it with a manifest naming it once as a
 * skeleton and once as a clip, and LoadAsset reads it back. Expected values are the glTF ones with
 * X mirrored. The remaining tests feed in broken or incomplete input and look for an
 * InvalidDataException whose message gives the reason.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using SharpGLTF.Schema2;
using SharpGLTF.Transforms;
using Tovrin.Engine;
using Tovrin.Tests.Content;

namespace Tovrin.Tests.Animations;

[Collection(EngineWorld.Collection)]
public sealed class GltfReaderTests : IDisposable
{
    private readonly EngineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void SkeletonsAndClipsComeIntoTheGamesLeftHandedSpace()
    {
        // The package is parsed here, but a bad asset only throws when LoadAsset asks for it; the
        // failure tests below rely on that.
        var package = PackageFixtures.Read(Package(RigGlb(withAnimation: true)));
        var skeleton = (Skeleton)package.LoadAsset("rig");
        Assert.Equal(["root", "spine", "hand"], skeleton.Bones.Select(b => b.Name));
        Assert.Equal([-1, 0, 1], skeleton.Bones.Select(b => b.Parent));
        // glTF's +X is the game's -X; a turn about Y keeps its angle about the mirrored axis.
        Assert.Equal(new Vector3(-1, 1, 0), skeleton.Bones[0].RestPose.Position);
        var world = skeleton.RestWorldMatrices();
        // In glTF space the spine stands at (1, 2, 0), and its 90 degree turn about Y sends local
        // X to -Z, so the hand is at (1, 2, -0.5). Mirroring X gives (-1, 2, -0.5).
        var hand = Vector3.Transform(Vector3.Zero, world[2]);
        Assert.Equal(-1f, hand.X, 4);
        Assert.Equal(2f, hand.Y, 4);
        Assert.Equal(-0.5f, hand.Z, 4);
        // The skin's inverse bind poses undo the rest placement.
        var bound = Vector3.Transform(hand, skeleton.Bones[2].InverseBindPose);
        Assert.True(bound.Length() < 1e-4f);

        var clip = (AnimationClip)package.LoadAsset("wave");
        // Looping, frame rate and events come from the animation's extras, while the length comes
        // from its last key at 1 s.
        Assert.True(clip.IsLooping);
        Assert.Equal(24f, clip.FrameRate);
        Assert.Equal(1f, clip.Length);
        Assert.Equal([new AnimationEvent(0.5f, "Hit", "left")], clip.Events);

        var model = new SceneObject("m");
        // The transforms come back in skeleton order, so index 2 is the hand.
        var bones = skeleton.CreateHierarchy(model.Transform);
        var animator = model.AddComponent<Animator>();
        animator.Skeleton = skeleton;
        animator.RuntimeController = AnimationFixtures.Controller(clip);
        animator.PlayInFixedTime("wave", 0, 0.5f);
        animator.Update(0f);
        // Halfway from 0.5 to 0 is 0.25 in glTF, mirrored to -0.25.
        Assert.Equal(new Vector3(-0.25f, 0, 0), bones[2].LocalPosition);
    }

    [Theory]
    [InlineData("clip", "not a readable glTF binary")]
    [InlineData("skeleton", "not a readable glTF binary")]
    public void AFileThatIsNoGlbFailsAloneWithItsName(string kind, string reason)
    {
        // The text opens with the four letters that mark a binary glTF but is shorter than the
        // 12-byte header, so a check of the marker alone would let it through.
        var package = PackageFixtures.Read(PackageFixtures.Zip(
            ("package.json", PackageFixtures.Utf8($$"""{"name": "x.bundle", "assets": [{"name": "bad", "kind": "{{kind}}", "file": "bad.glb"}]}""")),
            ("bad.glb", PackageFixtures.Utf8("glTF? no"))));
        var e = Assert.Throws<InvalidDataException>(() => package.LoadAsset("bad"));
        Assert.Contains("\"bad\"", e.Message);
        Assert.Contains(reason, e.Message);
    }

    [Fact]
    public void AClipFileWithoutAnimationIsRefused()
    {
        var package = PackageFixtures.Read(Package(RigGlb(withAnimation: false)));
        Assert.Contains("holds no animation", Assert.Throws<InvalidDataException>(() => package.LoadAsset("wave")).Message);
        // The same file still serves as a skeleton, so the refusal concerns the clip asset and not
        // the whole package.
        Assert.IsType<Skeleton>(package.LoadAsset("rig"));
    }

    [Fact]
    public void ControllersInAPackagePlayItsClipsAndPlaceholdersStandInForTheRest()
    {
        // State a names a clip the package holds, and state b names one it does not, giving only a
        // length of 2.
        var package = PackageFixtures.Read(PackageFixtures.Zip(
            ("package.json", PackageFixtures.Utf8("""
                {"name": "x.bundle", "assets": [{"name": "wave", "kind": "clip", "file": "rig.glb"},
                 {"name": "ctrl", "kind": "controller", "file": "ctrl.json"}]}
                """)),
            ("rig.glb", RigGlb(withAnimation: true)),
            ("ctrl.json", PackageFixtures.Utf8("""
                {"layers": [{"name": "Base Layer", "default": "b",
                  "states": [{"name": "a", "clip": "wave"}, {"name": "b", "clip": "State2", "length": 2}]}]}
                """))));
        var controller = (AnimatorController)package.LoadAsset("ctrl");
        // Assert.Same needs the controller and the direct load to share one clip instance, not two
        // equal copies.
        Assert.Same(package.LoadAsset("wave"), controller.Layers[0].States[0].Motion);
        // The missing clip becomes a placeholder motion that keeps the declared length, so the
        // state still has a duration.
        Assert.Equal(2f, controller.Layers[0].States[1].Motion!.Length);
        // The default is stored as an index: "b" is the second state, hence 1.
        Assert.Equal(1, controller.Layers[0].DefaultState);
    }

    /// <summary>
    /// The rows cover a root that is no object, two states of one name, a default naming no state,
    /// and cut-off JSON. Assert.Throws wants the exact type, so a JSON parser's own exception must
    /// not leak out.
    /// </summary>
    [Theory]
    [InlineData("[]", "needs a \"layers\" array")]
    [InlineData("""{"layers": [{"states": [{"name": "a"}, {"name": "a"}]}]}""", "repeated")]
    [InlineData("""{"layers": [{"default": "z", "states": [{"name": "a"}]}]}""", "default state \"z\"")]
    [InlineData("{", "not JSON")]
    public void ControllersOutOfShapeAreRefusedWithTheReason(string json, string reason) =>
        Assert.Contains(reason, Assert.Throws<InvalidDataException>(() => AnimatorController.Parse("c", PackageFixtures.Utf8(json))).Message);

    /// <summary>
    /// Both entries point at the same file, so the kind alone decides what is read from it. The
    /// clip entry carries the name RigGlb gives its animation.
    /// </summary>
    private static byte[] Package(byte[] glb) => PackageFixtures.Zip(
        ("package.json", PackageFixtures.Utf8("""
            {"name": "x.bundle", "assets": [{"name": "rig", "kind": "skeleton", "file": "rig.glb"},
             {"name": "wave", "kind": "clip", "file": "rig.glb"}]}
            """)),
        ("rig.glb", glb));

    /// <summary>
    /// root at (1, 1, 0), spine one up and turned 90 degrees about Y, hand 0.5 along the spine's X; skinned; the
    /// animation moves the hand from x 0.5 to 0 over a second, with extras.
    /// </summary>
    private static byte[] RigGlb(bool withAnimation)
    {
        var model = ModelRoot.CreateModel();
        var scene = model.UseScene(0);
        var root = scene.CreateNode("root");
        root.LocalTransform = new AffineTransform(null, null, new Vector3(1, 1, 0));
        var spine = root.CreateNode("spine");
        spine.LocalTransform = new AffineTransform(null, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), new Vector3(0, 1, 0));
        var hand = spine.CreateNode("hand");
        hand.LocalTransform = new AffineTransform(null, null, new Vector3(0.5f, 0, 0));
        var skin = model.CreateSkin("skin");
        // Binding comes after the node transforms are set, because the inverse bind matrices are
        // computed from the joints' world placement at this moment. The joint order is also the
        // bone order the tests expect.
        skin.BindJoints(Matrix4x4.Identity, root, spine, hand);
        if (withAnimation)
        {
            var animation = model.CreateAnimation("wave");
            // Two keys one second apart make the length 1 and put the hand at x 0.25 halfway.
            animation.CreateTranslationChannel(hand, new Dictionary<float, Vector3> { [0f] = new(0.5f, 0, 0), [1f] = Vector3.Zero });
            animation.Extras = JsonNode.Parse("""{"loop": true, "frameRate": 24, "events": [{"time": 0.5, "function": "Hit", "parameter": "left"}]}""");
        }

        return [.. model.WriteGLB()];
    }
}
