using System.Buffers.Binary;
using Tovrin.Net;

/// <summary>One recorded outgoing frame: when it went out and its bytes exactly as they were written.</summary>
public sealed class PBRobotSendingPacket
{
    /// <summary>Seconds from the start of the recording.</summary>
    public float sending_time { get; set; }

    /// <summary>One complete outgoing frame (header, scrambled, sequenced), written to the connection unchanged.</summary>
    public byte[] sending_data { get; set; } = [];
}

/// <summary>A ".robot" recording: the outgoing frames of a session in sending order.</summary>
public sealed class PBRobotSendingRecord
{
    public List<PBRobotSendingPacket> packet { get; } = [];
}

/// <summary>
/// The ".robot" file: one protocol-buffers message without a length prefix (field 1, repeated packet; in a packet
/// field 1 the time as a fixed 32-bit float, field 2 the frame's bytes). A recording is outside input: the file,
/// the packet count and each frame are bounded, and anything malformed is refused with
/// <see cref="InvalidDataException"/> naming what is wrong, before a robot sends a byte of it.
/// </summary>
public static class RobotRecordFile
{
    public const string Extension = ".robot";

    /// <summary>Larger files are not recordings a robot could replay.</summary>
    public const long MaxFileBytes = 64L << 20;

    public const int MaxPackets = 1_000_000;

    /// <summary>A recorded frame must hold an uplink header and fit the robot's send buffer.</summary>
    public const int MinFrameBytes = Tovrin.Net.FrameLayout.UplinkHeaderSize;

    public const int MaxFrameBytes = RobotNetworkLimits.SendBuffLength;

    private const int WireLengthDelimited = WireFormat.LengthDelimited;
    private const int WireFixed32 = WireFormat.Fixed32;

    /// <summary>Reads and checks a recording file.</summary>
    public static PBRobotSendingRecord Read(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            throw new FileNotFoundException("No recording at " + path, path);
        }

        if (info.Length > MaxFileBytes)
        {
            throw new InvalidDataException($"Recording {path} is {info.Length} bytes, more than {MaxFileBytes}");
        }

        return Parse(File.ReadAllBytes(path));
    }

    /// <summary>Writes a recording, replacing any file of that name only once the whole recording is on disk.</summary>
    public static void Write(string path, PBRobotSendingRecord record)
    {
        ArgumentNullException.ThrowIfNull(path);
        var bytes = Serialize(record);
        var temporary = path + ".tmp";
        File.WriteAllBytes(temporary, bytes);
        File.Move(temporary, path, overwrite: true);
    }

    public static byte[] Serialize(PBRobotSendingRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        using var stream = new MemoryStream();
        Span<byte> scratch = stackalloc byte[10];
        foreach (var p in record.packet)
        {
            var data = p.sending_data ?? [];
            var inner = 1 + 4 + 1 + WireFormat.VarintLength((ulong)data.Length) + data.Length;
            stream.WriteByte((1 << 3) | WireLengthDelimited);
            stream.Write(scratch[..WireFormat.WriteVarint(scratch, (ulong)inner)]);
            stream.WriteByte((1 << 3) | WireFixed32);
            BinaryPrimitives.WriteSingleLittleEndian(scratch, p.sending_time);
            stream.Write(scratch[..4]);
            stream.WriteByte((2 << 3) | WireLengthDelimited);
            stream.Write(scratch[..WireFormat.WriteVarint(scratch, (ulong)data.Length)]);
            stream.Write(data);
        }

        return stream.ToArray();
    }

    /// <summary>Decodes and checks a recording held in memory.</summary>
    public static PBRobotSendingRecord Parse(ReadOnlySpan<byte> bytes)
    {
        if (bytes.Length > MaxFileBytes)
        {
            throw new InvalidDataException($"Recording of {bytes.Length} bytes, more than {MaxFileBytes}");
        }

        var record = new PBRobotSendingRecord();
        var pos = 0;
        while (pos < bytes.Length)
        {
            var (field, wire) = WireFormat.ReadTag(bytes, ref pos, "recording");
            if (field == 1 && wire == WireLengthDelimited)
            {
                if (record.packet.Count == MaxPackets)
                {
                    throw new InvalidDataException($"Recording holds more than {MaxPackets} packets");
                }

                var body = WireFormat.ReadLengthDelimited(bytes, ref pos, "packet " + record.packet.Count);
                record.packet.Add(ParsePacket(body, record.packet.Count));
            }
            else
            {
                WireFormat.Skip(bytes, ref pos, wire, "recording");
            }
        }

        return record;
    }

    private static PBRobotSendingPacket ParsePacket(ReadOnlySpan<byte> bytes, int index)
    {
        var what = "packet " + index;
        var packet = new PBRobotSendingPacket();
        var hasData = false;
        var pos = 0;
        while (pos < bytes.Length)
        {
            var (field, wire) = WireFormat.ReadTag(bytes, ref pos, what);
            if (field == 1 && wire == WireFixed32)
            {
                if (bytes.Length - pos < 4)
                {
                    throw new InvalidDataException(what + ": its time is cut short");
                }

                packet.sending_time = BinaryPrimitives.ReadSingleLittleEndian(bytes[pos..]);
                pos += 4;
            }
            else if (field == 2 && wire == WireLengthDelimited)
            {
                var data = WireFormat.ReadLengthDelimited(bytes, ref pos, what);
                if (data.Length is < MinFrameBytes or > MaxFrameBytes)
                {
                    throw new InvalidDataException($"{what}: a frame of {data.Length} bytes (a frame has {MinFrameBytes} to {MaxFrameBytes})");
                }

                packet.sending_data = data.ToArray();
                hasData = true;
            }
            else
            {
                WireFormat.Skip(bytes, ref pos, wire, what);
            }
        }

        if (!hasData)
        {
            throw new InvalidDataException(what + " has no frame");
        }

        if (!float.IsFinite(packet.sending_time) || packet.sending_time < 0f)
        {
            throw new InvalidDataException($"{what}: its time {packet.sending_time.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a time from the start");
        }

        return packet;
    }
}

/// <summary>The robot connection's buffers.</summary>
public static class RobotNetworkLimits
{
    public const int ReceiveBuffLength = 102400;
    public const int SendBuffLength = 102400;
}
