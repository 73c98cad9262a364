using Tovrin.Lua.Protobuf.Schema;

namespace Tovrin.Lua.Protobuf.Pbc;

/// <summary>Data that does not read as the message it should be; the text is what the module's last error says.</summary>
internal sealed class PbcDecodeException(string message) : Exception(message);

/// <summary>
/// A message read from the wire: the values of every known field, by field. A deep read also reads every
/// sub-message (and so checks all of the data); a shallow one keeps sub-messages as byte ranges for the
/// caller to read later. Values of unknown fields are skipped. Sub-messages share the root's data.
/// </summary>
internal sealed class PbcReadMessage : PbcObject
{
    /// <summary>Messages nest no deeper than this; deeper data is refused rather than read on and on.</summary>
    public const int MaxDepth = 100;

    private readonly Dictionary<ProtoField, Values> m_fields = [];
    private readonly PbcReadMessage m_root;
    private Dictionary<ProtoField, PbcReadMessage>? m_defaults;

    private PbcReadMessage(ProtoMessageType type, byte[] data, PbcReadMessage? root)
    {
        Type = type;
        Data = data;
        m_root = root ?? this;
    }

    public ProtoMessageType Type { get; }

    /// <summary>The bytes the value ranges point into.</summary>
    public byte[] Data { get; }

    /// <summary>The message this one was read with; deleting it frees the whole tree.</summary>
    public override PbcReadMessage Root => m_root;

    /// <summary>Reads <paramref name="data"/> as a message of <paramref name="type"/>; throws <see cref="PbcDecodeException"/>.</summary>
    public static PbcReadMessage Read(ProtoMessageType type, byte[] data, bool deep)
    {
        var m = new PbcReadMessage(type, data, null);
        m.Parse(0, data.Length, deep, 0);
        return m;
    }

    /// <summary>How many values a repeated field has; 1 or 0 for a singular field, present or not.</summary>
    public int Size(ProtoField f)
    {
        int n = m_fields.TryGetValue(f, out Values? v) ? v.Count : 0;
        return f.IsRepeated ? n : Math.Min(n, 1);
    }

    /// <summary>The fields that have values, in the order they were first seen.</summary>
    public IEnumerable<ProtoField> Present => m_fields.Keys;

    /// <summary>
    /// The wire bits of a numeric value: the one at <paramref name="index"/> of a repeated field, the last one
    /// of a singular field (later values win), or the field's default when there is none.
    /// </summary>
    public ulong Bits(ProtoField f, int index)
    {
        if (m_fields.TryGetValue(f, out Values? v) && v.Bits is { } bits)
        {
            if (!f.IsRepeated && bits.Count > 0)
            {
                return bits[^1];
            }

            if ((uint)index < (uint)bits.Count)
            {
                return bits[index];
            }
        }

        return PbcTypes.DefaultBits(f);
    }

    /// <summary>The bytes of a string or bytes value, chosen as <see cref="Bits"/> chooses; <paramref name="present"/> is false when there is none.</summary>
    public ReadOnlySpan<byte> Text(ProtoField f, int index, out bool present)
    {
        present = TryRange(f, index, out int offset, out int length);
        return present ? Data.AsSpan(offset, length) : default;
    }

    /// <summary>
    /// The sub-message at <paramref name="index"/> of a repeated field, or of a singular field (whose values
    /// merge, as the wire format says); null past the end of a repeated field. An absent singular sub-message
    /// reads as an empty one, so its fields answer their defaults.
    /// </summary>
    public PbcReadMessage? Message(ProtoField f, int index)
    {
        if (f.Message is not { } type)
        {
            return null;
        }

        if (m_fields.TryGetValue(f, out Values? v) && v.Messages is { } messages)
        {
            if (!f.IsRepeated)
            {
                return messages[0];
            }

            return (uint)index < (uint)messages.Count ? messages[index] : null;
        }

        if (f.IsRepeated)
        {
            return null;
        }

        m_defaults ??= [];
        if (!m_defaults.TryGetValue(f, out PbcReadMessage? empty))
        {
            empty = new PbcReadMessage(type, [], Root);
            m_defaults[f] = empty;
        }

        return empty;
    }

    /// <summary>
    /// The bytes of a sub-message value of a shallow read; a singular field's values are joined, which the
    /// wire format reads as their merge.
    /// </summary>
    public ReadOnlySpan<byte> MessageBytes(ProtoField f, int index)
    {
        if (!m_fields.TryGetValue(f, out Values? v) || v.Ranges is not { Count: > 0 } ranges)
        {
            return default;
        }

        if (f.IsRepeated)
        {
            return (uint)index < (uint)ranges.Count ? Data.AsSpan(ranges[index].Offset, ranges[index].Length) : default;
        }

        return ranges.Count == 1 ? Data.AsSpan(ranges[0].Offset, ranges[0].Length) : Join(ranges);
    }

    private byte[] Join(List<(int Offset, int Length)> ranges)
    {
        int total = 0;
        foreach ((_, int length) in ranges)
        {
            total += length;
        }

        byte[] joined = new byte[total];
        int at = 0;
        foreach ((int offset, int length) in ranges)
        {
            Data.AsSpan(offset, length).CopyTo(joined.AsSpan(at));
            at += length;
        }

        return joined;
    }

    private bool TryRange(ProtoField f, int index, out int offset, out int length)
    {
        offset = length = 0;
        if (!m_fields.TryGetValue(f, out Values? v) || v.Ranges is not { Count: > 0 } ranges)
        {
            return false;
        }

        int i = f.IsRepeated ? index : ranges.Count - 1;
        if ((uint)i >= (uint)ranges.Count)
        {
            return false;
        }

        (offset, length) = ranges[i];
        return true;
    }

    private void Parse(int start, int length, bool deep, int depth)
    {
        if (depth >= MaxDepth)
        {
            throw new PbcDecodeException($"{Type.FullName}: messages nested deeper than {MaxDepth}");
        }

        var r = new WireReader(Data.AsSpan(start, length));
        while (!r.End)
        {
            int at = start + r.Position;
            if (!r.TryReadTag(out int number, out WireType wire) || number == 0)
            {
                throw Fault("invalid field tag", at);
            }

            ProtoField? f = Type.FieldByNumber(number);
            if (f == null || PbcTypes.CodeOf(f) == 0)
            {
                if (!r.TrySkip(wire, number))
                {
                    throw Fault($"truncated or malformed value of unknown field {number}", at);
                }

                continue;
            }

            if (wire == WireType.LengthDelimited && f.IsRepeated && PbcTypes.IsNumeric(f))
            {
                ReadPacked(ref r, f, start, at);
            }
            else if (wire != f.WireType)
            {
                throw Fault($"field '{f.Name}' has wire type {WireFormat.WireTypeName(wire)}, expected {WireFormat.WireTypeName(f.WireType)}", at);
            }
            else
            {
                ReadValue(ref r, f, wire, start, at);
            }
        }

        if (deep)
        {
            ReadMessages(depth);
        }
    }

    private void ReadValue(ref WireReader r, ProtoField f, WireType wire, int start, int at)
    {
        ulong bits;
        switch (wire)
        {
            case WireType.Varint when r.TryReadVarint(out bits):
            case WireType.Fixed64 when r.TryReadFixed64(out bits):
                Add(f).AddBits(bits);
                return;
            case WireType.Fixed32 when r.TryReadFixed32(out uint b32):
                Add(f).AddBits(b32);
                return;
            case WireType.LengthDelimited:
                int bodyAt = start + r.Position;
                if (r.TryReadLengthDelimited(out ReadOnlySpan<byte> body, out _))
                {
                    Add(f).AddRange(start + r.Position - body.Length, body.Length);
                    return;
                }

                throw Fault($"length of field '{f.Name}' runs past the end", bodyAt);
        }

        throw Fault($"truncated value of field '{f.Name}'", at);
    }

    private void ReadPacked(ref WireReader r, ProtoField f, int start, int at)
    {
        if (!r.TryReadLengthDelimited(out ReadOnlySpan<byte> body, out _))
        {
            throw Fault($"length of packed field '{f.Name}' runs past the end", at);
        }

        Values values = Add(f);
        var inner = new WireReader(body);
        int bodyStart = start + r.Position - body.Length;
        while (!inner.End)
        {
            ulong bits;
            bool ok = f.WireType switch
            {
                WireType.Varint => inner.TryReadVarint(out bits),
                WireType.Fixed64 => inner.TryReadFixed64(out bits),
                _ => ReadFixed32(ref inner, out bits),
            };
            if (!ok)
            {
                throw Fault($"truncated value in packed field '{f.Name}'", bodyStart + inner.Position);
            }

            values.AddBits(bits);
        }
    }

    private static bool ReadFixed32(ref WireReader r, out ulong bits)
    {
        bool ok = r.TryReadFixed32(out uint v);
        bits = v;
        return ok;
    }

    private void ReadMessages(int depth)
    {
        foreach ((ProtoField f, Values v) in m_fields)
        {
            if (f.Type != ProtoFieldType.Message || v.Ranges == null)
            {
                continue;
            }

            if (f.Message is not { } type)
            {
                // The field's type is not registered: its values stay bytes nobody reads.
                continue;
            }

            v.Messages = [];
            if (f.IsRepeated || v.Ranges.Count == 1)
            {
                foreach ((int offset, int length) in v.Ranges)
                {
                    var child = new PbcReadMessage(type, Data, Root);
                    child.Parse(offset, length, true, depth + 1);
                    v.Messages.Add(child);
                }
            }
            else
            {
                byte[] joined = Join(v.Ranges);
                var child = new PbcReadMessage(type, joined, Root);
                child.Parse(0, joined.Length, true, depth + 1);
                v.Messages.Add(child);
            }
        }
    }

    private Values Add(ProtoField f)
    {
        if (!m_fields.TryGetValue(f, out Values? v))
        {
            v = new Values();
            m_fields[f] = v;
        }

        return v;
    }

    private PbcDecodeException Fault(string what, int offset) => new($"{Type.FullName}: {what} at offset {offset}");

    private sealed class Values
    {
        public List<ulong>? Bits { get; private set; }

        public List<(int Offset, int Length)>? Ranges { get; private set; }

        public List<PbcReadMessage>? Messages { get; set; }

        public int Count => Bits?.Count ?? Ranges?.Count ?? 0;

        public void AddBits(ulong bits) => (Bits ??= []).Add(bits);

        public void AddRange(int offset, int length) => (Ranges ??= []).Add((offset, length));
    }
}
