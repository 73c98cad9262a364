using System.Numerics;

using Tovrin.Engine;

namespace Tovrin.Tests.Actor;

/// <summary>The motion-capture clip reader: decoding, filling in key frames, refusals, paths and the clip's channels.</summary>
public sealed class BppReaderTests
{
    private static readonly Quaternion s_a = Quaternion.Normalize(new Quaternion(0.1f, 0.2f, 0.3f, 0.9f));
    private static readonly Quaternion s_b = Quaternion.Normalize(new Quaternion(-0.3f, 0.5f, 0.1f, 0.8f));
    private static readonly Quaternion s_c = Quaternion.Normalize(new Quaternion(0.6f, -0.1f, 0.2f, 0.7f));

    [Theory]
    [InlineData(3, 6000, 0, 0, 0.6f, 0f, 0f, 0.8f)]
    [InlineData(9, 6000, 0, 0, 0.6f, 0f, 0f, 0.8f)]
    [InlineData(255, 0, 6000, 0, 0f, 0.6f, 0f, 0.8f)]
    [InlineData(0, 10000, 10000, 0, 0f, 0.7071f, 0.7071f, 0f)]
    [InlineData(1, 0, 0, 6000, 0f, 0.8f, 0f, 0.6f)]
    [InlineData(2, 0, 8000, 0, 0f, 0.8f, 0.6f, 0f)]
    [InlineData(4, 0, 0, 0, 1f, 0f, 0f, 0f)]
    [InlineData(7, 123, 0, 0, 0f, 0f, 0f, 1f)]
    public void Stored_rotations_decode_by_their_selector(int selector, int a, int b, int c, float x, float y, float z, float w)
    {
        var q = BPPReader.DecodeRotation((byte)selector, (short)a, (short)b, (short)c);
        Assert.Equal(x, q.X, 3);
        Assert.Equal(y, q.Y, 3);
        Assert.Equal(z, q.Z, 3);
        Assert.Equal(w, q.W, 3);
    }

    [Fact]
    public void A_written_file_reads_back_its_records_samples_and_twists()
    {
        var bytes = new BppWriter { Fps = 25f }
            .Add("Bip01", -1, -1, [Quaternion.Identity], [Vector3.Zero])
            .Add("Pelvis", 0, 0, [s_a, s_b], [new(0, 1, 0), new(0, 1.1f, 0), new(0, 1.2f, 0)])
            .Add("骨", 1, 19, [s_c], [new(1, 2, 3)])
            .Twist(2, 1)
            .ToArray();
        var reader = new BPPReader();

        Assert.True(reader.LoadBppBin(bytes));
        Assert.Equal(25f, reader.bpp_bin_fps);
        Assert.Equal(3, reader.bpp_frame_cnt);
        Assert.Equal(["Bip01", "Pelvis", "骨"], reader.view_tfm_records.Select(r => r.tfm_name));
        Assert.Equal([-1, 0, 1], reader.view_tfm_records.Select(r => r.parent_id));
        Assert.Equal([-1, -1, 1], reader.view_tfm_records.Select(r => r.twist_pid));
        Assert.Equal([false, true, false], reader.view_tfm_records.Select(r => r.need_record_anim));
        AssertNear(s_b, reader.GetLocalRot(1, 1));
        AssertNear(s_a, reader.GetLocalRot(2, 1), "lists repeat from their start");
        Assert.Equal(new Vector3(0, 1.2f, 0), reader.GetLocalPos(2, 1));
        Assert.Equal(new Vector3(1, 2, 3), reader.GetLocalPos(7, 2));
        Assert.Equal("Bip01/Pelvis/骨", reader.GetNamePath(reader.view_tfm_records[2]));
        Assert.Same(reader.view_tfm_records[0], reader.GetRoot(reader.view_tfm_records[2]));
    }

    [Fact]
    public void Key_frames_are_filled_in_by_blending_between_their_frame_numbers()
    {
        var bytes = new BppWriter { Keyed = true }
            .Add("Top", -1, -1, [Quaternion.Identity], [Vector3.Zero])
            .Add("Arm", 0, 5, [s_a, s_b, s_c], [new(0, 0, 0), new(2, 0, 0)], rotationFrames: [0, 4, 6], positionFrames: [10, 12])
            .ToArray();
        var reader = new BPPReader();

        Assert.True(reader.LoadBppBin(bytes));
        var arm = reader.view_tfm_records[1];
        Assert.Equal(7, arm.rot_list.Count);
        for (int i = 1; i <= 3; i++)
        {
            AssertNear(Normalized(Quaternion.Lerp(s_a, s_b, i / 4f)), arm.rot_list[i]);
        }

        AssertNear(s_b, arm.rot_list[4]);
        AssertNear(Normalized(Quaternion.Lerp(s_b, s_c, 0.5f)), arm.rot_list[5]);
        AssertNear(s_c, arm.rot_list[6]);
        Assert.Equal([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)], arm.pos_list);
        Assert.Equal(7, reader.bpp_frame_cnt);
    }

    [Fact]
    public void Without_key_frames_no_frame_numbers_are_read()
    {
        var bytes = new BppWriter { Keyed = false }
            .Add("Top", -1, -1, [s_a, s_b], [new(1, 0, 0), new(2, 0, 0)])
            .ToArray();
        var reader = new BPPReader();

        Assert.True(reader.LoadBppBin(bytes));
        Assert.Equal(2, reader.view_tfm_records[0].rot_list.Count);
        Assert.Equal(new Vector3(2, 0, 0), reader.view_tfm_records[0].pos_list[1]);
    }

    public static TheoryData<string, byte[]> Refused()
    {
        var good = Sample();
        var data = new TheoryData<string, byte[]>
        {
            { "wrong magic", new BppWriter { Magic = 0x12345678 }.Add("Top", -1, -1, [s_a], [Vector3.Zero]).ToArray() },
            { "wrong version", new BppWriter { Version = 2 }.Add("Top", -1, -1, [s_a], [Vector3.Zero]).ToArray() },
            { "a parent outside the records", new BppWriter().Add("Top", 3, -1, [s_a], [Vector3.Zero]).ToArray() },
            { "empty", [] },
        };
        foreach (var cut in new[] { 10, 30, good.Length / 2, good.Length - 1 })
        {
            data.Add($"cut at {cut}", good[..cut]);
        }

        foreach (var offset in new[] { 20, 24 })
        {
            // The twist count, then the record count, claims more than the file holds.
            var big = (byte[])good.Clone();
            BitConverter.GetBytes(0x7FFFFFF0).CopyTo(big, offset);
            data.Add($"oversized count at {offset}", big);
        }

        // A rotation count far beyond what the rest of the file could hold.
        var rotations = (byte[])good.Clone();
        var countAt = 28 + 1 + 3 + 4 + 4 + 12;
        BitConverter.GetBytes(int.MaxValue).CopyTo(rotations, countAt);
        data.Add("oversized rotation count", rotations);

        // Two key frames 65,535 frames apart would fill in more than a clip may hold.
        data.Add("frame gap beyond the maximum", new BppWriter { Keyed = true }
            .Add("Top", -1, -1, [s_a, s_b], [Vector3.Zero], rotationFrames: [0, 65535]).ToArray());
        return data;
    }

    [Theory]
    [MemberData(nameof(Refused))]
    public void Bad_files_are_refused_without_an_exception_and_leave_the_reader_empty(string what, byte[] bytes)
    {
        var reader = new BPPReader();
        Assert.True(reader.LoadBppBin(Sample()));

        Assert.False(reader.LoadBppBin(bytes), what);
        Assert.Empty(reader.view_tfm_records);
        Assert.False(BPPReader.IsValid(reader));
        Assert.Null(reader.BuildCurves());
    }

    [Fact]
    public void Channels_strip_the_top_name_and_key_still_records_once()
    {
        var positions = Enumerable.Range(0, 30).Select(i => new Vector3(0, i * 0.1f, 0)).ToArray();
        var bytes = new BppWriter()
            .Add("Bip01", -1, -1, [Quaternion.Identity], [Vector3.Zero])
            .Add("Pelvis", 0, 0, [s_a], positions)
            .Add("Hand", 1, 7, [s_b], [new(1, 0, 0)])
            .ToArray();
        var reader = new BPPReader();
        Assert.True(reader.LoadBppBin(bytes));

        var curves = reader.BuildCurves()!;

        Assert.DoesNotContain(curves, c => c.Path.StartsWith("Bip01", StringComparison.Ordinal));
        var pelvis = curves.Where(c => c.Path == "Pelvis").ToDictionary(c => c.Property, c => c.Curve);
        Assert.Equal(["localRotation.x", "localRotation.y", "localRotation.z", "localRotation.w", "localPosition.x", "localPosition.y", "localPosition.z"], pelvis.Keys);
        Assert.Equal(30, pelvis["localRotation.w"].Length);
        Assert.Equal(s_a.W, pelvis["localRotation.w"].Keys[29].Value, 3);
        Assert.Equal(2.9f, pelvis["localPosition.y"].Keys[29].Value, 3);
        Assert.Equal(29 / 30f, pelvis["localPosition.y"].Keys[29].Time, 4);
        var hand = curves.Where(c => c.Path == "Pelvis/Hand").ToList();
        Assert.Equal(4, hand.Count);
        Assert.All(hand, c => Assert.Equal(1, c.Curve.Length));
    }

    [Theory]
    [InlineData(true, 5)]
    [InlineData(false, -1)]
    public void A_root_bone_without_parent_takes_the_top_name_from_the_right_thigh(bool thighHasParent, int prefix)
    {
        var bytes = new BppWriter()
            .Add("Pelvis", -1, 0, [Quaternion.Identity], [Vector3.Zero])
            .Add("Bip01", -1, -1, [Quaternion.Identity], [Vector3.Zero])
            .Add("R Thigh", thighHasParent ? 1 : -1, 19, [s_a], [Vector3.Zero])
            .ToArray();
        var reader = new BPPReader();
        Assert.True(reader.LoadBppBin(bytes));
        Assert.Equal(prefix, reader.RootPrefixLength());
    }

    [Fact]
    public void Rotation_keys_keep_to_the_side_of_the_previous_key()
    {
        // The second sample is stored on the far side (w dropped after negating the whole).
        var far = Quaternion.Normalize(new Quaternion(0.9f, 0.1f, 0.1f, 0.3f));
        var reader = new BPPReader();
        Assert.True(reader.LoadBppBin(new BppWriter()
            .Add("Top", -1, -1, [Quaternion.Identity], [Vector3.Zero])
            .Add("Spin", 0, 0, [s_a, far], [Vector3.Zero]).ToArray()));
        var curves = reader.BuildCurves()!.Where(c => c.Path == "Spin").ToDictionary(c => c.Property, c => c.Curve);

        Quaternion Key(int i) => new(curves["localRotation.x"].Keys[i].Value, curves["localRotation.y"].Keys[i].Value,
            curves["localRotation.z"].Keys[i].Value, curves["localRotation.w"].Keys[i].Value);
        Assert.True(Quaternion.Dot(Key(0), Key(1)) >= 0f);
        AssertNear(far, Key(1));
    }

    [Fact]
    public void A_reader_without_frames_builds_nothing_and_warns()
    {
        using var log = new Tovrin.Engine.CaptureLogSink();
        Assert.Null(new BPPReader().BuildCurves());
        Assert.True(log.Contains(LogLevel.Warning, BPPReader.RootPrefixWarning + "0\n\t bpp_frame_cnt: 0"));
    }

    [Theory]
    [InlineData("clip_01", true)]
    [InlineData("A-b", true)]
    [InlineData("../secret", false)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    [InlineData("名字", false)]
    [InlineData("x.anim", false)]
    public void Clip_names_are_checked_before_they_become_paths_inside_the_folder(string name, bool valid)
    {
        var folder = Path.Combine(Path.GetTempPath(), "dongbu");
        Assert.Equal(valid, BPPReader.TryGetClipPath(folder, name, out var path));
        if (valid)
        {
            Assert.Equal(Path.Combine(Path.GetFullPath(folder), name + ".anim"), path);
        }
    }

    private static byte[] Sample() => new BppWriter()
        .Add("Top", -1, -1, [Quaternion.Identity, s_a], [Vector3.Zero])
        .Add("Child", 0, 0, [s_b, s_c], [Vector3.One, Vector3.Zero])
        .ToArray();

    private static Quaternion Normalized(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        return q.W < 0 ? -q : q;
    }

    private static void AssertNear(Quaternion expected, Quaternion actual, string? because = null)
    {
        // The file keeps four decimal places.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.9999f, because ?? $"{expected} vs {actual}");
    }
}
