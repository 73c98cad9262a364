using System.Collections.Frozen;
using System.Numerics;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using static Tovrin.ContentBuilder.Actors.DemoRigs;

namespace Tovrin.ContentBuilder.Actors;

/// <summary>
/// What rides with the demo's characters beyond the mount: the wings' open and fold clips (open is the wing's birth
/// clip, played as it fades in) and a magic weapon, a crystal that hovers and turns beside its owner.
/// </summary>
public static class DemoCompanionContent
{
    public const string Open = "open";
    public const string Fold = "fold";
    public const string Hover = "stand";
    public const string MagicWeaponName = "fabao_01";
    public const string MagicWeaponRoot = "Fabao Root";
    public const string MagicWeaponGem = "Fabao Gem";

    public static readonly FrozenDictionary<int, string> MagicWeaponSlots =
        new Dictionary<int, string> { [(int)EBoneType.Default] = MagicWeaponRoot }.ToFrozenDictionary();

    /// <summary>The wings spreading from folded flat against the back, and folding back.</summary>
    public static IEnumerable<ClipData> WingOpenFold()
    {
        static Pose Folded() => new Pose().Twist(WingLeft, 75).Twist(WingRight, -75);
        static Pose Spread() => new Pose().Twist(WingLeft, 10).Twist(WingRight, -10);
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
        m.Box(gem, new Vector3(0.16f, 0.16f, 0.16f), Quaternion.CreateFromYawPitchRoll(0.785f, 0.615f, 0f), blue, bone);
        m.Box(gem + new Vector3(0, 0.12f, 0), new Vector3(0.08f, 0.16f, 0.08f), Quaternion.CreateFromYawPitchRoll(0.785f, 0f, 0f), blue, bone);
        m.Box(gem - new Vector3(0, 0.12f, 0), new Vector3(0.08f, 0.16f, 0.08f), Quaternion.CreateFromYawPitchRoll(0.785f, 0f, 0f), blue, bone);
        m.Box(gem, new Vector3(0.26f, 0.03f, 0.26f), Quaternion.Identity, new Color32(240, 200, 80, 255), bone);
        return m;
    }

    /// <summary>The crystal bobs and turns, looping.</summary>
    public static IEnumerable<ClipData> MagicWeaponClips(Rig rig)
    {
        var rest = rig.RestPosition(MagicWeaponGem) - rig.RestPosition(MagicWeaponRoot);
        Pose At(float lift, float turn) => new Pose().Move(MagicWeaponGem, rest + new Vector3(0, lift, 0)).Twist(MagicWeaponGem, turn);
        yield return new ClipData(Hover, true, [(0f, At(0f, 0f)), (1f, At(0.08f, 180f)), (2f, At(0f, 359f))], []);
    }
}
