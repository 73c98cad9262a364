using System.Numerics;
using Tovrin.Engine;
using static Tovrin.ContentBuilder.Actors.DemoRigs;

namespace Tovrin.ContentBuilder.Actors;

/// <summary>The two demo occupations: their bodies look and arm apart.</summary>
public enum DemoOccupation
{
    /// <summary>Armour and a sword hung in the right hand as a part of the model.</summary>
    Sword = 1,

    /// <summary>A robe and a staff hung on the right hand as a separate item model.</summary>
    Staff = 2,
}

/// <summary>
/// The demo geometry, built from capsules, spheres and boxes on the rigs' bones: bodies per occupation and gender
/// (with a lower-detail copy), hair, the sword part, the staff and chest item models, the wings and the mount.
/// </summary>
public static class DemoModels
{
    private static readonly Color32 s_skin = new(232, 190, 160, 255);

    /// <summary>A body; the second palette is the festival dress (other colours, the same shape).</summary>
    public static SkinnedMeshData Body(Rig rig, DemoOccupation occupation, DemoGender gender, bool detailed, int palette = 0)
    {
        var m = new SkinnedMeshData();
        int sides = detailed ? 16 : 8, rings = detailed ? 10 : 3;
        var (cloth, trim) = (occupation, gender, palette) switch
        {
            (DemoOccupation.Sword, DemoGender.Male, 0) => (new Color32(150, 40, 40, 255), new Color32(200, 170, 60, 255)),
            (DemoOccupation.Sword, _, 0) => (new Color32(190, 60, 90, 255), new Color32(220, 200, 120, 255)),
            (DemoOccupation.Staff, DemoGender.Male, 0) => (new Color32(40, 70, 150, 255), new Color32(220, 220, 230, 255)),
            (_, _, 0) => (new Color32(90, 50, 150, 255), new Color32(230, 210, 240, 255)),
            (DemoOccupation.Sword, _, _) => (new Color32(40, 120, 60, 255), new Color32(240, 240, 240, 255)),
            _ => (new Color32(200, 140, 30, 255), new Color32(90, 40, 20, 255)),
        };
        float bulk = gender == DemoGender.Male ? 1f : 0.85f;
        var pelvis = rig.RestPosition(Pelvis);
        var chest = rig.RestPosition(Chest);
        var neck = rig.RestPosition(Neck);
        var head = rig.RestPosition(Head);
        m.Capsule(pelvis, rig.RestPosition(Spine), 0.15f * bulk, cloth, rig.IndexOf(Pelvis), -1, sides, rings);
        m.Capsule(rig.RestPosition(Spine), chest, 0.14f * bulk, cloth, rig.IndexOf(Spine), rig.IndexOf(Pelvis), sides, rings);
        m.Capsule(chest, neck, 0.16f * bulk, trim, rig.IndexOf(Chest), rig.IndexOf(Spine), sides, rings);
        m.Capsule(neck, head, 0.05f, s_skin, rig.IndexOf(Neck), rig.IndexOf(Chest), sides / 2, 2);
        m.Sphere(head + new Vector3(0, 0.11f, 0), new Vector3(0.1f, 0.12f, 0.11f), s_skin, rig.IndexOf(Head), sides, rings);
        // Hair as part of the body, so a model built from one dress shows a whole figure.
        var hairColor = gender == DemoGender.Male ? new Color32(50, 35, 25, 255) : new Color32(120, 70, 30, 255);
        m.Sphere(head + new Vector3(0, 0.15f, -0.01f), new Vector3(0.108f, 0.1f, 0.115f), hairColor, rig.IndexOf(Head), sides, rings);
        foreach (var side in new[] { "L", "R" })
        {
            var shoulder = rig.RestPosition(Side(side, "UpperArm"));
            var elbow = rig.RestPosition(Side(side, "Forearm"));
            var wrist = rig.RestPosition(Side(side, "Hand"));
            m.Capsule(rig.RestPosition(Side(side, "Clavicle")), shoulder, 0.06f * bulk, trim, rig.IndexOf(Side(side, "Clavicle")), rig.IndexOf(Chest), sides / 2, 2);
            m.Capsule(shoulder, elbow, 0.055f * bulk, cloth, rig.IndexOf(Side(side, "UpperArm")), rig.IndexOf(Side(side, "Clavicle")), sides, rings);
            m.Capsule(elbow, wrist, 0.045f * bulk, occupation == DemoOccupation.Sword ? trim : cloth, rig.IndexOf(Side(side, "Forearm")), rig.IndexOf(Side(side, "UpperArm")), sides, rings);
            m.Sphere(wrist + new Vector3(side == "L" ? -0.05f : 0.05f, 0, 0), new Vector3(0.05f, 0.035f, 0.04f), s_skin, rig.IndexOf(Side(side, "Hand")), sides / 2, rings / 2 + 2);
            var hip = rig.RestPosition(Side(side, "Thigh"));
            var knee = rig.RestPosition(Side(side, "Calf"));
            var ankle = rig.RestPosition(Side(side, "Foot"));
            var legColor = occupation == DemoOccupation.Staff ? cloth : new Color32(60, 50, 45, 255);
            m.Capsule(hip, knee, (occupation == DemoOccupation.Staff ? 0.1f : 0.075f) * bulk, legColor, rig.IndexOf(Side(side, "Thigh")), rig.IndexOf(Pelvis), sides, rings);
            m.Capsule(knee, ankle, 0.06f * bulk, legColor, rig.IndexOf(Side(side, "Calf")), rig.IndexOf(Side(side, "Thigh")), sides, rings);
            m.Box(ankle + new Vector3(0, -0.04f, 0.06f), new Vector3(0.09f, 0.07f, 0.22f), Quaternion.Identity, new Color32(40, 30, 25, 255), rig.IndexOf(Side(side, "Foot")));
        }

        return m;
    }

    /// <summary>A hair part of its own, for models assembled from separate body and hair parts.</summary>
    public static SkinnedMeshData Hair(Rig rig, DemoGender gender, bool detailed)
    {
        var m = new SkinnedMeshData();
        int sides = detailed ? 16 : 8, rings = detailed ? 8 : 4;
        var head = rig.RestPosition(Head);
        var color = gender == DemoGender.Male ? new Color32(30, 20, 15, 255) : new Color32(200, 150, 60, 255);
        m.Sphere(head + new Vector3(0, 0.17f, -0.01f), new Vector3(0.115f, 0.09f, 0.12f), color, rig.IndexOf(Head), sides, rings);
        if (gender == DemoGender.Female)
        {
            m.Capsule(head + new Vector3(0, 0.14f, -0.1f), head + new Vector3(0, -0.12f, -0.14f), 0.04f, color, rig.IndexOf(Head), -1, sides / 2, 3);
        }

        return m;
    }

    /// <summary>The sword: a blade along the right hand's forward axis, skinned to the weapon point.</summary>
    public static SkinnedMeshData Sword(Rig rig)
    {
        var m = new SkinnedMeshData();
        var grip = rig.RestPosition(WeaponRight);
        int bone = rig.IndexOf(WeaponRight);
        m.Box(grip + new Vector3(0, 0, 0.05f), new Vector3(0.03f, 0.03f, 0.14f), Quaternion.Identity, new Color32(80, 50, 30, 255), bone);
        m.Box(grip + new Vector3(0, 0, 0.13f), new Vector3(0.16f, 0.025f, 0.025f), Quaternion.Identity, new Color32(200, 170, 60, 255), bone);
        m.Box(grip + new Vector3(0, 0, 0.5f), new Vector3(0.05f, 0.012f, 0.72f), Quaternion.Identity, new Color32(210, 215, 225, 255), bone);
        return m;
    }

    /// <summary>The staff item model: a shaft with a glowing head, the grip at <see cref="ItemAnchor"/> (the origin).</summary>
    public static SkinnedMeshData Staff() => Staff(awakened: false);

    /// <summary>
    /// The staff, or its awakened form (held in the XP status): a longer shaft crowned with a large fire-orange head, so
    /// the change of form reads at a distance.
    /// </summary>
    public static SkinnedMeshData Staff(bool awakened)
    {
        var m = new SkinnedMeshData();
        float top = awakened ? 1.0f : 0.8f;
        m.Capsule(new Vector3(0, -0.6f, 0), new Vector3(0, top, 0), awakened ? 0.03f : 0.02f,
            awakened ? new Color32(60, 30, 20, 255) : new Color32(110, 80, 50, 255), 0, -1, 10, 6);
        float head = awakened ? 0.2f : 0.07f;
        m.Sphere(new Vector3(0, top + head, 0), new Vector3(head, head, head), awakened ? new Color32(255, 120, 20, 255) : new Color32(120, 220, 255, 255), 0, 12, 8);
        return m;
    }

    /// <summary>A teleport point: a ring of stones on the ground and a crystal floating over its middle.</summary>
    public static SkinnedMeshData TeleportRing()
    {
        var m = new SkinnedMeshData();
        const int stones = 12;
        for (var i = 0; i < stones; i++)
        {
            var angle = MathF.Tau * i / stones;
            var at = new Vector3(MathF.Cos(angle) * 1.2f, 0.06f, MathF.Sin(angle) * 1.2f);
            m.Box(at, new Vector3(0.3f, 0.12f, 0.18f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -angle), new Color32(90, 140, 220, 255), 0);
        }

        m.Sphere(new Vector3(0, 0.95f, 0), new Vector3(0.22f, 0.35f, 0.22f), new Color32(140, 220, 255, 255), 0, 12, 8);
        return m;
    }

    /// <summary>A gatherable herb: a tuft of leaves with pale blue bells on its stalks.</summary>
    public static SkinnedMeshData Windbloom()
    {
        var m = new SkinnedMeshData();
        const int stalks = 5;
        for (var i = 0; i < stalks; i++)
        {
            var angle = MathF.Tau * i / stalks;
            var lean = Quaternion.CreateFromAxisAngle(new Vector3(MathF.Sin(angle), 0, -MathF.Cos(angle)), 0.35f);
            var foot = new Vector3(MathF.Cos(angle) * 0.12f, 0.3f, MathF.Sin(angle) * 0.12f);
            m.Box(foot, new Vector3(0.06f, 0.6f, 0.06f), lean, new Color32(70, 160, 60, 255), 0);
            m.Sphere(new Vector3(MathF.Cos(angle) * 0.3f, 0.62f, MathF.Sin(angle) * 0.3f), new Vector3(0.1f, 0.1f, 0.1f), new Color32(150, 200, 255, 255), 0, 8, 6);
        }

        m.Sphere(new Vector3(0, 0.12f, 0), new Vector3(0.35f, 0.14f, 0.35f), new Color32(50, 130, 50, 255), 0, 10, 6);
        return m;
    }

    /// <summary>A chest dropped on the ground.</summary>
    public static SkinnedMeshData TreasureChest()
    {
        var m = new SkinnedMeshData();
        m.Box(new Vector3(0, 0.15f, 0), new Vector3(0.5f, 0.3f, 0.35f), Quaternion.Identity, new Color32(130, 85, 40, 255), 0);
        m.Box(new Vector3(0, 0.33f, 0), new Vector3(0.52f, 0.08f, 0.37f), Quaternion.Identity, new Color32(200, 170, 60, 255), 0);
        return m;
    }

    public static SkinnedMeshData Wings(Rig rig)
    {
        var m = new SkinnedMeshData();
        foreach (var (bone, sign) in new[] { (WingLeft, -1f), (WingRight, 1f) })
        {
            var root = rig.RestPosition(bone);
            var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, sign * 0.35f);
            m.Box(root + new Vector3(sign * 0.35f, 0.12f, 0), new Vector3(0.7f, 0.35f, 0.02f), tilt, new Color32(250, 240, 200, 230), rig.IndexOf(bone));
            m.Box(root + new Vector3(sign * 0.25f, -0.12f, 0), new Vector3(0.45f, 0.2f, 0.02f), tilt, new Color32(240, 220, 160, 230), rig.IndexOf(bone));
        }

        return m;
    }

    public static SkinnedMeshData Mount(Rig rig)
    {
        var m = new SkinnedMeshData();
        var coat = new Color32(120, 80, 50, 255);
        var dark = new Color32(50, 35, 25, 255);
        var spine = rig.RestPosition("Mount Spine");
        m.Capsule(spine + new Vector3(0, 0, -0.6f), spine + new Vector3(0, 0, 0.6f), 0.28f, coat, rig.IndexOf("Mount Spine"), -1, 16, 8);
        m.Capsule(rig.RestPosition("Mount Neck"), rig.RestPosition("Mount Head"), 0.12f, coat, rig.IndexOf("Mount Neck"), rig.IndexOf("Mount Spine"), 12, 4);
        var head = rig.RestPosition("Mount Head");
        m.Capsule(head, head + new Vector3(0, -0.1f, 0.35f), 0.1f, coat, rig.IndexOf("Mount Head"), -1, 12, 3);
        m.Capsule(spine + new Vector3(0, 0.05f, -0.65f), spine + new Vector3(0, -0.45f, -0.85f), 0.05f, dark, rig.IndexOf("Mount Tail"), -1, 8, 3);
        m.Box(rig.RestPosition(RidePoint) + new Vector3(0, -0.02f, 0), new Vector3(0.45f, 0.06f, 0.5f), Quaternion.Identity, new Color32(150, 30, 30, 255), rig.IndexOf("Mount Spine"));
        m.Box(rig.RestPosition(BackSeatPoint) + new Vector3(0, SeatHipHeight - 0.02f, 0), new Vector3(0.42f, 0.06f, 0.4f), Quaternion.Identity, new Color32(120, 40, 30, 255), rig.IndexOf("Mount Spine"));
        foreach (var leg in new[] { "FL", "FR", "BL", "BR" })
        {
            var hip = rig.RestPosition($"Mount {leg} Thigh");
            var knee = rig.RestPosition($"Mount {leg} Calf");
            m.Capsule(hip, knee, 0.08f, coat, rig.IndexOf($"Mount {leg} Thigh"), rig.IndexOf("Mount Spine"), 10, 4);
            m.Capsule(knee, knee + new Vector3(0, -0.5f, 0), 0.05f, dark, rig.IndexOf($"Mount {leg} Calf"), rig.IndexOf($"Mount {leg} Thigh"), 10, 4);
        }

        return m;
    }
}
