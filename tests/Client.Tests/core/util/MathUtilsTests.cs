/*
 * Checks the numeric helpers of Utils, MathGUtils, MathfUtils and EM: angles, distances,
 * tolerances, random numbers, parsing, quaternions and matrices. Where two classes offer the same
 * helper, the same input goes through both, so a change to one has to be matched in the other. The
 * random helpers read a table through a static cursor, which their tests set before drawing.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Core.Utilities;

public sealed class MathUtilsTests
{
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, -1f, 4.712389f)]
    [InlineData(-1f, 0f, 3.1415927f)]
    [InlineData(0f, 1f, 1.5707964f)]
    public void Vector3ToAngle_lies_in_zero_to_two_pi(float x, float z, float expected)
    {
        // The angle runs from +X towards +Z and ignores y, hence the 5 here and the 0 below. For
        // (0, -1) the arctangent is -π/2, and a full turn is added to give 4.712389.
        Assert.Equal(expected, Utils.Vector3ToAngle(new Vector3(x, 5, z)), 5);
        Assert.Equal(expected, MathGUtils.Vector3ToAngle(new Vector3(x, 0, z)), 5);
        var back = Utils.RadianToVector3(expected);
        Assert.True(Utils.Vector3Equal(Vector3.Normalize(new Vector3(x, 0, z)), back), $"{back}");
    }

    /// <summary>
    /// The result is the larger absolute difference plus 0.42 times the smaller. Differences 3 and
    /// 4 give 4 + 1.26 = 5.26 where the true distance is 5, and 3 and 3 give 4.26 where it is about
    /// 4.243.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 3f, 4f, 5.26f)]
    [InlineData(3f, 3f, 0f, 0f, 4.26f)]
    [InlineData(-2f, 0f, 0f, 0f, 2f)]
    public void Fast_distance_adds_0_42_of_the_smaller_difference(float p1x, float p1y, float p2x, float p2y, float expected)
    {
        Assert.Equal(expected, Utils.fastApproxDistance(p1x, p1y, p2x, p2y), 5);
        Assert.Equal(expected, MathfUtils.fastApproxDeltaDistance(p1x - p2x, p1y - p2y), 5);
    }

    [Fact]
    public void Tolerances_are_inclusive_or_exclusive_as_each_comparison_states()
    {
        // A difference of 0.0001 passes IsEqualEx, whose limit is inclusive, yet fails IsXZEqual,
        // whose limit is exclusive.
        var d = new Vector3(0.0001f, 0.0001f, 0.0001f);
        Assert.True(Utils.IsEqualEx(Vector3.Zero, d));
        Assert.False(Utils.IsXZEqual(Vector3.Zero, new Vector3(0.0001f, 0, 0)));
        Assert.True(MathfUtils.IsXZEqual(Vector3.Zero, new Vector3(0.00009f, 50, 0)));
        Assert.True(Utils.Vector3EqualRejectY(Vector3.Zero, new Vector3(0.001f, 9, -0.001f)));
        Assert.False(Utils.Vector3Equal(Vector3.Zero, new Vector3(0, 0.0011f, 0)));
        Assert.True(Utils.floatEqual(1f, 1.00009f));
        Assert.False(Utils.floatEqual(1f, 1.0002f));
        Assert.False(MathfUtils.Approximately(1f, 1.00001f));
        Assert.Equal(5f, Utils.GetDistance(new Vector3(0, 100, 0), new Vector3(3, -7, 4)), 5);
        // Height is ignored here as well, but the result is the larger of the differences 3 and 4,
        // not the length 5.
        Assert.Equal(4f, Utils.GetDistanceEx(new Vector3(0, 100, 0), new Vector3(3, -7, -4)));
        // The bounds are reversed on purpose. The lower bound is tested first, and since 5 is
        // below 10 the answer is 10.
        Assert.Equal(10, Utils.Clamp(5, 10, 0));
        Assert.Equal(3, MathfUtils.Clamp(3, 0, 10));
    }

    [Fact]
    public void RandomInt_walks_the_table_and_wraps_to_its_first_fraction()
    {
        // The cursor moves before the table is read. From 119 it passes the end and wraps to the
        // first entry, which gives 6, and the next draw reads the second entry, 83.
        Utils._nextRandId = 119;
        Assert.Equal(6, Utils.RandomInt(100));
        Assert.Equal(83, Utils.RandomInt(100));
        // A negative cursor also leads to the first entry.
        Utils._nextRandId = -5;
        Assert.Equal(6, Utils.RandomInt(100));

        // Each class keeps its own cursor.
        MathfUtils._nextRandId = 0;
        // MathfUtils starts at 0 and moves on to the second entry, while Utils wraps to the first.
        // A shared cursor would break one of the two results.
        Utils._nextRandId = 119;
        Assert.Equal(83, MathfUtils.RandomInt(100));
        Assert.Equal(6, Utils.RandomInt(100));
    }

    [Fact]
    public void The_random_cursor_starts_inside_the_table()
    {
        // Negative starting values are allowed because RandomInt maps them to the first entry.
        Assert.InRange(new Utils.RandomTable().Cursor, -119, 119);
    }

    /// <summary>
    /// Brackets and spaces are accepted, but a vector with only two numbers gives zero as a whole
    /// and not a partly filled result.
    /// </summary>
    [Theory]
    [InlineData(null, 0f, 0f, 0f)]
    [InlineData("", 0f, 0f, 0f)]
    [InlineData("1,2,3", 1f, 2f, 3f)]
    [InlineData("[1.5, -2, 3]", 1.5f, -2f, 3f)]
    [InlineData("1,2", 0f, 0f, 0f)]
    public void Str2Vec3_parses_config_vectors_or_gives_zero(string? text, float x, float y, float z)
    {
        Assert.Equal(new Vector3(x, y, z), Utils.Str2Vec3(text));
        Assert.Equal(new Vector3(x, y, z), MathGUtils.str2Vector3(text));
    }

    [Fact]
    public void Str2Color_is_white_for_empty_and_transparent_black_for_nonsense()
    {
        Assert.Equal(new Color32(255, 255, 255, 255), Utils.str2Color(""));
        Assert.Equal(new Color32(0, 0, 0, 0), MathGUtils.str2Color("nope"));
        // Six hex digits carry no alpha, so it becomes 255, and the last pair, 10, is 16.
        Assert.Equal(new Color32(255, 0, 16, 255), Utils.str2Color("FF0010"));
    }

    /// <summary>
    /// When w is negative all four signs flip, which leaves the rotation unchanged: (0, 2, 0, -2)
    /// has length 2.828 and becomes (0, -0.7071, 0, 0.7071). A zero quaternion has no direction to
    /// scale and becomes the identity.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, -2f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(0f, 2f, 0f, -2f, 0f, -0.70710677f, 0f, 0.70710677f)]
    [InlineData(3f, 0f, 4f, 0f, 0.6f, 0f, 0.8f, 0f)]
    public void QuatNorm_gives_unit_length_with_non_negative_w(float x, float y, float z, float w, float ex, float ey, float ez, float ew)
    {
        var q = EM.QuatNorm(new Quaternion(x, y, z, w));
        Assert.Equal(ex, q.X, 5);
        Assert.Equal(ey, q.Y, 5);
        Assert.Equal(ez, q.Z, 5);
        Assert.Equal(ew, q.W, 5);
    }

    /// <summary>
    /// Each row holds the encoded bytes, the number of bytes the reader must consume and the
    /// expected x, y, z and w. Some encodings take one byte and others seven.
    /// </summary>
    public static TheoryData<byte[], int, float, float, float, float> CompressedRotations => new()
    {
        { [6], 1, 0f, 0f, 1f, 0f },
        { [4], 1, 1f, 0f, 0f, 0f },
        { [1, 0, 0, 0, 0, 0x10, 0x27], 7, 0f, 0f, 0f, 1f },
        { [3, 0x10, 0x27, 0x10, 0x27, 0x10, 0x27], 7, 0.57735f, 0.57735f, 0.57735f, 0f },
        { [0, 0, 0, 0, 0, 0, 0], 7, 1f, 0f, 0f, 0f },
        { [200, 0xF0, 0xD8, 0, 0, 0, 0], 7, -1f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(CompressedRotations))]
    public void ReadCompressedRotation_rebuilds_the_left_out_component(byte[] bytes, int consumed, float x, float y, float z, float w)
    {
        // The extra byte at the end lets a read that goes too far succeed, so the mistake shows up
        // in Position and not as an end-of-stream error.
        using var reader = new BinaryReader(new MemoryStream([.. bytes, 0xEE]));
        var q = EM.ReadCompressedRotation(reader);
        Assert.Equal(consumed, reader.BaseStream.Position);
        Assert.Equal((x, y, z, w), (Round(q.X), Round(q.Y), Round(q.Z), Round(q.W)));

        static float Round(float v) => MathF.Round(v, 5);
    }

    [Fact]
    public void Matrices_round_trip_translation_rotation_and_scale()
    {
        var q = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.6f));
        var p = new Vector3(1, 2, 3);
        // The quaternion is passed at three times unit length. FromPQ has to normalise it, or the
        // scale extracted below would not be one.
        var m = EM.FromPQ(p, new Quaternion(q.X * 3, q.Y * 3, q.Z * 3, q.W * 3));

        Assert.Equal(p, EM.ExtractTranslationFromMatrix(m));
        Assert.True(Mathematics.Approximately(Vector3.One, EM.ExtractScaleFromMatrix(m), 1e-5f));
        Assert.True(Mathematics.Angle(q, EM.ExtractRotationFromMatrix(m)) < 0.01f);
        Assert.True(Mathematics.Angle(q, EM.M2Q(EM.Q2M(q))) < 0.01f);

        // A point through Q2M turns as through the quaternion itself.
        var v = new Vector3(0.3f, -1, 2);
        // Vector3.Transform treats the point as a row vector. A transposed matrix would turn it
        // the opposite way and fail here.
        Assert.True(Mathematics.Approximately(Vector3.Transform(v, q), Vector3.Transform(v, EM.Q2M(q)), 1e-5f));
    }

    /// <summary>
    /// A half turn about one axis leaves 1 on that axis's diagonal cell and -1 on the other two.
    /// The first three rows therefore each make a different cell the largest, and the last row is a
    /// mixed rotation.
    /// </summary>
    [Theory]
    [InlineData(0f, 180f, 0f)]  // trace -1: falls to the m11 branch
    [InlineData(180f, 0f, 0f)]
    [InlineData(0f, 0f, 180f)]
    [InlineData(30f, 60f, 90f)]
    public void M2Q_covers_every_branch(float x, float y, float z)
    {
        var q = Mathematics.Euler(x, y, z);
        Assert.True(Mathematics.Angle(q, EM.M2Q(EM.Q2M(q))) < 0.05f);
    }
}
