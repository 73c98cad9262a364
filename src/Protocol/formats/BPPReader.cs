using System.Buffers.Binary;
using System.Collections.Immutable;
using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Tovrin.Engine;

/// <summary>One transform of a motion-capture recording: its place in the skeleton and its sampled local motion.</summary>
public sealed class TfmRec
{
    public string tfm_name = string.Empty;
    public int tfm_id = -1;
    public int parent_id = -1;
    public int twist_pid = -1;
    public int bip_id = -1;
    public bool need_record_anim;
    public List<Vector3> pos_list = [];
    public List<Quaternion> rot_list = [];
    public Vector3 local_scale = Vector3.One;
}

/// <summary>One animated channel of a motion-capture clip: the transform at a path below the model and a property of it.</summary>
public readonly record struct BppCurveBinding(string Path, string Property, AnimationCurve Curve);

/// <summary>
/// Reads the motion-capture clip files the video service produces (".anim" under the downloaded "dongbu" folder):
/// per transform a name, a parent, a biped bone id and sampled local rotations and positions, key-framed samples
/// filled in by blending. The files come from outside, so every count is bounded by the bytes left and by a sane
/// maximum, every index is checked, and any fault reads as "no clip": <c>LoadBppBin</c> answers false and
/// leaves the reader empty, never throwing.
/// </summary>
public sealed partial class BPPReader
{
    public const int Magic = 0x20199BA1;
    public const int FileVersion = 1;

    /// <summary>The most transforms a recording may hold.</summary>
    public const int MaxRecords = 1024;

    /// <summary>The longest sample list after filling in (20 minutes at 30 frames a second).</summary>
    public const int MaxFrames = 36_000;

    /// <summary>The most samples of all lists together after filling in, and the most keys of one clip's channels: the memory one file can take.</summary>
    public const int MaxTotalSamples = 4_000_000;

    public const int MaxNameBytes = 256;

    public const string RootPrefixWarning = "Create Tpose_Anim_BPP Failed!\n\t view_tfm_records:";

    private static readonly ImmutableArray<string> s_rotationProperties = ["localRotation.x", "localRotation.y", "localRotation.z", "localRotation.w"];
    private static readonly ImmutableArray<string> s_positionProperties = ["localPosition.x", "localPosition.y", "localPosition.z"];

    public List<TfmRec> view_tfm_records { get; } = [];

    public int bpp_frame_cnt { get; private set; }

    public float bpp_bin_fps { get; private set; } = 30f;

    /// <summary>The recording's own frame count, kept as read; the real count is derived.</summary>
    public int full_frame_cnt { get; private set; }

    /// <summary>Why the last load failed, for the log; empty after a success.</summary>
    public string LastError { get; private set; } = string.Empty;

    public static bool IsValid(BPPReader? reader) => reader is not null && reader.bpp_frame_cnt > 0 && reader.view_tfm_records.Count > 0;

    /// <summary>
    /// A clip name as the video service gives it: letters, digits, '_' and '-', at most 64. Checked before the name
    /// becomes a file name, so it can never leave the motion-capture folder.
    /// </summary>
    public static bool IsValidClipName(string? name) => name is not null && ClipNamePattern().IsMatch(name);

    /// <summary>
    /// The file of clip <paramref name="name"/> inside <paramref name="folder"/>, or false when the name is not a clip
    /// name or the path would resolve outside the folder.
    /// </summary>
    public static bool TryGetClipPath(string folder, string? name, out string path)
    {
        path = string.Empty;
        if (string.IsNullOrEmpty(folder) || !IsValidClipName(name))
        {
            return false;
        }

        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, name + ".anim"));
        var inside = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(inside, StringComparison.Ordinal))
        {
            return false;
        }

        path = full;
        return true;
    }

    public void ClearAll()
    {
        view_tfm_records.Clear();
        bpp_frame_cnt = 0;
        bpp_bin_fps = 30f;
        full_frame_cnt = 0;
    }

    /// <summary>Parses a file; false (the reader left empty) for a wrong magic number or version or any fault in the data.</summary>
    public bool LoadBppBin(ReadOnlySpan<byte> bytes)
    {
        ClearAll();
        LastError = string.Empty;
        try
        {
            var cursor = new Cursor(bytes);
            if (!Parse(ref cursor, out var error))
            {
                LastError = error;
                ClearAll();
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is ArgumentException or OverflowException or IndexOutOfRangeException)
        {
            // The cursor checks every read; this is the last line, so a fault in the data is never a crash.
            LastError = e.Message;
            ClearAll();
            return false;
        }
    }

    public bool LoadBppBin(byte[]? bytes) => bytes is not null && LoadBppBin(bytes.AsSpan());

    /// <summary>The record's rotation at frame <paramref name="fid"/> (its list repeats); identity without samples or record.</summary>
    public Quaternion GetLocalRot(int fid, int tfm_id)
    {
        if ((uint)tfm_id >= (uint)view_tfm_records.Count)
        {
            return Quaternion.Identity;
        }

        var list = view_tfm_records[tfm_id].rot_list;
        return list.Count == 0 ? Quaternion.Identity : list[Wrap(fid, list.Count)];
    }

    /// <summary>The record's position at frame <paramref name="fid"/> (its list repeats); zero without samples or record.</summary>
    public Vector3 GetLocalPos(int fid, int tfm_id)
    {
        if ((uint)tfm_id >= (uint)view_tfm_records.Count)
        {
            return Vector3.Zero;
        }

        var list = view_tfm_records[tfm_id].pos_list;
        return list.Count == 0 ? Vector3.Zero : list[Wrap(fid, list.Count)];
    }

    /// <summary>The names from the topmost ancestor down to the record, joined with "/".</summary>
    public string GetNamePath(TfmRec record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var names = new List<string> { record.tfm_name };
        var node = record;
        // Bounded by the record count, so a loop of parents in a bad file cannot hang.
        for (int guard = 0; guard < view_tfm_records.Count && Parent(node) is { } parent; guard++)
        {
            names.Add(parent.tfm_name);
            node = parent;
        }

        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>The topmost ancestor (the record itself when it has no parent).</summary>
    public TfmRec GetRoot(TfmRec record)
    {
        ArgumentNullException.ThrowIfNull(record);
        var node = record;
        for (int guard = 0; guard < view_tfm_records.Count && Parent(node) is { } parent; guard++)
        {
            node = parent;
        }

        return node;
    }

    /// <summary>
    /// The length of the top name to strip from every path: the topmost ancestor of the last root bone (biped 0) when
    /// it has a parent, else of the last right thigh (biped 19) when that has one; -1 when neither has a parent.
    /// </summary>
    public int RootPrefixLength()
    {
        foreach (var bip in (ReadOnlySpan<int>)[0, 19])
        {
            if (view_tfm_records.FindLast(r => r.bip_id == bip) is { } record && Parent(record) is not null)
            {
                return GetRoot(record).tfm_name.Length;
            }
        }

        return -1;
    }

    /// <summary>
    /// The clip's channels: for every record from index 1 with a path left after the top name is stripped, its local
    /// rotation (x, y, z, w, each key on the side nearest the previous one) and, when it has more than one position
    /// sample, its local position, keyed at every frame when it moves and at frame 0 when it is still. None, with the
    /// warning logged, when the reader holds no frames or no records.
    /// </summary>
    public List<BppCurveBinding>? BuildCurves()
    {
        if (!IsValid(this))
        {
            Log.Warning(RootPrefixWarning + view_tfm_records.Count.ToString(CultureInfo.InvariantCulture)
                + "\n\t bpp_frame_cnt: " + bpp_frame_cnt.ToString(CultureInfo.InvariantCulture)
                + "\n\t bpp_bin_fps: " + bpp_bin_fps.ToString(CultureInfo.InvariantCulture));
            return null;
        }

        var strip = RootPrefixLength() + 1;
        var step = bpp_bin_fps > 0f && float.IsFinite(bpp_bin_fps) ? 1f / bpp_bin_fps : 1f / 30f;
        var result = new List<BppCurveBinding>();
        for (int id = 1; id < view_tfm_records.Count; id++)
        {
            var record = view_tfm_records[id];
            var full = GetNamePath(record);
            var path = strip <= 0 ? full : full.Length > strip ? full[strip..] : string.Empty;
            if (path.Length == 0)
            {
                continue;
            }

            var frames = record.need_record_anim ? bpp_frame_cnt : 1;
            var rotation = new float[4][];
            var position = new float[3][];
            for (int c = 0; c < 4; c++)
            {
                rotation[c] = new float[frames];
            }

            for (int c = 0; c < 3; c++)
            {
                position[c] = new float[frames];
            }

            var previous = Quaternion.Identity;
            for (int f = 0; f < frames; f++)
            {
                var q = GetLocalRot(f, id);
                if (f > 0 && Quaternion.Dot(q, previous) < 0f)
                {
                    q = -q;
                }

                previous = q;
                rotation[0][f] = q.X;
                rotation[1][f] = q.Y;
                rotation[2][f] = q.Z;
                rotation[3][f] = q.W;
                var p = GetLocalPos(f, id);
                position[0][f] = p.X;
                position[1][f] = p.Y;
                position[2][f] = p.Z;
            }

            for (int c = 0; c < 4; c++)
            {
                result.Add(new BppCurveBinding(path, s_rotationProperties[c], Curve(rotation[c], step)));
            }

            if (record.pos_list.Count > 1)
            {
                for (int c = 0; c < 3; c++)
                {
                    result.Add(new BppCurveBinding(path, s_positionProperties[c], Curve(position[c], step)));
                }
            }
        }

        return result;
    }

    /// <summary>
    /// Decodes one stored rotation: selector 4..7 is a unit axis (x, y, z, w); otherwise three components times 10000,
    /// the selector naming the left-out one (0 x, 1 y, 2 z, any other w), rebuilt from the unit length.
    /// </summary>
    public static Quaternion DecodeRotation(byte selector, short a16, short b16, short c16)
    {
        switch (selector)
        {
            case 4:
                return new Quaternion(1f, 0f, 0f, 0f);
            case 5:
                return new Quaternion(0f, 1f, 0f, 0f);
            case 6:
                return new Quaternion(0f, 0f, 1f, 0f);
            case 7:
                return Quaternion.Identity;
        }

        float a = a16 / 10000f, b = b16 / 10000f, c = c16 / 10000f;
        var l = (a * a) + (b * b) + (c * c);
        float missing;
        if (l > 1f)
        {
            var length = MathF.Sqrt(l);
            a /= length;
            b /= length;
            c /= length;
            missing = 0f;
        }
        else
        {
            missing = MathF.Sqrt(1f - l);
        }

        return selector switch
        {
            0 => new Quaternion(missing, a, b, c),
            1 => new Quaternion(a, missing, b, c),
            2 => new Quaternion(a, b, missing, c),
            _ => new Quaternion(a, b, c, missing),
        };
    }

    /// <summary>Unit length with w not negative; a near-zero (or not finite) quaternion is the identity.</summary>
    public static Quaternion NormalizeRotation(Quaternion q)
    {
        var l = q.LengthSquared();
        if (MathF.Abs(l) < 0.000001f || !float.IsFinite(l))
        {
            return Quaternion.Identity;
        }

        q *= 1f / MathF.Sqrt(l);
        return q.W < 0f ? -q : q;
    }

    private static int Wrap(int fid, int count) => ((fid % count) + count) % count;

    // Straight lines between the frames: the slope to each neighbour is the key's tangent on that side.
    private static AnimationCurve Curve(float[] values, float step)
    {
        var keys = new Keyframe[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            var inSlope = i > 0 ? (values[i] - values[i - 1]) / step : 0f;
            var outSlope = i + 1 < values.Length ? (values[i + 1] - values[i]) / step : 0f;
            keys[i] = new Keyframe(i * step, values[i], inSlope, outSlope);
        }

        return new AnimationCurve(keys);
    }

    private TfmRec? Parent(TfmRec record) =>
        (uint)record.parent_id < (uint)view_tfm_records.Count && record.parent_id != record.tfm_id ? view_tfm_records[record.parent_id] : null;

    private bool Parse(ref Cursor cursor, out string error)
    {
        if (!cursor.Int32(out var magic) || !cursor.Int32(out var version) || magic != Magic || version != FileVersion)
        {
            error = "not a motion-capture clip (magic or version)";
            return false;
        }

        if (!cursor.Single(out var fps) || !cursor.Int32(out var fullFrames) || !cursor.Int32(out var keyFlag) || !cursor.Int32(out var twistCount))
        {
            error = "the header ends early";
            return false;
        }

        if (twistCount < 0 || twistCount > MaxRecords || (long)twistCount * 8 > cursor.Remaining)
        {
            error = "bad twist count " + twistCount.ToString(CultureInfo.InvariantCulture);
            return false;
        }

        var twists = new (int Index, int Parent)[twistCount];
        for (int i = 0; i < twistCount; i++)
        {
            cursor.Int32(out twists[i].Index);
            cursor.Int32(out twists[i].Parent);
        }

        // Each record takes at least a name length, two ids, a scale and two counts: 29 bytes.
        if (!cursor.Int32(out var recordCount) || recordCount < 0 || recordCount > MaxRecords || (long)recordCount * 29 > cursor.Remaining)
        {
            error = "bad record count";
            return false;
        }

        bpp_bin_fps = fps;
        full_frame_cnt = fullFrames;
        var keyed = keyFlag != -1;
        long samples = 0;
        var frameCount = 0;
        for (int k = 0; k < recordCount; k++)
        {
            var record = new TfmRec { tfm_id = k };
            if (!cursor.String(out record.tfm_name) || !cursor.Int32(out record.parent_id) || !cursor.Int32(out record.bip_id)
                || !cursor.Vector3(out record.local_scale))
            {
                error = $"record {k} ends early";
                return false;
            }

            if (record.parent_id < -1 || record.parent_id >= recordCount)
            {
                error = $"record {k} names parent {record.parent_id} of {recordCount}";
                return false;
            }

            if (!ReadRotations(ref cursor, keyed, record.rot_list, ref samples)
                || !ReadPositions(ref cursor, keyed, record.pos_list, ref samples))
            {
                error = $"record {k}: bad samples";
                return false;
            }

            frameCount = Math.Max(frameCount, Math.Max(record.rot_list.Count, record.pos_list.Count));
            record.need_record_anim = record.rot_list.Count >= 2 || record.pos_list.Count > 1;
            view_tfm_records.Add(record);
        }

        // Every moving record is keyed at every frame of the clip, lists repeating: bound that too.
        var moving = view_tfm_records.Count(static r => r.need_record_anim);
        if ((long)moving * frameCount > MaxTotalSamples)
        {
            error = $"{moving} moving transforms over {frameCount} frames is more than a clip may hold";
            return false;
        }

        foreach (var (index, parent) in twists)
        {
            // A pair naming no record changes nothing.
            if ((uint)index < (uint)view_tfm_records.Count)
            {
                view_tfm_records[index].twist_pid = parent;
            }
        }

        bpp_frame_cnt = frameCount;
        error = string.Empty;
        return true;
    }

    private static bool ReadRotations(ref Cursor cursor, bool keyed, List<Quaternion> output, ref long samples)
    {
        // A rotation takes at least its selector byte, and a frame number before it when keyed.
        if (!cursor.Int32(out var count) || count < 0 || (long)count * (keyed ? 3 : 1) > cursor.Remaining)
        {
            return false;
        }

        var frames = keyed && count >= 1 ? new ushort[count] : null;
        if (frames is not null)
        {
            for (int i = 0; i < count; i++)
            {
                cursor.UInt16(out frames[i]);
            }
        }

        var stored = new Quaternion[count];
        for (int i = 0; i < count; i++)
        {
            if (!cursor.Byte(out var selector))
            {
                return false;
            }

            if (selector is >= 4 and <= 7)
            {
                stored[i] = DecodeRotation(selector, 0, 0, 0);
            }
            else if (cursor.Int16(out var a) && cursor.Int16(out var b) && cursor.Int16(out var c))
            {
                stored[i] = DecodeRotation(selector, a, b, c);
            }
            else
            {
                return false;
            }
        }

        return Expand(stored, frames, output, ref samples, static (x, y, t) => NormalizeRotation(Quaternion.Lerp(x, y, t)), NormalizeRotation);
    }

    private static bool ReadPositions(ref Cursor cursor, bool keyed, List<Vector3> output, ref long samples)
    {
        if (!cursor.Int32(out var count) || count < 0 || (long)count * (keyed ? 14 : 12) > cursor.Remaining)
        {
            return false;
        }

        var frames = keyed && count >= 1 ? new ushort[count] : null;
        if (frames is not null)
        {
            for (int i = 0; i < count; i++)
            {
                cursor.UInt16(out frames[i]);
            }
        }

        var stored = new Vector3[count];
        for (int i = 0; i < count; i++)
        {
            if (!cursor.Vector3(out stored[i]))
            {
                return false;
            }
        }

        return Expand(stored, frames, output, ref samples, Vector3.Lerp, static v => v);
    }

    /// <summary>
    /// Fills in a key-framed list: between samples k-1 and k, one value per frame step blended toward k, the last
    /// being k itself; steps that do not go forward add nothing. Unkeyed lists and single samples stay as they are.
    /// </summary>
    private static bool Expand<T>(T[] stored, ushort[]? frames, List<T> output, ref long samples, Func<T, T, float, T> blend, Func<T, T> first)
    {
        if (frames is null || stored.Length <= 1)
        {
            samples += stored.Length;
            if (stored.Length > MaxFrames || samples > MaxTotalSamples)
            {
                return false;
            }

            output.AddRange(stored);
            return true;
        }

        long length = 1;
        for (int k = 1; k < stored.Length; k++)
        {
            length += Math.Max(frames[k] - frames[k - 1], 0);
        }

        samples += length;
        if (length > MaxFrames || samples > MaxTotalSamples)
        {
            return false;
        }

        output.Capacity = (int)length;
        output.Add(first(stored[0]));
        for (int k = 1; k < stored.Length; k++)
        {
            var span = frames[k] - frames[k - 1];
            for (int i = 1; i <= span; i++)
            {
                output.Add(i == span ? first(stored[k]) : blend(stored[k - 1], stored[k], (float)i / span));
            }
        }

        return true;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,64}$", RegexOptions.CultureInvariant)]
    private static partial Regex ClipNamePattern();

    /// <summary>Little-endian reads that answer false instead of running past the end.</summary>
    private ref struct Cursor(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> m_data = data;
        private int m_offset;

        public readonly int Remaining => m_data.Length - m_offset;

        public bool Byte(out byte value)
        {
            value = 0;
            if (Remaining < 1)
            {
                return false;
            }

            value = m_data[m_offset++];
            return true;
        }

        public bool Int16(out short value)
        {
            value = 0;
            if (Remaining < 2)
            {
                return false;
            }

            value = BinaryPrimitives.ReadInt16LittleEndian(m_data[m_offset..]);
            m_offset += 2;
            return true;
        }

        public bool UInt16(out ushort value)
        {
            value = 0;
            if (Remaining < 2)
            {
                return false;
            }

            value = BinaryPrimitives.ReadUInt16LittleEndian(m_data[m_offset..]);
            m_offset += 2;
            return true;
        }

        public bool Int32(out int value)
        {
            value = 0;
            if (Remaining < 4)
            {
                return false;
            }

            value = BinaryPrimitives.ReadInt32LittleEndian(m_data[m_offset..]);
            m_offset += 4;
            return true;
        }

        public bool Single(out float value)
        {
            value = 0f;
            if (Remaining < 4)
            {
                return false;
            }

            value = BinaryPrimitives.ReadSingleLittleEndian(m_data[m_offset..]);
            m_offset += 4;
            return true;
        }

        public bool Vector3(out Vector3 value)
        {
            value = default;
            if (!Single(out var x) || !Single(out var y) || !Single(out var z))
            {
                return false;
            }

            value = new Vector3(x, y, z);
            return true;
        }

        /// <summary>A byte length as an unsigned LEB128 number, then that many bytes of UTF-8.</summary>
        public bool String(out string value)
        {
            value = string.Empty;
            var length = 0;
            for (int shift = 0; ; shift += 7)
            {
                if (shift > 28 || !Byte(out var b))
                {
                    return false;
                }

                length |= (b & 0x7F) << shift;
                if ((b & 0x80) == 0)
                {
                    break;
                }
            }

            if (length < 0 || length > MaxNameBytes || length > Remaining)
            {
                return false;
            }

            value = Encoding.UTF8.GetString(m_data.Slice(m_offset, length));
            m_offset += length;
            return true;
        }
    }
}
