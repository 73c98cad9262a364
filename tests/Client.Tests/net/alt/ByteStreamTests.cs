/*
 * Writes values through MemStream and BitMemStream, reads them back, and checks sizes, bounds and
 * failures; BitSet and the ActionGeneric payload holder are tested alongside. A stream's buffer
 * begins with a four-byte length prefix: GetPos counts it, while Length does not. The Serial
 * helper at the end handles each form in both directions, because the stream's own Serial methods
 * take a ref and either write the value or fill it in. BitMemStreamOrPlain hides the 64-bit calls
 * that differ between the two stream types.
 */
using J8Network;
using PBProto;

namespace Tovrin.Tests.Net.Alt;

/// <summary>The byte streams of the alternative transport: every serial form both ways, their bounds and their failures.</summary>
[Collection(TestWorld.Collection)]
public sealed class ByteStreamTests : NetFixture
{
    // Each value written by a writing stream and read back by a reading stream over the same bytes, with the bytes it takes.
    public static TheoryData<string, int> Forms => new()
    {
        { "int", 4 }, { "uint", 4 }, { "short", 2 }, { "ushort", 2 }, { "byte", 1 }, { "bool", 1 }, { "float", 4 },
        { "double", 8 }, { "ulong", 8 }, { "long", 8 }, { "string", 4 + 8 }, { "unicode", 4 + 6 }, { "ints", 4 + 8 },
        { "bools", 4 + 3 }, { "array", 4 + 3 }, { "bits40", 5 }, { "ulong40", 5 }, { "buffer", 4 + 3 },
    };

    /// <summary>
    /// Runs each form on the bit stream and then on the plain one, and expects the same number of
    /// bytes from both.
    /// </summary>
    [Theory]
    [MemberData(nameof(Forms))]
    public void EveryFormReadsBackWhatWasWrittenOnBothStreams(string form, int bytes)
    {
        foreach (var bit in new[] { true, false })
        {
            MemStream writer = bit ? new BitMemStream(false) : new MemStream(false);
            Serial(writer, form, write: true);
            Assert.Equal(bytes, writer.Length());
            // Skips the four prefix bytes, because the two readers below want them differently:
            // the bit stream takes the bare payload, the plain stream an array that already has a
            // prefix.
            var payload = writer.Buffer().AsSpan(4, writer.Length()).ToArray();
            MemStream reader = bit ? new BitMemStream(payload, payload.Length) : new MemStream(Prefixed(payload), payload.Length + 4, false);
            Serial(reader, form, write: false);
            // The position includes the prefix, so an int ends at 8. Equality shows that the
            // reader used up exactly the bytes written.
            Assert.Equal(reader.GetPos(), 4 + bytes);
        }
    }

    [Fact]
    public void IntegersAreLittleEndianAndTheFrameLengthCountsItsOwnFourBytes()
    {
        // 258 is 0x0102, so its low byte 02 comes first. FixMsg then stores 8, the prefix plus the
        // int, while GetPosInBit counts only the 32 payload bits.
        var stream = new BitMemStream(false);
        var v = 258;
        stream.Serial(ref v);
        Assert.Equal(new byte[] { 0x02, 0x01, 0x00, 0x00 }, stream.Buffer()[4..8]);
        stream.FixMsg();
        Assert.Equal(new byte[] { 8, 0, 0, 0 }, stream.Buffer()[..4]);
        Assert.Equal(32, stream.GetPosInBit());
    }

    [Fact]
    public void AsciiTextRoundTripsThroughTheWritingStream()
    {
        var stream = new BitMemStream(false);
        // ReadFromString puts text into the stream and WirteToString takes it out. No count is
        // written, so the 12 characters are exactly 12 bytes, unlike Serial with a string.
        stream.ReadFromString("heartbeat 42");
        Assert.Equal("heartbeat 42", stream.WirteToString());
        Assert.Equal("heartbeat 42"u8.ToArray(), stream.WirteToByteArray());
    }

    [Fact]
    public void AStringLongerThanTheDataLeftIsRefusedAndLogged()
    {
        // The count claims 50 bytes and two follow. The logged total of 6 is the payload without
        // the prefix, while position 8 is the prefix plus the count just read.
        var bytes = new byte[] { 50, 0, 0, 0, (byte)'a', (byte)'b' };
        var stream = new BitMemStream(bytes, bytes.Length);
        var text = string.Empty;
        using (Tovrin.Testing.Logs.Expect("Serial String: strLen 50 totalLen 6 pos 8"))
        {
            Assert.Equal("str out of strm", Assert.Throws<InvalidDataException>(() => stream.Serial(ref text)).Message);
        }

        // A unicode string of 3 units wants 6 bytes behind its count.
        var unicode = new BitMemStream(new byte[] { 3, 0, 0, 0, 1, 0, 2, 0, 3 }, 9);
        var error = Assert.Throws<InvalidDataException>(() => unicode.SerialUnicodeString(ref text));
        Assert.Equal("unicode str outof stream, 3 > 9 - 8", error.Message);
    }

    /// <summary>
    /// Each row stops short of what its form needs: 3 of 4 bytes, 7 of 8, a count of 2 ints with
    /// two bytes left, a count of 2 bytes with one left, and a count that is itself incomplete.
    /// </summary>
    [Theory]
    [InlineData("int", 3)]
    [InlineData("double", 7)]
    [InlineData("ints", 6)]
    [InlineData("array", 5)]
    [InlineData("buffer", 2)]
    public void AReadPastTheEndOfTheDataFailsWithoutReadingBeyondIt(string form, int bytes)
    {
        var payload = new byte[bytes];
        // Becomes the low byte of the count in the forms that begin with one; for int and double
        // it is just data.
        payload[0] = 2;
        var stream = new BitMemStream(payload, payload.Length);
        // ThrowsAny also accepts subclasses such as EndOfStreamException. InvalidDataException,
        // which the string forms throw, is not an IOException and would fail here.
        Assert.ThrowsAny<IOException>(() => Serial(stream, form, write: false));
    }

    [Fact]
    public void AWriteStreamHoldsOneByteLessThanItsBufferAndNeverGrows()
    {
        var stream = new BitMemStream(16, false);
        var one = (byte)7;
        // Starts at 4 because the prefix already fills that much. Positions 4 to 14 take 11 bytes,
        // and the write at 15, the last byte of the buffer, is refused.
        for (var i = 4; i < 15; i++)
        {
            stream.Serial(ref one);
        }

        Assert.Equal(11, stream.Length());
        Assert.Throws<InvalidOperationException>(() => stream.Serial(ref one));
        Assert.Equal(16, stream.Buffer().Length);

        // A plain byte stream grows instead.
        var plain = new MemStream(16, false);
        // Writes 36 bytes behind the prefix, 40 in all, well past the initial 16.
        for (var i = 4; i < 40; i++)
        {
            plain.Serial(ref one);
        }

        Assert.Equal(36, plain.Length());
    }

    [Fact]
    public void ContractBodiesGoInAndOutAndAnEmptyRestDecodesToTheDefaults()
    {
        var writer = new BitMemStream(false);
        var id = 65554;
        // The id goes in as a plain int before the body, so the reader has to take it out first;
        // ReadPB then decodes the rest of the stream.
        writer.Serial(ref id);
        Assert.True(writer.WirtePB(new PBMsgHeartbeatResponse { key = 777, return_code = 3 }));
        var reader = new BitMemStream(writer.WirteToByteArray(), writer.Length());
        var readId = 0;
        reader.Serial(ref readId);
        var decoded = reader.ReadPB<PBMsgHeartbeatResponse>();
        Assert.Equal((65554, 777, 3), (readId, decoded!.key, decoded.return_code));

        // At the end of the data the body is empty: every field at its default.
        var empty = reader.ReadPB<PBMsgHeartbeatResponse>();
        Assert.Equal((0, 0), (empty!.key, empty.return_code));
        // Using a stream in the wrong direction does not throw: reading from a writer gives null,
        // and writing to a reader gives false.
        Assert.Null(writer.ReadPB<PBMsgHeartbeatResponse>());
        Assert.False(reader.WirtePB(new PBMsgHeartbeatResponse()));
    }

    [Fact]
    public void BitCountsThatAreNotWholeBytesKeepEveryBit()
    {
        var writer = new BitMemStream(false);
        // Only the low four bits are asked for, so 0xAB comes back as 0xB.
        uint nibble = 0xAB;
        writer.Serial(ref nibble, 4);
        uint odd = 0x1FFFF;
        writer.Serial(ref odd, 17);
        // Four bits round up to one byte and seventeen to three, which makes 4; the 21 bits packed
        // end to end would fit in 3.
        Assert.Equal(1 + 3, writer.Length());
        var reader = new BitMemStream(writer.WirteToByteArray(), writer.Length());
        uint a = 0, b = 0;
        reader.Serial(ref a, 4);
        reader.Serial(ref b, 17);
        Assert.Equal((0xBu, 0x1FFFFu), (a, b));

        var set = new BitSet(45);
        // Bits come lowest first within each byte: 0x15 gives 10101000. The 45 bits are five whole
        // bytes and the low five bits of 0x10, which give 00001.
        var bits = new BitMemStream(new byte[] { 0xFF, 0x00, 0xFF, 0x00, 0x15, 0x10 }, 6);
        bits.ReadBits(set);
        Assert.Equal("111111110000000011111111000000001010100000001", set.BitsToString());
    }

    [Fact]
    public void APayloadHolderPacksItsLengthAndPayloadAndRefusesOneLargerThanItsBuffer()
    {
        var message = new BitMemStream(false);
        message.ReadFromString("payload");
        var holder = new ActionGeneric();
        holder.Set(message);
        // Size is in bits: seven payload bytes plus the 32-bit length written before them, 88 in
        // all.
        Assert.Equal(7u * 8 + 32, holder.Size());

        var packed = new BitMemStream(false);
        holder.Pack(ref packed);
        Assert.Equal([7, 0, 0, 0, .. "payload"u8.ToArray()], packed.WirteToByteArray());

        var incoming = new BitMemStream(packed.WirteToByteArray(), packed.Length());
        var other = ActionGeneric.create();
        other.Unpack(ref incoming);
        Assert.Equal("payload", other.Get().WirteToString());

        // The bytes announce 0x27FD = 10237 bytes of payload.
        var huge = new BitMemStream(new byte[] { 0xFD, 0x27, 0, 0 }, 4);
        Assert.Throws<InvalidOperationException>(() => other.Unpack(ref huge));
    }

    [Fact]
    public void PayloadHoldersArePooledFourDeep()
    {
        var net = new J8Net();
        var holders = Enumerable.Range(0, 6).Select(_ => net.GetActionGeneric()).ToList();
        holders.ForEach(net.ReturnActionGeneric);
        var again = Enumerable.Range(0, 6).Select(_ => net.GetActionGeneric()).ToList();
        // All six were returned but only four were kept, so two of the second six are new objects.
        Assert.Equal(4, again.Count(holders.Contains));
        Assert.All(again, h => Assert.Equal(0u, h.MessageLength));
    }

    [Fact]
    public void BitSetsSetCombineAndCompare()
    {
        var a = new BitSet(40);
        // The value goes in lowest bit first: bits 30, 31 and 33 become 1 and bit 32 stays 0,
        // which reads "1101" from index 30 on.
        a.SetUint(0b1011, 30, 4);
        // Index 99 is outside the 40 bits; the call is ignored and does not throw.
        a.set(99, true);
        Assert.Equal("1101", a.BitsToString()[30..34]);
        Assert.True(a.Get(30) && a.Get(31) && !a.Get(32) && a.Get(33));
        Assert.False(BitSet.GetFromUint(uint.MaxValue, 32));

        var b = new BitSet(40);
        b.SetAll();
        var shared = new BitSet(a);
        // b is all ones, so the AND changes no bit, and the bits checked afterwards hold on either
        // side.
        _ = a & b;
        Assert.True(shared.Get(30));
        // Keeps the old bits and fills only the added ones, 40 to 43, with true; bit 0 stays
        // clear.
        a.ResizeNoReset(44, true);
        Assert.True(a.Get(43) && a.Get(33) && !a.Get(0));
        Assert.True(a == new BitSet(a));
        // The operator == compares the bits, but Equals does not treat a copy with the same bits
        // as equal.
        Assert.False(a.Equals(new BitSet(a)));
        b.Flip();
        Assert.True(b.AllCleared());
        Assert.False(new BitSet().AllSet());
        // a now has 44 bits and b still 40, and sets of different sizes cannot be combined.
        Assert.Throws<ArgumentException>(() => a | b);
    }

    /// <summary>
    /// Puts four bytes in front, because the plain stream's reading constructor expects the room of
    /// the length prefix in the array.
    /// </summary>
    private static byte[] Prefixed(byte[] payload) => [0, 0, 0, 0, .. payload];

    /// <summary>
    /// Serves both directions: write picks the real value or an empty start. When reading, the
    /// assertion proves that the value came from the stream; when writing, that the call left it
    /// unchanged. The form names must match the keys in Forms.
    /// </summary>
    private static void Serial(MemStream s, string form, bool write)
    {
        switch (form)
        {
            case "int":
                {
                    var v = write ? -123456 : 0;
                    s.Serial(ref v);
                    Assert.Equal(-123456, v);
                    break;
                }

            case "uint":
                {
                    var v = write ? 4000000000u : 0;
                    s.Serial(ref v);
                    Assert.Equal(4000000000u, v);
                    break;
                }

            case "short":
                {
                    var v = write ? (short)-300 : (short)0;
                    s.Serial(ref v);
                    Assert.Equal(-300, v);
                    break;
                }

            case "ushort":
                {
                    var v = write ? (ushort)65535 : (ushort)0;
                    s.Serial(ref v);
                    Assert.Equal(65535, v);
                    break;
                }

            case "byte":
                {
                    var v = write ? (byte)200 : (byte)0;
                    s.Serial(ref v);
                    Assert.Equal(200, v);
                    break;
                }

            case "bool":
                {
                    var v = write;
                    s.Serial(ref v);
                    Assert.True(v);
                    break;
                }

            case "float":
                {
                    var v = write ? 1.5f : 0;
                    s.Serial(ref v);
                    Assert.Equal(1.5f, v);
                    break;
                }

            case "double":
                {
                    var v = write ? -2.25 : 0;
                    s.Serial(ref v);
                    Assert.Equal(-2.25, v);
                    break;
                }

            case "ulong":
                {
                    var v = write ? 0x0102030405060708ul : 0;
                    s.Serial(ref v);
                    Assert.Equal(0x0102030405060708ul, v);
                    break;
                }

            case "long":
                {
                    var v = write ? -5L : 0;
                    ((BitMemStreamOrPlain)s).Long(ref v);
                    Assert.Equal(-5L, v);
                    break;
                }

            case "string":
                {
                    // Six ASCII letters and an é of two bytes in UTF-8 make the 8 bytes listed in
                    // Forms behind the 4-byte count.
                    var v = write ? "tovrin" + "é" : string.Empty;
                    s.Serial(ref v);
                    Assert.Equal("tovriné", v);
                    break;
                }

            case "unicode":
                {
                    // Three UTF-16 units of two bytes each, so 6 bytes behind the count.
                    var v = write ? "测试a" : string.Empty;
                    s.SerialUnicodeString(ref v);
                    Assert.Equal("测试a", v);
                    break;
                }

            case "ints":
                {
                    var v = write ? new[] { 1, -2 } : new int[2];
                    s.SerialCont(ref v);
                    Assert.Equal([1, -2], v);
                    break;
                }

            case "bools":
                {
                    var v = write ? new[] { true, false, true } : new bool[3];
                    s.SerialCont(ref v);
                    Assert.Equal([true, false, true], v);
                    break;
                }

            case "array":
                {
                    // Reading starts from an empty array and ends with three elements, so
                    // SerialArray replaces the array through the ref.
                    var v = write ? new byte[] { 9, 8, 7 } : [];
                    s.SerialArray(ref v);
                    Assert.Equal([9, 8, 7], v);
                    break;
                }

            case "bits40":
                {
                    var v = write ? 0xAB_1234_5678ul : 0;
                    ((BitMemStreamOrPlain)s).Bits(ref v, 40);
                    Assert.Equal(0xAB_1234_5678ul, v);
                    break;
                }

            case "ulong40":
                {
                    // The value fits in the lowest byte, which checks that the upper zero bits are
                    // still written and the size stays at 5 bytes.
                    var v = write ? 0x00_0000_0001ul : 0;
                    ((BitMemStreamOrPlain)s).Bits(ref v, 40);
                    Assert.Equal(1ul, v);
                    break;
                }

            case "buffer":
                {
                    var v = write ? new byte[] { 0, 5, 6, 7 } : new byte[4];
                    uint len = 3;
                    // Starts at index 1 and moves three bytes, so v[0] is not part of the data and
                    // is left out of the comparison.
                    s.SerialBufferWithSize(ref v, 1, ref len);
                    Assert.Equal(3u, len);
                    Assert.Equal([5, 6, 7], v[1..]);
                    break;
                }

            default:
                throw new ArgumentException(form, nameof(form));
        }
    }

    // The 64-bit forms of the bit stream, written by a plain stream as its own 8-byte integer.
    private readonly struct BitMemStreamOrPlain(MemStream s)
    {
        public static explicit operator BitMemStreamOrPlain(MemStream s) => new(s);

        public void Long(ref long v)
        {
            if (s is BitMemStream bit)
            {
                bit.Serial(ref v);
                return;
            }

            // The casts keep the bit pattern, so -5 travels as 0xFFFFFFFFFFFFFFFB. Casting back
            // afterwards is what hands the value to the caller when reading.
            var u = (ulong)v;
            s.Serial(ref u);
            v = (long)u;
        }

        /// <summary>
        /// On a plain stream nbits is not looked at and 40 bits are moved in any case, so callers
        /// have to pass 40.
        /// </summary>
        public void Bits(ref ulong v, uint nbits)
        {
            if (s is BitMemStream bit)
            {
                bit.Serial(ref v, nbits);
                return;
            }

            // The plain stream has no bit counts: the same 5 bytes, high part first as the bit stream writes them.
            var high = (byte)(v >> 32);
            var low = (uint)v;
            s.Serial(ref high);
            s.Serial(ref low);
            // The byte is widened to ulong before the shift: a byte is promoted to int, where a
            // shift by 32 does nothing. 0xAB and 0x12345678 join to 0xAB12345678.
            v = ((ulong)high << 32) | low;
        }
    }
}
