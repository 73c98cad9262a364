using Tovrin.Lua.Protobuf.Schema;

namespace Tovrin.Lua.Protobuf.Pbc;

/// <summary>
/// A message being built by a script: values by field, written out in field-number order (the order every
/// protobuf encoder writes), repeated numeric fields packed when the schema says so. A singular field set
/// again keeps the last value; a repeated one collects them all. An optional field set to its default is
/// left out, as the game's protocol writes only fields that differ from their defaults; required fields
/// are always written, with their defaults when never set, so the bytes read back as a complete message.
/// </summary>
internal sealed class PbcWriteMessage : PbcObject
{
    private readonly Dictionary<ProtoField, Values> m_fields = [];
    private readonly PbcWriteMessage m_root;

    public PbcWriteMessage(ProtoMessageType type, PbcWriteMessage? parent)
    {
        Type = type;
        m_root = parent?.Root ?? this;
        Depth = parent == null ? 0 : parent.Depth + 1;
    }

    public ProtoMessageType Type { get; }

    /// <summary>The message the script made with <c>_wmessage_new</c>; deleting it frees the whole tree.</summary>
    public override PbcWriteMessage Root => m_root;

    public int Depth { get; }

    /// <summary>The bytes of the last <c>_wmessage_buffer</c>, which a buffer handle reads.</summary>
    public byte[]? Encoded { get; set; }

    public void SetBits(ProtoField f, ulong bits)
    {
        Values v = ValuesOf(f);
        if (!OmitsDefault(f) || bits != PbcTypes.DefaultBits(f))
        {
            v.Add(bits);
        }
    }

    public void SetBytes(ProtoField f, byte[] bytes)
    {
        Values v = ValuesOf(f);
        if (!OmitsDefault(f) || !bytes.AsSpan().SequenceEqual(PbcTypes.DefaultText(f)))
        {
            v.Add(bytes);
        }
    }

    // Singular fields without explicit presence; sub-messages are always written.
    private static bool OmitsDefault(ProtoField f) =>
        f.Label == ProtoLabel.Optional && !f.IsProto3Optional && f.Oneof == null && f.Type != ProtoFieldType.Message;

    /// <summary>A new sub-message in a message field (appended to a repeated one).</summary>
    public PbcWriteMessage AddMessage(ProtoField f, ProtoMessageType type)
    {
        var child = new PbcWriteMessage(type, this);
        ValuesOf(f).Add(child);
        return child;
    }

    /// <summary>Writes the message's fields (without a tag or length of its own).</summary>
    public void WriteTo(WireWriter w)
    {
        foreach (ProtoField f in Type.Fields)
        {
            if (m_fields.TryGetValue(f, out Values? v) && !v.IsEmpty)
            {
                Write(w, f, v);
            }
            else if (f.Label == ProtoLabel.Required)
            {
                WriteDefault(w, f);
            }
        }
    }

    public byte[] Encode(WireWriter w)
    {
        w.Clear();
        WriteTo(w);
        return w.ToArray();
    }

    private Values ValuesOf(ProtoField f)
    {
        if (!m_fields.TryGetValue(f, out Values? v))
        {
            v = new Values();
            m_fields[f] = v;
        }
        else if (!f.IsRepeated)
        {
            v.Clear();
        }

        return v;
    }

    private static void Write(WireWriter w, ProtoField f, Values v)
    {
        if (v.Bits is { Count: > 0 } bits)
        {
            if (f.Packed)
            {
                w.WriteTag(f.Number, WireType.LengthDelimited);
                int start = w.BeginLengthDelimited();
                foreach (ulong b in bits)
                {
                    WriteScalar(w, f.WireType, b);
                }

                w.EndLengthDelimited(start);
                return;
            }

            foreach (ulong b in bits)
            {
                w.WriteTag(f.Number, f.WireType);
                WriteScalar(w, f.WireType, b);
            }

            return;
        }

        foreach (object item in v.Items ?? [])
        {
            w.WriteTag(f.Number, WireType.LengthDelimited);
            if (item is PbcWriteMessage child)
            {
                int start = w.BeginLengthDelimited();
                child.WriteTo(w);
                w.EndLengthDelimited(start);
            }
            else
            {
                w.WriteBytes((byte[])item);
            }
        }
    }

    private static void WriteDefault(WireWriter w, ProtoField f)
    {
        if (PbcTypes.IsNumeric(f))
        {
            w.WriteTag(f.Number, f.WireType);
            WriteScalar(w, f.WireType, PbcTypes.DefaultBits(f));
        }
        else if (PbcTypes.IsText(f))
        {
            w.WriteTag(f.Number, WireType.LengthDelimited);
            w.WriteBytes(PbcTypes.DefaultText(f));
        }

        // A required sub-message has no default to write: it stays out.
    }

    private static void WriteScalar(WireWriter w, WireType wire, ulong bits)
    {
        switch (wire)
        {
            case WireType.Fixed32:
                w.WriteFixed32((uint)bits);
                break;
            case WireType.Fixed64:
                w.WriteFixed64(bits);
                break;
            default:
                w.WriteVarint(bits);
                break;
        }
    }

    // A field's values: wire bits for numeric fields, bytes or sub-messages for the rest.
    private sealed class Values
    {
        public List<ulong>? Bits { get; private set; }

        public List<object>? Items { get; private set; }

        public void Add(ulong bits) => (Bits ??= []).Add(bits);

        public void Add(object item) => (Items ??= []).Add(item);

        public bool IsEmpty => Bits is not { Count: > 0 } && Items is not { Count: > 0 };

        public void Clear()
        {
            Bits?.Clear();
            Items?.Clear();
        }
    }
}
