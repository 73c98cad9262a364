/*
 * Pins the byte layout and the limits of the ".robot" recording file. Records are built in memory,
 * turned to bytes with Serialize and read back with Parse, while hand-written byte arrays stand
 * for input that Serialize would not produce. Refusals are expected as InvalidDataException with a
 * message that names the fault. The last test goes through Write and Read on a real path in a
 * temporary folder.
 */
namespace Tovrin.Tests.Net.Robot;

/// <summary>The ".robot" recording read back, and a malformed or oversized file refused with a clear error.</summary>
public sealed class RobotRecordFileTests
{
    private static byte[] Frame(int length, byte fill = 7) => Enumerable.Repeat(fill, length).ToArray();

    [Fact]
    public void A_recording_reads_back_as_written_and_is_the_protocol_buffers_message_the_format_names()
    {
        // Frames of 13 and 300 bytes are chosen so that one length fits a single varint byte and
        // the other needs two.
        var record = new PBRobotSendingRecord();
        record.packet.Add(new PBRobotSendingPacket { sending_time = 0f, sending_data = Frame(13, 1) });
        record.packet.Add(new PBRobotSendingPacket { sending_time = 1.5f, sending_data = Frame(300, 2) });

        var bytes = RobotRecordFile.Serialize(record);
        var back = RobotRecordFile.Parse(bytes);

        Assert.Equal([0f, 1.5f], back.packet.Select(p => p.sending_time));
        Assert.Equal([Frame(13, 1), Frame(300, 2)], back.packet.Select(p => p.sending_data));

        // Field 1 (packet, length-delimited), inside it field 1 as fixed32 and field 2 as bytes.
        Assert.Equal(new byte[] { 0x0A, 20, 0x0D, 0, 0, 0, 0, 0x12, 13 }, bytes[..9]);
        // The first packet takes 2 + 20 bytes, so the second starts at offset 22. Its length is 5
        // for the time, 3 for the frame's tag and length, and 300 for the frame: 308, written as
        // B4 02. The 300 itself is AC 02.
        Assert.Equal(new byte[] { 0x0A, 0xB4, 0x02, 0x0D, 0, 0, 0xC0, 0x3F, 0x12, 0xAC, 0x02 }, bytes[22..33]);
    }

    [Fact]
    public void An_empty_file_is_a_recording_of_no_packets_and_unknown_fields_are_skipped()
    {
        Assert.Empty(RobotRecordFile.Parse([]).packet);

        // An unknown varint field 3 at the top and an unknown fixed64 field 4 inside the packet.
        byte[] bytes = [0x18, 0x05, 0x0A, 29, 0x21, 1, 2, 3, 4, 5, 6, 7, 8, 0x0D, 0, 0, 0x80, 0x3F, 0x12, 13, .. Frame(13)];
        // The announced 29 bytes are 9 for the unknown field, 5 for the time and 15 for the frame
        // with its tag and length. A reader that skipped the wrong width would lose its place and
        // fail here.
        var packet = Assert.Single(RobotRecordFile.Parse(bytes).packet);
        Assert.Equal(1f, packet.sending_time);
        Assert.Equal(13, packet.sending_data.Length);
    }

    /// <summary>
    /// Each row holds a label for the failure text, the bytes, and a part of the expected message.
    /// In the time rows, 00 00 80 BF is -1 and 00 00 C0 7F is NaN, both in little-endian order. A
    /// tag is the field number times 8 plus the wire type, so 0x02 is field 0 and 0x0F is field 1
    /// with wire type 7. The huge length decodes to 4294967295, which does not fit a signed int.
    /// </summary>
    public static TheoryData<string, byte[], string> Malformed => new()
    {
        { "cut in a tag", [0x0A], "cut short" },
        { "a packet longer than the file", [0x0A, 50, 0x0D, 0, 0, 0, 0], "50 bytes announced" },
        { "a time cut short", [0x0A, 3, 0x0D, 0, 0], "time is cut short" },
        { "a packet without a frame", [0x0A, 5, 0x0D, 0, 0, 0, 0], "has no frame" },
        { "a frame shorter than a header", [0x0A, 4, 0x12, 2, 1, 2], "a frame of 2 bytes" },
        { "a negative time", [0x0A, 20, 0x0D, 0, 0, 0x80, 0xBF, 0x12, 13, .. Frame(13)], "is not a time" },
        { "a time that is not a number", [0x0A, 20, 0x0D, 0, 0, 0xC0, 0x7F, 0x12, 13, .. Frame(13)], "is not a time" },
        { "field number 0", [0x02, 0], "field numbered 0" },
        { "an unreadable wire type", [0x0F], "wire type 7" },
        { "an endless number", [0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01], "longer than ten bytes" },
        { "a huge announced length", [0x0A, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F], "bytes announced" },
    };

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_recording_is_refused_naming_what_is_wrong(string why, byte[] bytes, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => RobotRecordFile.Parse(bytes));
        Assert.True(e.Message.Contains(message, StringComparison.Ordinal), why + ": " + e.Message);
    }

    [Fact]
    public void A_frame_larger_than_the_send_buffer_is_refused()
    {
        var record = new PBRobotSendingRecord();
        record.packet.Add(new PBRobotSendingPacket { sending_data = Frame(RobotRecordFile.MaxFrameBytes + 1) });

        // Serialize lets the oversized frame through; the refusal comes from Parse, which counts
        // packets from 0.
        var e = Assert.Throws<InvalidDataException>(() => RobotRecordFile.Parse(RobotRecordFile.Serialize(record)));
        Assert.Contains("packet 0: a frame of 102401 bytes", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_is_written_whole_and_an_oversized_or_missing_one_is_refused_before_it_is_read()
    {
        using var folder = new TempFolder();
        var path = folder.File("walk" + RobotRecordFile.Extension);
        var record = new PBRobotSendingRecord();
        record.packet.Add(new PBRobotSendingPacket { sending_time = 2f, sending_data = Frame(20) });

        // Old content is put there first, so Write has to replace an existing file and leave no
        // ".tmp" beside it.
        File.WriteAllText(path, "old");
        RobotRecordFile.Write(path, record);
        Assert.Equal(2f, Assert.Single(RobotRecordFile.Read(path).packet).sending_time);
        Assert.False(File.Exists(path + ".tmp"));

        // SetLength gives the file its size without writing data, and the block closes the handle
        // before Read opens the path.
        using (var big = File.Create(path))
        {
            big.SetLength(RobotRecordFile.MaxFileBytes + 1);
        }

        Assert.Contains("more than", Assert.Throws<InvalidDataException>(() => RobotRecordFile.Read(path)).Message, StringComparison.Ordinal);
        Assert.Throws<FileNotFoundException>(() => RobotRecordFile.Read(folder.File("none.robot")));
    }
}
