/*
 * Checks the static tables of AIC and BIP against each other and the rotations that BodyRot
 * computes from an array of points. All of it is plain arithmetic on numbers and arrays, so no
 * world is set up and no order of calls matters.
 */
using System.Numerics;

namespace Tovrin.Tests.Actor.Anim;

/// <summary>The body-point and biped tables of pose solving, and the rotations derived from points.</summary>
public sealed class BodyPointTests
{
    /// <summary>
    /// Number 21 is shared by a point and a count, and the point's name must come back. Number 40
    /// has no name and yields its digits.
    /// </summary>
    [Theory]
    [InlineData(5, "wri_l")]
    [InlineData(14, "sp2")]
    [InlineData(21, "sim_bip_neck")]
    [InlineData(40, "40")]
    public void Points_are_named_by_number_and_shared_count_numbers_name_the_point(int index, string name) => Assert.Equal(name, AIC.I2S(index));

    [Fact]
    public void The_tables_agree_with_each_other()
    {
        Assert.Equal("r_thigh", BIP.I2S(19));
        Assert.Equal((int)AIC.EP.total_cnt, AIC.part_color.Length);
        Assert.Equal((int)AIC.EC.total_cnt, AIC.connects.Length);
        // These arrays are indexed by bone number, so a bone added to one must be added to all of
        // them.
        Assert.All(new[] { BIP.desc.Length, BIP.PID.Length, BIP.PID_normal.Length, BIP.B2A.Length }, n => Assert.Equal(BIP.bip_num, n));
        // Every biped bone's parent comes before it, so a walk from the root reaches each bone once.
        Assert.All(Enumerable.Range(1, BIP.bip_num - 1), i => Assert.InRange(BIP.PID[i], 0, i - 1));
        Assert.Equal((AIC.EP.neck, AIC.EP.sho_r), AIC.connects[(int)AIC.EC.neck_sho_r]);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.37f)]
    public void Spine_and_neck_lengths_convert_both_ways(float length)
    {
        Assert.Equal(length, AIC.GetAICSpineLen(AIC.GetBipSpineLen(length)), 5);
        Assert.Equal(length, AIC.GetAICNeckHeadLen(AIC.GetBipNeckHeadLen(length)), 5);
    }

    [Fact]
    public void An_upright_body_facing_forward_gets_an_unturned_chest()
    {
        // The points that are not set stay at the origin; the chest needs none of them here.
        var p = new Vector3[(int)AIC.EP.total_cnt];
        p[(int)AIC.EP.neck] = new Vector3(0, 1.5f, 0);
        p[(int)AIC.EP.sho_r] = new Vector3(0.2f, 1.5f, 0);
        p[(int)AIC.EP.sho_l] = new Vector3(-0.2f, 1.5f, 0);
        p[(int)AIC.EP.hip_r] = new Vector3(0.1f, 1f, 0);
        p[(int)AIC.EP.hip_l] = new Vector3(-0.1f, 1f, 0);
        p[(int)AIC.EP.elb_r] = new Vector3(0.2f, 1.2f, 0);

        var rot = new BodyRot(p);
        var forward = Vector3.Transform(Vector3.UnitZ, rot.chest_rot);
        var up = Vector3.Transform(Vector3.UnitY, rot.chest_rot);
        // The absolute value accepts either sign, so this proves that the axis lies along Z, not
        // which way it points.
        Assert.True(MathF.Abs(MathF.Abs(forward.Z) - 1f) < 1e-4f, forward.ToString());
        Assert.True(MathF.Abs(MathF.Abs(up.Y) - 1f) < 1e-4f, up.ToString());
        Assert.Equal(rot.r_clavicle_rot, rot.connects_rot[0]);
        Assert.Equal(Quaternion.Identity, rot.connects_rot[1]);
        // The default quaternion is all zeros, which is different from the identity expected for
        // connection 1.
        Assert.Equal(default, rot.connects_rot[6]);
    }
}
