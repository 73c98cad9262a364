using Tovrin.Lua.Protobuf.Schema;

namespace Tovrin.Lua.Protobuf.Pbc;

/// <summary>
/// A pattern: a message type and a list of its fields, packed from and unpacked to plain values in that order.
/// Its text is "@" followed by pairs of a field name and a storage format ("@name %s id %d phone %a"); the
/// values' script form is a second format of one letter per field, given with each pack and unpack.
/// </summary>
internal sealed class PbcPattern : PbcObject
{
    private (string? Format, int Size) m_checked;

    private PbcPattern(ProtoMessageType type, ProtoField[] fields)
    {
        Type = type;
        Fields = fields;
    }

    public ProtoMessageType Type { get; }

    public ProtoField[] Fields { get; }

    /// <summary>Parses a pattern text; null with <paramref name="error"/> when it names no such fields or is malformed.</summary>
    public static PbcPattern? Create(ProtoMessageType type, string text, out string? error)
    {
        error = null;
        if (!text.StartsWith('@'))
        {
            error = $"pattern '{text}' does not start with '@'";
            return null;
        }

        string[] parts = text[1..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length % 2 != 0)
        {
            error = $"pattern '{text}': every field needs a format";
            return null;
        }

        var fields = new ProtoField[parts.Length / 2];
        for (int i = 0; i < fields.Length; i++)
        {
            string name = parts[2 * i];
            string storage = parts[(2 * i) + 1];
            ProtoField? f = type.FieldByName(name);
            if (f == null || PbcTypes.CodeOf(f) == 0)
            {
                error = $"pattern '{text}': {type.FullName} has no field '{name}'";
                return null;
            }

            if (storage is not ("%d" or "%F" or "%s" or "%a" or "%D") || (storage == "%a") != f.IsRepeated)
            {
                error = $"pattern '{text}': format {storage} does not fit field '{name}'";
                return null;
            }

            fields[i] = f;
        }

        return new PbcPattern(type, fields);
    }

    /// <summary>
    /// The record size a value format takes (what <c>_pattern_size</c> answers and pack and unpack are given
    /// back): four bytes for 32-bit values, eight for 64-bit ones, sixteen for strings, messages and arrays.
    /// Throws for a letter that is no format.
    /// </summary>
    public static int SizeOf(string format)
    {
        int size = 0;
        foreach (char c in format)
        {
            size += c switch
            {
                'i' or 'b' or 'p' => 4,
                'r' or 'x' or 'd' or 'u' => 8,
                's' or 'm' => 16,
                'I' or 'B' or 'P' or 'R' or 'X' or 'D' or 'U' or 'S' or 'M' => 16,
                _ => throw new LuaScriptException($"invalid pattern format '{c}'"),
            };
        }

        return size;
    }

    /// <summary>Checks that a value format has one letter per field, each fitting its field; throws when not.</summary>
    public void Check(string format, int size)
    {
        if (format == m_checked.Format && size == m_checked.Size)
        {
            return;
        }

        if (format.Length != Fields.Length)
        {
            throw new LuaScriptException($"pattern of {Type.FullName} has {Fields.Length} fields, format '{format}' has {format.Length}");
        }

        if (SizeOf(format) != size)
        {
            throw new LuaScriptException($"pattern size {size} does not match format '{format}'");
        }

        for (int i = 0; i < Fields.Length; i++)
        {
            ProtoField f = Fields[i];
            char c = format[i];
            bool fits = char.ToLowerInvariant(c) switch
            {
                's' => PbcTypes.IsText(f),
                'm' => f.Type == ProtoFieldType.Message,
                _ => PbcTypes.IsNumeric(f),
            };
            if (!fits || char.IsUpper(c) != f.IsRepeated)
            {
                throw new LuaScriptException($"format '{c}' does not fit field '{f.Name}' of {Type.FullName}");
            }
        }

        m_checked = (format, size);
    }
}
