namespace Tovrin.Lua.Protobuf.Schema;

/// <summary>The wire format's small conversions: zig-zag, sign extension, float bits, names of types.</summary>
public static class WireFormat
{
    /// <summary>Tags carry numbers up to 2^29 - 1.</summary>
    public const int MaxFieldNumber = (1 << 29) - 1;

    public static uint EncodeZigZag32(int v) => (uint)((v << 1) ^ (v >> 31));

    public static int DecodeZigZag32(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    public static ulong EncodeZigZag64(long v) => (ulong)((v << 1) ^ (v >> 63));

    public static long DecodeZigZag64(ulong v) => (long)(v >> 1) ^ -(long)(v & 1);

    /// <summary>A negative int32 goes on the wire sign-extended to 64 bits (ten bytes).</summary>
    public static ulong ExtendInt32(int v) => (ulong)(long)v;

    public static uint FloatBits(float v) => BitConverter.SingleToUInt32Bits(v);

    public static float FloatFromBits(uint bits) => BitConverter.UInt32BitsToSingle(bits);

    public static ulong DoubleBits(double v) => BitConverter.DoubleToUInt64Bits(v);

    public static double DoubleFromBits(ulong bits) => BitConverter.UInt64BitsToDouble(bits);

    public static uint Tag(int number, WireType wireType) => ((uint)number << 3) | (uint)wireType;

    public static int VarintSize(ulong v)
    {
        int n = 1;
        while (v >= 0x80)
        {
            v >>= 7;
            n++;
        }

        return n;
    }

    public static WireType WireTypeOf(ProtoFieldType t) => t switch
    {
        ProtoFieldType.Double or ProtoFieldType.Fixed64 or ProtoFieldType.SFixed64 => WireType.Fixed64,
        ProtoFieldType.String or ProtoFieldType.Bytes or ProtoFieldType.Message => WireType.LengthDelimited,
        ProtoFieldType.Group => WireType.StartGroup,
        ProtoFieldType.Float or ProtoFieldType.Fixed32 or ProtoFieldType.SFixed32 => WireType.Fixed32,
        _ => WireType.Varint,
    };

    /// <summary>Scalars and enums can be packed; strings, bytes and messages cannot.</summary>
    public static bool IsPackable(ProtoFieldType t) =>
        t is not (ProtoFieldType.String or ProtoFieldType.Bytes or ProtoFieldType.Message or ProtoFieldType.Group or ProtoFieldType.None);

    /// <summary>The name of a field type as .proto files write it ("int32", "sfixed64", "message").</summary>
    public static string TypeName(ProtoFieldType t) => t switch
    {
        ProtoFieldType.Double => "double",
        ProtoFieldType.Float => "float",
        ProtoFieldType.Int64 => "int64",
        ProtoFieldType.UInt64 => "uint64",
        ProtoFieldType.Int32 => "int32",
        ProtoFieldType.Fixed64 => "fixed64",
        ProtoFieldType.Fixed32 => "fixed32",
        ProtoFieldType.Bool => "bool",
        ProtoFieldType.String => "string",
        ProtoFieldType.Group => "group",
        ProtoFieldType.Message => "message",
        ProtoFieldType.Bytes => "bytes",
        ProtoFieldType.UInt32 => "uint32",
        ProtoFieldType.Enum => "enum",
        ProtoFieldType.SFixed32 => "sfixed32",
        ProtoFieldType.SFixed64 => "sfixed64",
        ProtoFieldType.SInt32 => "sint32",
        ProtoFieldType.SInt64 => "sint64",
        _ => "<unknown>",
    };

    /// <summary>The field type of a name written in a .proto file; None for any other name.</summary>
    public static ProtoFieldType TypeByName(ReadOnlySpan<char> name)
    {
        for (var t = ProtoFieldType.Double; t <= ProtoFieldType.SInt64; t++)
        {
            if (name.SequenceEqual(TypeName(t)))
            {
                return t;
            }
        }

        return ProtoFieldType.None;
    }

    /// <summary>The name of a wire type in error texts ("varint", "64bit", "bytes", "gstart", "gend", "32bit").</summary>
    public static string WireTypeName(WireType w) => w switch
    {
        WireType.Varint => "varint",
        WireType.Fixed64 => "64bit",
        WireType.LengthDelimited => "bytes",
        WireType.StartGroup => "gstart",
        WireType.EndGroup => "gend",
        WireType.Fixed32 => "32bit",
        _ => "<unknown>",
    };
}
