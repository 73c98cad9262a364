/*
 * Numbers the 26 points of a solved body pose and the 23 bones of a biped, and derives joint
 * rotations from an array of 3D points. Enum values double as array indices, so names, colours,
 * connections, parents and the bone-to-point map depend on enum order and must change with it.
 * BodyRot works entirely in its constructor: it reads points by AIC.EP, finds the chest rotation,
 * builds both clavicles from that, then the right upper arm, with the right clavicle as its
 * fallback.
 */
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// The 26 body points of video pose solving: the 14 image keypoints, four body points, the heels and six points
/// matched to a biped skeleton, with the 28 connections between them and the segment ratios of the spine.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The names of the pose-solving tables.")]
public static class AIC
{
    /// <summary>
    /// Values index the point arrays, s_pointNames and part_color, and BIP.B2A repeats them as
    /// plain numbers, so moving a point means updating those tables too.
    /// </summary>
    public enum EP
    {
        sho_r = 0,
        elb_r = 1,
        wri_r = 2,
        sho_l = 3,
        elb_l = 4,
        wri_l = 5,
        hip_r = 6,
        kne_r = 7,
        ank_r = 8,
        hip_l = 9,
        kne_l = 10,
        ank_l = 11,
        head = 12,
        neck = 13,
        sp2 = 14,
        sp1 = 15,
        toe_r = 16,
        toe_l = 17,
        heel_l = 18,
        heel_r = 19,
        sim_bip_pelvis = 20,
        sim_bip_neck = 21,
        sim_bip_head = 22,
        sim_bip_cla_l = 23,
        sim_bip_cla_r = 24,
        sim_bip_spine = 25,

        // Counts; 14, 18 and 21 share their numbers with points, whose names win when a number is named.
        uv_cnt = 14,
        bp_cnt = 18,
        on_ground_cnt = 21,
        sim_bip_cnt = 26,
        total_cnt = 26,
    }

    /// <summary>
    /// Must follow EP order. A table is needed because Enum.ToString does not guarantee which name
    /// it returns when members share a value, as sp2 and uv_cnt do at 14.
    /// </summary>
    private static readonly ImmutableArray<string> s_pointNames =
    [
        "sho_r", "elb_r", "wri_r", "sho_l", "elb_l", "wri_l", "hip_r", "kne_r", "ank_r", "hip_l", "kne_l", "ank_l", "head", "neck", "sp2", "sp1",
        "toe_r", "toe_l", "heel_l", "heel_r", "sim_bip_pelvis", "sim_bip_neck", "sim_bip_head", "sim_bip_cla_l", "sim_bip_cla_r", "sim_bip_spine",
    ];

    /// <summary>
    /// Values are positions in connects, so both must keep the same order: sho_elb_r is 1, and
    /// connects[1] runs from sho_r to elb_r.
    /// </summary>
    public enum EC
    {
        neck_sho_r = 0,
        sho_elb_r,
        elb_wri_r,
        neck_sho_l,
        sho_elb_l,
        elb_wri_l,
        pelvis_hip_r,
        hip_kne_r,
        kne_ank_r,
        pelvis_hip_l,
        hip_kne_l,
        kne_ank_l,
        head_neck,
        neck_sp2,
        sp2_sp1,
        sp1_pelvis,
        ank_toe_r,
        ank_heel_r,
        heel_toe_r,
        ank_toe_l,
        ank_heel_l,
        heel_toe_l,
        sim_head_neck,
        sim_neck_sp2,
        sim_neck_cla_r,
        sim_cla_sho_r,
        sim_neck_cla_l,
        sim_cla_sho_l,

        /// <summary>
        /// Each count is the exclusive end of a leading range: 16 stops after sp1_pelvis (15), 22
        /// after heel_toe_l (21), 28 after sim_cla_sho_l (27). They are set by hand and do not move
        /// when a member is inserted.
        /// </summary>
        basic_cnt = 16,
        on_ground_cnt = 22,
        sim_bip_cnt = 28,
        total_cnt = 28,
    }

    public enum SegRatioEnum
    {
        plvs_sp1 = 0,
        sp1_sp2,
        sp2_neck,
        neck_head,
        neck_offset,
        clavicle_offset,
    }

    /// <summary>
    /// Indexed by SegRatioEnum. The first three, from pelvis to neck, are shares of one length and
    /// add up to 1 (0.4 + 0.2 + 0.4); the rest stand outside that sum.
    /// </summary>
    public static readonly ImmutableArray<float> SegRatio = [0.4f, 0.2f, 0.4f, 0.3f, 0.01f, 0.2f];

    public const int part_14 = 14;
    public const int part_cnt = 18;
    public const int j3d_part_cnt = 18;
    /// <summary>
    /// Equals EC.basic_cnt, not the length of connects (28). It sizes BodyRot.connects_rot, which
    /// therefore has no slot for connections 16 and up.
    /// </summary>
    public const int connects_cnt = 16;

    /// <summary>
    /// One colour per point in EP order. BodyShow clamps its ball count to this length, so a
    /// shorter table would mean fewer balls.
    /// </summary>
    public static readonly ImmutableArray<Color> part_color =
    [
        new(1f, 0.6f, 0f), new(1f, 1f, 0f), new(0.6f, 1f, 0f), new(0.4f, 0f, 1f), new(0f, 0f, 0.6f), new(0.4f, 0f, 0.6f),
        new(1f, 0.6f, 0.2f), new(1f, 1f, 0.2f), new(0.6f, 1f, 0.2f), new(0.4f, 0.2f, 1f), new(0f, 0.2f, 0.6f), new(0.4f, 0.2f, 0.6f),
        new(1f, 0f, 1f), new(0.7f, 0f, 0.7f), new(0f, 0f, 0f), new(1f, 1f, 1f), new(0.5f, 0.5f, 0.5f), new(0.8f, 0.8f, 0.8f),
        new(0.5f, 0.5f, 0.5f), new(0.8f, 0.8f, 0.8f), new(0f, 1f, 1f), new(0f, 1f, 1f), new(0f, 1f, 1f), new(0f, 1f, 1f),
        new(0f, 1f, 1f), new(0f, 1f, 1f),
    ];

    /// <summary>Each connection's two points, from first.</summary>
    public static readonly ImmutableArray<(EP From, EP To)> connects =
    [
        (EP.neck, EP.sho_r), (EP.sho_r, EP.elb_r), (EP.elb_r, EP.wri_r), (EP.neck, EP.sho_l), (EP.sho_l, EP.elb_l), (EP.elb_l, EP.wri_l),
        (EP.sim_bip_pelvis, EP.hip_r), (EP.hip_r, EP.kne_r), (EP.kne_r, EP.ank_r), (EP.sim_bip_pelvis, EP.hip_l), (EP.hip_l, EP.kne_l),
        (EP.kne_l, EP.ank_l), (EP.head, EP.neck), (EP.neck, EP.sp2), (EP.sp2, EP.sp1), (EP.sp1, EP.sim_bip_pelvis),
        (EP.ank_r, EP.toe_r), (EP.ank_r, EP.heel_r), (EP.heel_r, EP.toe_r), (EP.ank_l, EP.toe_l), (EP.ank_l, EP.heel_l),
        (EP.heel_l, EP.toe_l), (EP.sim_bip_head, EP.sim_bip_neck), (EP.sim_bip_neck, EP.sp2), (EP.sim_bip_neck, EP.sim_bip_cla_r),
        (EP.sim_bip_cla_r, EP.sho_r), (EP.sim_bip_neck, EP.sim_bip_cla_l), (EP.sim_bip_cla_l, EP.sho_l),
    ];

    public static int E2I(EP point) => (int)point;

    public static EP I2E(int index) => (EP)index;

    public static string E2S(EP point) => I2S((int)point);

    /// <summary>
    /// The cast to uint turns a negative index into a huge one, so one comparison rejects both
    /// ends: 14 gives "sp2", -1 gives "-1" and 26 gives "26".
    /// </summary>
    public static string I2S(int index) => (uint)index < s_pointNames.Length ? s_pointNames[index] : index.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Takes off the 0.01 neck offset, so 1 becomes 0.99. GetAICSpineLen divides by the same factor
    /// and undoes this up to rounding.
    /// </summary>
    public static float GetBipSpineLen(float aic_spine_len) => (1f - SegRatio[(int)SegRatioEnum.neck_offset]) * aic_spine_len;

    public static float GetAICSpineLen(float bip_spine_len) => bip_spine_len / (1f - SegRatio[(int)SegRatioEnum.neck_offset]);

    public static float GetBipNeckHeadLen(float aic_neck_head_len) => SegRatio[(int)SegRatioEnum.neck_head] * aic_neck_head_len;

    /// <summary>
    /// Undoes GetBipNeckHeadLen, turning 0.3 back into 1; the ratio must stay non-zero.
    /// </summary>
    public static float GetAICNeckHeadLen(float bip_neck_head_len) => bip_neck_head_len / SegRatio[(int)SegRatioEnum.neck_head];
}

/// <summary>The 23 bones of a biped skeleton (the numbering of motion-capture files), their parents and body points.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The names of the pose-solving tables.")]
public static class BIP
{
    /// <summary>
    /// Values index desc, both parent tables and B2A. In both parent tables a parent has a lower
    /// number than its children, so one ascending pass meets parents first.
    /// </summary>
    public enum EP
    {
        root = 0,
        pelvis,
        spine,
        spine1,
        spine2,
        neck,
        head,
        l_clavicle,
        l_upper_arm,
        l_fore_arm,
        l_hand,
        r_clavicle,
        r_upper_arm,
        r_fore_arm,
        r_hand,
        l_thigh,
        l_calf,
        l_foot,
        l_toe0,
        r_thigh,
        r_calf,
        r_foot,
        r_toe0,
        /// <summary>
        /// Must stay last: it takes the value after r_toe0, 23, and so counts the bones.
        /// </summary>
        bip_num,
    }

    public const int bip_num = (int)EP.bip_num;

    public const float spine_r = 0.4f;

    public static readonly ImmutableArray<string> desc =
    [
        "Biped Root", "Pelvis", "Spine", "Spine1", "Spine2", "Neck", "Head", "Left Clavicle", "Left UpperArm", "Left Forearm", "Left Hand",
        "Right Clavicle", "Right UpperArm", "Right Forearm", "Right Hand", "Left Thigh", "Left Calf", "Left Foot", "Left Toe0", "Right Thigh",
        "Right Calf", "Right Foot", "Right Toe0",
    ];

    /// <summary>Parents in the plain hierarchy.</summary>
    public static readonly ImmutableArray<int> PID_normal = [-1, 0, 1, 2, 3, 4, 5, 4, 7, 8, 9, 4, 11, 12, 13, 1, 15, 16, 17, 1, 19, 20, 21];

    /// <summary>Parents in the biped hierarchy: the clavicles hang from the neck, the thighs from the spine.</summary>
    public static readonly ImmutableArray<int> PID = [-1, 0, 1, 2, 3, 4, 5, 5, 7, 8, 9, 5, 11, 12, 13, 2, 15, 16, 17, 2, 19, 20, 21];

    /// <summary>Each bone's body point (-1 for none).</summary>
    public static readonly ImmutableArray<int> B2A = [-1, 20, 25, 15, 14, 21, 22, 23, 3, 4, 5, 24, 0, 1, 2, 9, 10, 11, 17, 6, 7, 8, 16];

    /// <summary>
    /// ToString is reliable here because no two members share a value. The end marker is excluded
    /// and comes back as "23".
    /// </summary>
    public static string E2S(EP bone) => bone is >= EP.root and < EP.bip_num ? bone.ToString() : ((int)bone).ToString(CultureInfo.InvariantCulture);

    public static string I2S(int index) => E2S((EP)index);
}

/// <summary>Bone rotations derived from a set of 3D body points: the chest, both clavicles and the right upper arm.</summary>
public class BodyRot
{
    public Quaternion chest_rot = Quaternion.Identity;
    public Quaternion pelvis_rot = Quaternion.Identity;
    public Quaternion r_clavicle_rot = Quaternion.Identity;
    public Quaternion r_upper_arm_rot = Quaternion.Identity;
    public Quaternion r_upper_arm_rot_yz = Quaternion.Identity;
    public float r_upper_arm_rot_x;
    public Quaternion r_lower_arm_rot = Quaternion.Identity;
    public Quaternion l_clavicle_rot = Quaternion.Identity;
    public Quaternion l_upper_arm_rot = Quaternion.Identity;
    public Quaternion l_lower_arm_rot = Quaternion.Identity;
    public Quaternion[] connects_rot = new Quaternion[AIC.connects_cnt];

    /// <summary>Points indexed by <see cref="AIC.EP"/>; fewer than the body points gives identities.</summary>
    public BodyRot(Vector3[]? points)
    {
        // The highest index read below is neck (13), so this bound covers each access.
        if (points == null || points.Length < AIC.part_cnt)
        {
            return;
        }

        Vector3 P(AIC.EP e) => points[(int)e];
        var neck = P(AIC.EP.neck);
        var a = P(AIC.EP.sho_r) - neck;
        var b = P(AIC.EP.sho_l) - neck;
        var c = (0.5f * (P(AIC.EP.hip_r) + P(AIC.EP.hip_l))) - neck;
        // Sums three normals so that one bad one cannot decide the direction. Shoulders level with
        // the neck make b × a zero, and raised shoulders flip it, yet the two normals using the
        // hip midpoint still agree. With the neck at the origin, a = (1,0,0), b = (-1,0,0) and c =
        // (0,-1,0), f is (0,0,1).
        var f = Norm(Norm(Vector3.Cross(Norm(b), Norm(a))) + Norm(Vector3.Cross(c, a)) + Norm(Vector3.Cross(b, c)));
        var u = Vector3.Cross(Norm(P(AIC.EP.sho_r) - P(AIC.EP.sho_l)), f);
        chest_rot = Mathematics.LookRotation(f, u);

        // Clavicle reads chest_rot, so these calls must come after it is set.
        r_clavicle_rot = Clavicle(P(AIC.EP.sho_r) - neck);
        l_clavicle_rot = Clavicle(P(AIC.EP.sho_l) - neck);

        var d = Norm(P(AIC.EP.elb_r) - P(AIC.EP.sho_r));
        var s = Vector3.Cross(d, Norm(neck - P(AIC.EP.sho_r)));
        // Both factors have length 1 (or 0), so this is the sine of the angle between the arm and
        // the shoulder-to-neck line.
        var sl = s.Length();
        // Below 0.01, about 0.6 degrees, the arm lies almost along that line and the cross product
        // gives no dependable direction. The clavicle's Y axis takes over, with at most 1% of s
        // blended in.
        if (sl < 0.01f)
        {
            var up = Vector3.Transform(Vector3.UnitY, r_clavicle_rot);
            s = Norm(Vector3.Lerp(up, s, sl));
        }

        // The fallback s need not be perpendicular to d. Crossing with d twice removes the part of
        // s along the arm, leaving two perpendicular axes for LookRotation.
        var armUp = Vector3.Cross(s, d);
        r_upper_arm_rot_yz = Mathematics.LookRotation(Vector3.Cross(d, armUp), armUp);

        // Slots follow AIC.EC order. Quaternion is a struct, so these are copies, and a later
        // change to a field does not reach the array.
        connects_rot[0] = r_clavicle_rot;
        connects_rot[1] = r_upper_arm_rot;
        connects_rot[2] = r_lower_arm_rot;
        connects_rot[3] = l_clavicle_rot;
        connects_rot[4] = l_upper_arm_rot;
        connects_rot[5] = l_lower_arm_rot;
    }

    /// <summary>
    /// Builds u perpendicular to both v and the chest's -Z axis, then passes two axes perpendicular
    /// to v, which leaves the third along the bone.
    /// </summary>
    private Quaternion Clavicle(Vector3 v)
    {
        var back = Vector3.Transform(-Vector3.UnitZ, chest_rot);
        var u = Norm(Vector3.Cross(back, v));
        return Mathematics.LookRotation(Vector3.Cross(v, u), u);
    }

    /// <summary>
    /// Vectors no longer than about 1e-6 become zero, because normalizing a zero vector would give
    /// NaN and spread through the later products.
    /// </summary>
    private static Vector3 Norm(Vector3 v) => v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;
}
