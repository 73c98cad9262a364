/*
 * Builds the rigs, skinned meshes, animation clips and bone-slot tables for a magic weapon, a wolf
 * pet and a frost projectile, plus the clips that open and fold a pair of wings. Bone names tie
 * these together: a rig method declares them, and the mesh and clip methods take that rig and look
 * the same names up, so the rig has to be built first. The projectile needs no rig, and the wing
 * clips only name bones from the shared wing rig. No state changes between calls; each call
 * creates new data, and clips are produced lazily as they are enumerated.
 */
using System.Collections.Frozen;
using System.Collections.Immutable;
using System.Numerics;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using static Tovrin.ContentBuilder.Actors.DemoRigs;

namespace Tovrin.ContentBuilder.Actors;

/// <summary>
/// What rides with the demo's characters beyond the mount: the wings' open and fold clips (open is the wing's birth
/// clip, played as it fades in), a magic weapon (a crystal that hovers and turns beside its owner), a small wolf pet
/// with clips to stand, follow, bite, flinch and fall, and the frost shard a monster fires.
/// </summary>
public static class DemoCompanionContent
{
    public const string Open = "open";
    public const string Fold = "fold";
    /// <summary>
    /// The hovering clip goes out under the name "stand", so a lookup for "hover" would not match
    /// it.
    /// </summary>
    public const string Hover = "stand";
    public const string MagicWeaponName = "fabao_01";
    /// <summary>
    /// Rig lookups compare bone names exactly, case included, and throw on an unknown one, so rig,
    /// mesh, clips and slots share these constants.
    /// </summary>
    public const string MagicWeaponRoot = "Fabao Root";
    public const string MagicWeaponGem = "Fabao Gem";

    public const string PetName = "pet_wolf_01";
    public const string PetRoot = "Pet Root";
    public const string PetSpine = "Pet Spine";
    public const string PetNeck = "Pet Neck";
    public const string PetHead = "Pet Head";
    public const string PetTail = "Pet Tail";
    public const string BulletName = "bullet_frost_01";

    /// <summary>
    /// These codes are spliced into names such as "Pet FL Thigh". PetRig and PetClips spell out the
    /// same four codes beside their own numbers, so a change here must be made there too.
    /// </summary>
    private static readonly ImmutableArray<string> s_petLegs = ["FL", "FR", "BL", "BR"];

    /// <summary>
    /// Two slots may share a bone, as the head does here for its own slot and the name label. Each
    /// value must be a bone that PetRig declares.
    /// </summary>
    public static readonly FrozenDictionary<int, string> PetSlots = new Dictionary<int, string>
    {
        [(int)EBoneType.Default] = PetRoot,
        [(int)EBoneType.Tou] = PetHead,
        [(int)EBoneType.Xiong] = PetSpine,
        [(int)EBoneType.Weiba] = PetTail,
        [(int)EBoneType.UI_HeadName] = PetHead,
    }.ToFrozenDictionary();

    public static readonly FrozenDictionary<int, string> MagicWeaponSlots =
        new Dictionary<int, string> { [(int)EBoneType.Default] = MagicWeaponRoot }.ToFrozenDictionary();

    /// <summary>The wings spreading from folded flat against the back, and folding back.</summary>
    public static IEnumerable<ClipData> WingOpenFold()
    {
        // The two wings take opposite angles so that they mirror each other. These are functions,
        // not shared values, because pose calls change the pose they are made on and each key
        // needs its own.
        static Pose Folded() => new Pose().Twist(WingLeft, 75).Twist(WingRight, -75);
        static Pose Spread() => new Pose().Twist(WingLeft, 10).Twist(WingRight, -10);
        // The wings swing past their resting spread, from 75 through -20 and back to 10, which
        // gives the opening a small overshoot. Fold starts from the same spread pose, so it can
        // follow without a jump.
        yield return new ClipData(Open, false, [(0f, Folded()), (0.35f, new Pose().Twist(WingLeft, -20).Twist(WingRight, 20)), (0.6f, Spread())], []);
        yield return new ClipData(Fold, false, [(0f, Spread()), (0.5f, Folded())], []);
    }

    public static Rig MagicWeaponRig() => new(MagicWeaponName,
    [
        new(MagicWeaponRoot, null, Vector3.Zero),
        new(MagicWeaponGem, MagicWeaponRoot, new Vector3(0, 0.3f, 0)),
    ]);

    /// <summary>A double pyramid of glowing blue with a gold band, on the gem bone.</summary>
    public static SkinnedMeshData MagicWeapon(Rig rig)
    {
        var m = new SkinnedMeshData();
        var gem = rig.RestPosition(MagicWeaponGem);
        var bone = rig.IndexOf(MagicWeaponGem);
        var blue = new Color32(90, 170, 255, 255);
        // The angles are radians: 0.785 is about 45 degrees. All four boxes are bound to the gem
        // bone alone, so the crystal moves as one rigid piece.
        m.Box(gem, new Vector3(0.16f, 0.16f, 0.16f), Quaternion.CreateFromYawPitchRoll(0.785f, 0.615f, 0f), blue, bone);
        // Box takes full sizes, so this piece spans 0.04 to 0.20 above the gem's centre and starts
        // inside the core, leaving no gap. The next one mirrors it below.
        m.Box(gem + new Vector3(0, 0.12f, 0), new Vector3(0.08f, 0.16f, 0.08f), Quaternion.CreateFromYawPitchRoll(0.785f, 0f, 0f), blue, bone);
        m.Box(gem - new Vector3(0, 0.12f, 0), new Vector3(0.08f, 0.16f, 0.08f), Quaternion.CreateFromYawPitchRoll(0.785f, 0f, 0f), blue, bone);
        m.Box(gem, new Vector3(0.26f, 0.03f, 0.26f), Quaternion.Identity, new Color32(240, 200, 80, 255), bone);
        return m;
    }

    /// <summary>The crystal bobs and turns, looping.</summary>
    public static IEnumerable<ClipData> MagicWeaponClips(Rig rig)
    {
        // Subtracting the root leaves the gem's offset from its parent, (0, 0.3, 0). Each key adds
        // its lift to that offset, so a lift of 0 is the rest position.
        var rest = rig.RestPosition(MagicWeaponGem) - rig.RestPosition(MagicWeaponRoot);
        Pose At(float lift, float turn) => new Pose().Move(MagicWeaponGem, rest + new Vector3(0, lift, 0)).Twist(MagicWeaponGem, turn);
        // The middle key carries the turn round: 0 and 359 are almost the same orientation, so the
        // end keys alone would show hardly any spin. Ending one degree short lets the loop restart
        // almost unnoticed.
        yield return new ClipData(Hover, true, [(0f, At(0f, 0f)), (1f, At(0.08f, 180f)), (2f, At(0f, 359f))], []);
    }

    /// <summary>A wolf cub about knee high: spine, neck, head, tail and four two-part legs.</summary>
    public static Rig PetRig()
    {
        // Parents must be listed before their children, or the Rig constructor throws. Offsets add
        // up along the chain, so the head rests at height 0.42 + 0.05 + 0.13 = 0.60.
        var bones = new List<RigBone>
        {
            new(PetRoot, null, Vector3.Zero),
            new(PetSpine, PetRoot, new Vector3(0, 0.42f, 0)),
            new(PetNeck, PetSpine, new Vector3(0, 0.05f, 0.26f)),
            new(PetHead, PetNeck, new Vector3(0, 0.13f, 0.1f)),
            new(PetTail, PetSpine, new Vector3(0, 0.04f, -0.28f)),
        };
        // Negative x is the left side and positive z the front. The thigh rests at 0.42 - 0.03 =
        // 0.39 and the calf at 0.19.
        foreach (var (leg, x, z) in new[] { ("FL", -0.09f, 0.2f), ("FR", 0.09f, 0.2f), ("BL", -0.09f, -0.2f), ("BR", 0.09f, -0.2f) })
        {
            bones.Add(new($"Pet {leg} Thigh", PetSpine, new Vector3(x, -0.03f, z)));
            bones.Add(new($"Pet {leg} Calf", $"Pet {leg} Thigh", new Vector3(0, -0.2f, 0)));
        }

        return new Rig(PetName, bones);
    }

    /// <summary>Grey fur with a pale chest, a snout, pointed ears and a bushy tail.</summary>
    public static SkinnedMeshData Pet(Rig rig)
    {
        var m = new SkinnedMeshData();
        var fur = new Color32(125, 125, 135, 255);
        var pale = new Color32(215, 210, 200, 255);
        var dark = new Color32(55, 55, 60, 255);
        var spine = rig.RestPosition(PetSpine);
        int spineBone = rig.IndexOf(PetSpine);
        m.Capsule(spine + new Vector3(0, 0, -0.2f), spine + new Vector3(0, 0, 0.2f), 0.11f, fur, spineBone, -1, 14, 6);
        m.Sphere(spine + new Vector3(0, -0.04f, 0.14f), new Vector3(0.08f, 0.08f, 0.09f), pale, spineBone, 10, 6);
        // Passing the spine as parent blends the first quarter of the neck, from an even split at
        // the base to the neck bone alone, so the joint bends without a crack. Tail and legs do
        // the same.
        m.Capsule(rig.RestPosition(PetNeck), rig.RestPosition(PetHead), 0.06f, fur, rig.IndexOf(PetNeck), spineBone, 10, 3);
        var head = rig.RestPosition(PetHead);
        int headBone = rig.IndexOf(PetHead);
        m.Sphere(head, new Vector3(0.08f, 0.075f, 0.09f), fur, headBone, 12, 8);
        m.Capsule(head + new Vector3(0, -0.02f, 0.05f), head + new Vector3(0, -0.03f, 0.15f), 0.035f, pale, headBone, -1, 8, 3);
        m.Box(head + new Vector3(0, -0.025f, 0.18f), new Vector3(0.03f, 0.025f, 0.02f), Quaternion.Identity, dark, headBone);
        foreach (var side in new[] { -1f, 1f })
        {
            // Flipping the sign of both offset and angle mirrors the ears, each leaning outwards.
            m.Box(head + new Vector3(side * 0.045f, 0.08f, -0.01f), new Vector3(0.035f, 0.07f, 0.02f), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, side * -0.25f), dark,
                headBone);
        }

        var tail = rig.RestPosition(PetTail);
        m.Capsule(tail, tail + new Vector3(0, -0.12f, -0.16f), 0.04f, fur, rig.IndexOf(PetTail), spineBone, 8, 3);
        foreach (var leg in s_petLegs)
        {
            var hip = rig.RestPosition($"Pet {leg} Thigh");
            var knee = rig.RestPosition($"Pet {leg} Calf");
            m.Capsule(hip, knee, 0.04f, fur, rig.IndexOf($"Pet {leg} Thigh"), spineBone, 8, 3);
            // No foot bone marks the end of the leg, so it is worked out from the knee: 0.19 down
            // from height 0.19 brings the capsule's axis to the ground.
            m.Capsule(knee, knee + new Vector3(0, -0.19f, 0.01f), 0.03f, dark, rig.IndexOf($"Pet {leg} Calf"), rig.IndexOf($"Pet {leg} Thigh"), 8, 3);
        }

        return m;
    }

    /// <summary>
    /// The pet's clips under the names its row and state machine play: it breathes standing, trots after its owner,
    /// lunges to bite, flinches when hit and falls on its side.
    /// </summary>
    public static IEnumerable<ClipData> PetClips(Rig rig)
    {
        var spineRest = rig.Bones[rig.IndexOf(PetSpine)].Offset;
        // With no arguments this is the rest pose, used to begin and end most clips. Only the
        // spine moves, never the root, and everything attached to it follows. A positive neck
        // angle, in degrees, dips the head.
        Pose Body(float lift = 0f, float forward = 0f, float neck = 0f) =>
            new Pose().Move(PetSpine, spineRest + new Vector3(0, lift, forward)).Turn(PetNeck, Quaternion.CreateFromAxisAngle(Vector3.UnitX, neck * MathF.PI / 180f));
        Pose Legs(Pose pose, float degrees)
        {
            // Diagonal legs share a sign, which makes the gait a trot. At 35 degrees FL and BR aim
            // along about (0, -0.82, 0.57), forwards, while FR and BL swing back; the calves
            // follow their thighs. The given pose itself is changed.
            foreach (var (leg, sign) in new[] { ("FL", 1f), ("BR", 1f), ("FR", -1f), ("BL", -1f) })
            {
                var a = sign * degrees * MathF.PI / 180f;
                pose.Aim($"Pet {leg} Thigh", -Vector3.UnitY, new Vector3(0, -MathF.Cos(a), MathF.Sin(a)));
            }

            return pose;
        }

        yield return new ClipData(DemoClips.Stand, true, [(0f, Body()), (0.8f, Body(-0.01f, 0f, 5f)), (1.6f, Body())], []);
        var run = new List<(float, Pose)>();
        for (int i = 0; i <= 4; i++)
        {
            // The phase runs 0, 1, 0, -1, 0 over 0.4 seconds, so the last key matches the first
            // and the loop closes. Its absolute value drives the lift, so the body rises on both
            // strides while legs and neck alternate.
            var phase = MathF.Sin(i * MathF.PI / 2);
            run.Add((i * 0.1f, Legs(Body(0.03f * MathF.Abs(phase), 0f, 8f * phase), 35f * phase)));
        }

        yield return new ClipData(DemoClips.Run, true, run, []);
        // The body first crouches and draws back 0.06 with the head raised, then lunges 0.18
        // forward with the head down before returning to rest.
        yield return new ClipData(DemoClips.Attack, false,
            [(0f, Body()), (0.2f, Legs(Body(-0.05f, -0.06f, -15f), 15f)), (0.35f, Legs(Body(0.04f, 0.18f, 25f), -30f)), (0.7f, Body())], []);
        yield return new ClipData(DemoClips.Hit, false, [(0f, Body()), (0.1f, Body(0.02f, -0.08f, -20f)), (0.35f, Body())], []);
        // The quarter turn is about the root at ground level and tips the pet towards negative x,
        // its left. Height above the root becomes sideways distance, so lowering the spine from
        // 0.42 to 0.12 keeps the body close to its spot.
        var fallen = Legs(Body(-0.3f), 40f).Turn(PetRoot, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f));
        // The clip ends on the fallen pose, with no key back to rest.
        yield return new ClipData(DemoClips.Die, false, [(0f, Body()), (0.6f, fallen)], []);
    }

    /// <summary>A frost shard: a long double point of ice along its flight, with a pale core.</summary>
    public static SkinnedMeshData Bullet()
    {
        var m = new SkinnedMeshData();
        var ice = new Color32(150, 215, 255, 255);
        var tip = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 2f, MathF.PI / 4f);
        m.Box(Vector3.Zero, new Vector3(0.12f, 0.5f, 0.12f), tip, ice, 0);
        // The core shares the centre and turn of the outer box but is thinner and longer, so 0.06
        // of it shows at each end. Both are bound to bone index 0, since no rig is passed in.
        m.Box(Vector3.Zero, new Vector3(0.07f, 0.62f, 0.07f), tip, new Color32(235, 250, 255, 255), 0);
        return m;
    }
}
