using System.Text;
using Tovrin.Lua.Protobuf.Schema;

namespace Tovrin.Lua.Protobuf.Pbc;

/// <summary>
/// The module's type codes (what <c>_env_type</c> answers and the wrapper's reader, writer and pattern tables are
/// indexed by) and the conversions between wire values and script values.
/// </summary>
internal static class PbcTypes
{
    public const int Int = 1;
    public const int Real = 2;
    public const int Bool = 3;
    public const int Enum = 4;
    public const int String = 5;
    public const int Message = 6;
    public const int Fixed64 = 7;
    public const int Fixed32 = 8;
    public const int Bytes = 9;
    public const int Int64 = 10;
    public const int UInt = 11;
    public const int Repeated = 128;

    /// <summary>The code of a field: its kind, plus 128 when repeated; 0 for a field the module cannot carry (a group).</summary>
    public static int CodeOf(ProtoField f)
    {
        int code = f.Type switch
        {
            ProtoFieldType.Double or ProtoFieldType.Float => Real,
            ProtoFieldType.Int64 or ProtoFieldType.SInt64 => Int64,
            ProtoFieldType.Int32 or ProtoFieldType.SInt32 => Int,
            ProtoFieldType.UInt32 or ProtoFieldType.UInt64 => UInt,
            ProtoFieldType.Fixed32 or ProtoFieldType.SFixed32 => Fixed32,
            ProtoFieldType.Fixed64 or ProtoFieldType.SFixed64 => Fixed64,
            ProtoFieldType.Bool => Bool,
            ProtoFieldType.String => String,
            ProtoFieldType.Bytes => Bytes,
            ProtoFieldType.Enum => Enum,
            ProtoFieldType.Message => Message,
            _ => 0,
        };
        return code == 0 ? 0 : f.IsRepeated ? code | Repeated : code;
    }

    /// <summary>True for the fields whose values are numbers on the wire (enums and booleans included).</summary>
    public static bool IsNumeric(ProtoField f) => f.Type is not (ProtoFieldType.String or ProtoFieldType.Bytes
        or ProtoFieldType.Message or ProtoFieldType.Group or ProtoFieldType.None);

    public static bool IsText(ProtoField f) => f.Type is ProtoFieldType.String or ProtoFieldType.Bytes;

    public static bool IsFloat(ProtoField f) => f.Type is ProtoFieldType.Double or ProtoFieldType.Float;

    private static bool IsUnsigned(ProtoField f) =>
        f.Type is ProtoFieldType.UInt32 or ProtoFieldType.UInt64 or ProtoFieldType.Fixed32 or ProtoFieldType.Fixed64;

    // ----- reading: wire bits (varint value or fixed bits) to values -----

    /// <summary>The value as a signed 64-bit integer (unsigned kinds keep their bits; floating point truncates).</summary>
    public static long Integer(ProtoField f, ulong bits) => f.Type switch
    {
        ProtoFieldType.Int32 or ProtoFieldType.Enum => (int)bits,
        ProtoFieldType.SInt32 => WireFormat.DecodeZigZag32((uint)bits),
        ProtoFieldType.SInt64 => WireFormat.DecodeZigZag64(bits),
        ProtoFieldType.UInt32 or ProtoFieldType.Fixed32 => (uint)bits,
        ProtoFieldType.SFixed32 => (int)(uint)bits,
        ProtoFieldType.Bool => bits != 0 ? 1 : 0,
        ProtoFieldType.Float => (long)WireFormat.FloatFromBits((uint)bits),
        ProtoFieldType.Double => (long)WireFormat.DoubleFromBits(bits),
        _ => (long)bits,
    };

    /// <summary>The value as a script number (64-bit values lose what a double cannot hold).</summary>
    public static double Number(ProtoField f, ulong bits) => f.Type switch
    {
        ProtoFieldType.Float => WireFormat.FloatFromBits((uint)bits),
        ProtoFieldType.Double => WireFormat.DoubleFromBits(bits),
        ProtoFieldType.UInt64 or ProtoFieldType.Fixed64 => bits,
        _ => Integer(f, bits),
    };

    /// <summary>The value as an unsigned number: the 64 bits of the integer read as unsigned.</summary>
    public static double UnsignedNumber(ProtoField f, ulong bits) =>
        IsFloat(f) ? Number(f, bits) : (ulong)Integer(f, bits);

    // ----- writing: script values to wire bits -----

    /// <summary>Wire bits for a value given as an integer; 32-bit kinds keep the low 32 bits, as a C cast would.</summary>
    public static ulong BitsOf(ProtoField f, long v) => f.Type switch
    {
        ProtoFieldType.Int32 or ProtoFieldType.Enum => WireFormat.ExtendInt32((int)v),
        ProtoFieldType.SInt32 => WireFormat.EncodeZigZag32((int)v),
        ProtoFieldType.SInt64 => WireFormat.EncodeZigZag64(v),
        ProtoFieldType.UInt32 or ProtoFieldType.Fixed32 or ProtoFieldType.SFixed32 => (uint)v,
        ProtoFieldType.Bool => v != 0 ? 1UL : 0UL,
        ProtoFieldType.Float => WireFormat.FloatBits(v),
        ProtoFieldType.Double => WireFormat.DoubleBits(v),
        _ => (ulong)v,
    };

    /// <summary>Wire bits for a value given as a number: floating-point kinds take it as it is, the rest truncate toward zero.</summary>
    public static ulong BitsOf(ProtoField f, double v) => f.Type switch
    {
        ProtoFieldType.Float => WireFormat.FloatBits((float)v),
        ProtoFieldType.Double => WireFormat.DoubleBits(v),
        ProtoFieldType.Bool => v != 0 && !double.IsNaN(v) ? 1UL : 0UL,
        _ => BitsOf(f, Truncate(v)),
    };

    /// <summary>A number truncated to 64 bits; numbers from 2^63 up to 2^64 keep their unsigned bits.</summary>
    public static long Truncate(double v)
    {
        if (double.IsNaN(v))
        {
            return 0;
        }

        if (v >= 9223372036854775808.0)
        {
            return v >= 18446744073709551615.0 ? -1 : (long)(ulong)v;
        }

        return (long)v;
    }

    // ----- defaults -----

    /// <summary>
    /// The wire bits of a numeric field's default: the declared one, or zero (for an enum, its first value).
    /// A declared default that does not parse counts as none.
    /// </summary>
    public static ulong DefaultBits(ProtoField f)
    {
        string? text = f.DefaultText;
        switch (f.Type)
        {
            case ProtoFieldType.Float or ProtoFieldType.Double:
                return BitsOf(f, ProtoSchema.ParseDefaultNumber(text));
            case ProtoFieldType.Bool:
                return text == "true" ? 1UL : 0UL;
            case ProtoFieldType.Enum:
                ProtoEnumValue? v = (text != null ? f.Enum?.ValueByName(text) : null) ?? f.Enum?.First;
                return BitsOf(f, (long)(v?.Number ?? 0));
            default:
                if (text == null)
                {
                    return 0;
                }

                return ProtoSchema.TryParseDefaultInteger(text, IsUnsigned(f), out ulong parsed) ? BitsOf(f, (long)parsed) : 0;
        }
    }

    /// <summary>The declared default of a string or bytes field (bytes defaults are written with C escapes); empty when none.</summary>
    public static byte[] DefaultText(ProtoField f)
    {
        if (string.IsNullOrEmpty(f.DefaultText))
        {
            return [];
        }

        return f.Type == ProtoFieldType.Bytes ? ProtoSchema.ParseDefaultBytes(f.DefaultText) : Encoding.UTF8.GetBytes(f.DefaultText);
    }
}
