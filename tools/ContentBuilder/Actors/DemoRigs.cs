using System.Numerics;

namespace Tovrin.ContentBuilder.Actors;

/// <summary>The gender of a demo humanoid: its proportions.</summary>
public enum DemoGender
{
    Male = 1,
    Female = 2,
}

/// <summary>
/// The demo rigs: a humanoid with the game's biped bone names (the root bone "Bip001 Pelvis", the head, hands,
/// weapon points, the back point wings hang on, the points head bars and hit effects use), a pair of wings and
/// a four-legged mount with a seat.
/// </summary>
public static class DemoRigs
{
    public const string Pelvis = "Bip001 Pelvis";
    public const string Spine = "Bip001 Spine";
    public const string Chest = "Bip001 Spine1";
    public const string Neck = "Bip001 Neck";
    public const string Head = "Bip001 Head";
    public const string WeaponLeft = "Weapon_L";
    public const string WeaponRight = "Weapon_R";
    public const string WingPoint = "Wing_Point";
    public const string HeadName = "UI_HeadName";
    public const string HitPoint = "UI_Hit";
    public const string HatPoint = "UI_Hit_Maozi";
    public const string DropPoint = "Drop_Point";
    public const string RidePoint = "Ride_Point";

    /// <summary>The second seat of the two-rider mount, behind the driver's.</summary>
    public const string BackSeatPoint = "Seat_Back";

    /// <summary>
    /// How far below the back saddle its seat bone lies: a passenger hangs on the seat by its root (its feet), so the
    /// bone stands a seated humanoid's hip height under the saddle.
    /// </summary>
    public const float SeatHipHeight = 0.92f;
    public const string WingRoot = "Wing_Root";
    public const string WingLeft = "Wing_L";
    public const string WingRight = "Wing_R";
    public const string ItemAnchor = "Anchor_Point";

    public static string Side(string side, string part) => $"Bip001 {side} {part}";

    public static Rig Humanoid(DemoGender gender)
    {
        bool male = gender == DemoGender.Male;
        float scale = male ? 1f : 0.94f;
        float shoulder = male ? 0.15f : 0.12f;
        float hip = male ? 0.1f : 0.095f;
        var bones = new List<RigBone>
        {
            new(Pelvis, null, new Vector3(0, 0.95f * scale, 0)),
            new(Spine, Pelvis, new Vector3(0, 0.1f * scale, 0)),
            new(Chest, Spine, new Vector3(0, 0.18f * scale, 0)),
            new(Neck, Chest, new Vector3(0, 0.22f * scale, 0)),
            new(Head, Neck, new Vector3(0, 0.08f * scale, 0)),
            new(HeadName, Head, new Vector3(0, 0.42f * scale, 0)),
            new(HatPoint, Head, new Vector3(0, 0.24f * scale, 0)),
            new(WingPoint, Chest, new Vector3(0, 0.12f * scale, -0.14f)),
            new(HitPoint, Chest, new Vector3(0, 0.04f * scale, 0.14f)),
            new(DropPoint, Pelvis, new Vector3(0, -0.9f * scale, 0.5f)),
        };
        foreach (var (side, sign) in new[] { ("L", -1f), ("R", 1f) })
        {
            bones.Add(new(Side(side, "Clavicle"), Chest, new Vector3(sign * 0.04f, 0.18f * scale, 0)));
            bones.Add(new(Side(side, "UpperArm"), Side(side, "Clavicle"), new Vector3(sign * shoulder, 0, 0)));
            bones.Add(new(Side(side, "Forearm"), Side(side, "UpperArm"), new Vector3(sign * 0.27f * scale, 0, 0)));
            bones.Add(new(Side(side, "Hand"), Side(side, "Forearm"), new Vector3(sign * 0.24f * scale, 0, 0)));
            bones.Add(new(side == "L" ? WeaponLeft : WeaponRight, Side(side, "Hand"), new Vector3(sign * 0.07f, 0, 0.01f)));
            bones.Add(new(Side(side, "Thigh"), Pelvis, new Vector3(sign * hip, -0.04f * scale, 0)));
            bones.Add(new(Side(side, "Calf"), Side(side, "Thigh"), new Vector3(0, -0.42f * scale, 0)));
            bones.Add(new(Side(side, "Foot"), Side(side, "Calf"), new Vector3(0, -0.42f * scale, 0)));
        }

        return new Rig(male ? "bone_male" : "bone_female", bones);
    }

    public static Rig Wings() => new("wing_01",
    [
        new(WingRoot, null, Vector3.Zero),
        new(WingLeft, WingRoot, new Vector3(-0.06f, 0.02f, -0.02f)),
        new(WingRight, WingRoot, new Vector3(0.06f, 0.02f, -0.02f)),
    ]);

    public static Rig Mount()
    {
        var bones = new List<RigBone>
        {
            new("Mount Root", null, Vector3.Zero),
            new("Mount Spine", "Mount Root", new Vector3(0, 1.05f, 0)),
            new("Mount Neck", "Mount Spine", new Vector3(0, 0.1f, 0.65f)),
            new("Mount Head", "Mount Neck", new Vector3(0, 0.45f, 0.25f)),
            new(RidePoint, "Mount Spine", new Vector3(0, 0.28f, -0.05f)),
            new(BackSeatPoint, "Mount Spine", new Vector3(0, 0.3f - SeatHipHeight, -0.5f)),
            new("Mount Tail", "Mount Spine", new Vector3(0, 0.05f, -0.7f)),
        };
        foreach (var (leg, x, z) in new[] { ("FL", -0.2f, 0.55f), ("FR", 0.2f, 0.55f), ("BL", -0.2f, -0.55f), ("BR", 0.2f, -0.55f) })
        {
            bones.Add(new($"Mount {leg} Thigh", "Mount Spine", new Vector3(x, -0.05f, z)));
            bones.Add(new($"Mount {leg} Calf", $"Mount {leg} Thigh", new Vector3(0, -0.5f, 0)));
        }

        return new Rig("horse_01", bones);
    }
}
