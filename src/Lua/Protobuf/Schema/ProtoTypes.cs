using System.Text;

namespace Tovrin.Lua.Protobuf.Schema;

/// <summary>Kind of a field, numbered as descriptor.proto numbers them (0: not given, resolved from the type name).</summary>
public enum ProtoFieldType
{
    None = 0,
    Double = 1,
    Float = 2,
    Int64 = 3,
    UInt64 = 4,
    Int32 = 5,
    Fixed64 = 6,
    Fixed32 = 7,
    Bool = 8,
    String = 9,
    Group = 10,
    Message = 11,
    Bytes = 12,
    UInt32 = 13,
    Enum = 14,
    SFixed32 = 15,
    SFixed64 = 16,
    SInt32 = 17,
    SInt64 = 18,
}

public enum ProtoLabel
{
    Optional = 1,
    Required = 2,
    Repeated = 3,
}

/// <summary>How a value sits on the wire (the low three bits of a tag).</summary>
public enum WireType
{
    Varint = 0,
    Fixed64 = 1,
    LengthDelimited = 2,
    StartGroup = 3,
    EndGroup = 4,
    Fixed32 = 5,
}

/// <summary>What a loaded type is, as scripts name it ("message", "enum", "map").</summary>
public enum ProtoTypeKind
{
    Message,
    Enum,
    Map,
}

/// <summary>
/// A name of a schema (of a field, an enum value, a oneof) as UTF-8, with room for a Lua binding to remember
/// where it keeps the name's interned Lua string, so that pushing a key costs no hashing.
/// </summary>
public sealed class ProtoName
{
    internal ProtoName(string text)
    {
        Text = text;
        Utf8 = Encoding.UTF8.GetBytes(text);
    }

    public string Text { get; }

    public byte[] Utf8 { get; }

    /// <summary>The cache that gave this name its slot (compared by identity), and the slot.</summary>
    internal object? CacheOwner { get; set; }

    internal int CacheSlot { get; set; }

    public override string ToString() => Text;
}

/// <summary>A message or enum type. Names are full names without the leading dot ("PBProto.PBItem").</summary>
public abstract class ProtoType
{
    private protected ProtoType(string fullName)
    {
        FullName = fullName;
        QualifiedName = "." + fullName;
        BaseName = fullName[(fullName.LastIndexOf('.') + 1)..];
    }

    public string FullName { get; }

    /// <summary>The full name with its leading dot (".PBProto.PBItem"), as the pb module reports it.</summary>
    public string QualifiedName { get; }

    /// <summary>The name without its package and enclosing types.</summary>
    public string BaseName { get; }

    public abstract ProtoTypeKind Kind { get; }

    /// <summary>Declared in a proto3 file (implicit presence, zero defaults, packed repeated scalars).</summary>
    public bool IsProto3 { get; internal set; }

    /// <summary>Removed from its schema; fields that still refer to it treat it as absent.</summary>
    public bool IsRemoved { get; internal set; }
}

/// <summary>One field of a message type (an extension field sits in the type it extends).</summary>
public sealed class ProtoField
{
    private ProtoFieldType m_type;

    internal ProtoField(ProtoMessageType owner, string name, int number, ProtoFieldType type, ProtoLabel label, string? typeName, string? defaultText)
    {
        Owner = owner;
        Name = name;
        Key = new ProtoName(name);
        Number = number;
        Label = label;
        Type = type;
        DeclaredType = type;
        TypeName = typeName;
        DefaultText = defaultText;
    }

    public ProtoMessageType Owner { get; }

    /// <summary>Position in the owner's <see cref="ProtoMessageType.Fields"/> (number order).</summary>
    public int Index { get; internal set; }

    public string Name { get; }

    /// <summary>The name as a key of decoded tables.</summary>
    public ProtoName Key { get; }

    public int Number { get; }

    /// <summary>The field's kind; a field declared only by type name gets Message or Enum once resolved.</summary>
    public ProtoFieldType Type
    {
        get => m_type;
        internal set
        {
            m_type = value;
            WireType = WireFormat.WireTypeOf(value);
            IsSingularNumber = Label != ProtoLabel.Repeated && value is not (ProtoFieldType.None or ProtoFieldType.Bool or ProtoFieldType.String
                or ProtoFieldType.Bytes or ProtoFieldType.Enum or ProtoFieldType.Message or ProtoFieldType.Group);
        }
    }

    /// <summary>A single value of a numeric type (not bool, enum, text or message): the encoder's quickest case.</summary>
    internal bool IsSingularNumber { get; private set; }

    /// <summary>The wire type of one value of this field (packed fields put theirs inside one length-delimited value).</summary>
    public WireType WireType { get; private set; }

    public ProtoLabel Label { get; }

    /// <summary>The kind as the descriptor gave it (None when it named only the type).</summary>
    internal ProtoFieldType DeclaredType { get; }

    /// <summary>The packed option as declared (null when not given).</summary>
    internal bool? PackedOption { get; set; }

    /// <summary>Full name of the message or enum type, without the leading dot.</summary>
    public string? TypeName { get; }

    /// <summary>A field whose descriptor gave neither a kind nor a type name: no value can be read or written for it.</summary>
    public bool IsUntyped => Type == ProtoFieldType.None && TypeName == null;

    /// <summary>The declared default as the schema writes it (null when none).</summary>
    public string? DefaultText { get; }

    /// <summary>Written packed: declared so, or by default for a proto3 repeated scalar.</summary>
    public bool Packed { get; internal set; }

    /// <summary>The oneof it belongs to (proto3 optional fields belong to a synthetic one).</summary>
    public ProtoOneof? Oneof { get; internal set; }

    /// <summary>Declared with proto3's <c>optional</c>: explicit presence in a proto3 message.</summary>
    public bool IsProto3Optional { get; internal set; }

    public bool IsExtension { get; internal set; }

    /// <summary>The message (or group, or map entry) type, once loaded; null while it is not.</summary>
    public ProtoMessageType? Message { get; internal set; }

    public ProtoEnumType? Enum { get; internal set; }

    public bool IsRepeated => Label == ProtoLabel.Repeated;

    public bool IsMap => IsRepeated && Message is { IsMapEntry: true };

    /// <summary>
    /// True when an absent value and a zero value mean the same (a proto3 singular field outside any oneof):
    /// such fields are left out when zero.
    /// </summary>
    public bool HasImplicitPresence => Owner.IsProto3 && !IsRepeated && Oneof == null && Type is not (ProtoFieldType.Message or ProtoFieldType.Group);


    /// <summary>The type as the pb module reports it: a scalar's name ("int32") or the qualified type name.</summary>
    public string TypeText => Type is ProtoFieldType.Message or ProtoFieldType.Enum or ProtoFieldType.Group || (Type == ProtoFieldType.None && TypeName != null)
        ? "." + TypeName
        : WireFormat.TypeName(Type);
}

/// <summary>A oneof of a message: its fields share one slot. A synthetic one only marks a proto3 optional field.</summary>
public sealed class ProtoOneof
{
    internal ProtoOneof(string name, int index, bool synthetic)
    {
        Name = name;
        Key = new ProtoName(name);
        Index = index;
        IsSynthetic = synthetic;
    }

    public string Name { get; }

    public ProtoName Key { get; }

    /// <summary>0-based position among the message's oneofs, as the descriptor numbers it.</summary>
    public int Index { get; }

    public bool IsSynthetic { get; }
}

public sealed class ProtoMessageType : ProtoType
{
    private Dictionary<string, ProtoField> m_byName = new(StringComparer.Ordinal);
    private Dictionary<string, ProtoField>.AlternateLookup<ReadOnlySpan<char>> m_byNameSpan;
    private Dictionary<int, ProtoField> m_byNumber = [];
    private ProtoField?[] m_dense = [];

    internal ProtoMessageType(string fullName)
        : base(fullName)
    {
        m_byNameSpan = m_byName.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public override ProtoTypeKind Kind => IsMapEntry ? ProtoTypeKind.Map : ProtoTypeKind.Message;

    /// <summary>A message type without a name or fields, in no schema: what a codec uses for a type not loaded.</summary>
    internal static ProtoMessageType Placeholder() => new("");

    /// <summary>What a Lua binding derived from this type, and which binding it was (compared by identity).</summary>
    internal (object? Owner, object? Value) BindingCache { get; set; }

    public bool IsMapEntry { get; private set; }

    /// <summary>Fields in number order (the order they are written in).</summary>
    public IReadOnlyList<ProtoField> Fields => FieldArray;

    /// <summary>The same fields as an array, for loops that run per message.</summary>
    internal ProtoField[] FieldArray { get; private set; } = [];

    public IReadOnlyList<ProtoOneof> Oneofs { get; private set; } = [];

    public ProtoField? FieldByNumber(int number)
    {
        ProtoField?[] dense = m_dense;
        if ((uint)number < (uint)dense.Length)
        {
            return dense[number];
        }

        return m_byNumber.Count > 0 ? m_byNumber.GetValueOrDefault(number) : null;
    }

    public ProtoField? FieldByName(string name) => m_byName.GetValueOrDefault(name);

    public ProtoField? FieldByName(ReadOnlySpan<char> name) => m_byNameSpan.TryGetValue(name, out ProtoField? f) ? f : null;

    // Replaces the definition: a type loaded again keeps its identity, so fields elsewhere that refer to it stay valid.
    internal void Define(bool proto3, bool mapEntry, IReadOnlyList<ProtoOneof> oneofs, IEnumerable<ProtoField> fields)
    {
        IsProto3 = proto3;
        IsMapEntry = mapEntry;
        IsRemoved = false;
        Oneofs = oneofs;
        SetFields(fields);
    }

    internal void AddExtension(ProtoField field)
    {
        var fields = Fields.Where(f => f.Number != field.Number && f.Name != field.Name).Append(field);
        SetFields(fields);
    }

    internal bool RemoveField(string name)
    {
        if (FieldByName(name) == null)
        {
            return false;
        }

        SetFields(Fields.Where(f => f.Name != name));
        return true;
    }

    internal void Remove()
    {
        IsRemoved = true;
        SetFields([]);
        Oneofs = [];
    }

    private void SetFields(IEnumerable<ProtoField> fields)
    {
        ProtoField[] sorted = [.. fields.OrderBy(f => f.Number)];
        var byName = new Dictionary<string, ProtoField>(StringComparer.Ordinal);
        var byNumber = new Dictionary<int, ProtoField>();
        int max = 0;
        for (int i = 0; i < sorted.Length; i++)
        {
            ProtoField f = sorted[i];
            f.Index = i;
            byName[f.Name] = f;
            byNumber[f.Number] = f;
            max = Math.Max(max, f.Number);
        }

        // Field numbers are usually small and dense: an array answers the decoder's lookups without hashing.
        ProtoField?[] dense = [];
        if (max <= Math.Max(64, sorted.Length * 4))
        {
            dense = new ProtoField?[max + 1];
            foreach (ProtoField f in sorted)
            {
                dense[f.Number] = f;
            }

            byNumber.Clear();
        }

        FieldArray = sorted;
        m_byName = byName;
        m_byNameSpan = byName.GetAlternateLookup<ReadOnlySpan<char>>();
        m_byNumber = byNumber;
        m_dense = dense;
    }
}

/// <summary>One named value of an enum type.</summary>
public sealed class ProtoEnumValue
{
    internal ProtoEnumValue(string name, int number)
    {
        Name = name;
        Key = new ProtoName(name);
        Number = number;
    }

    public string Name { get; }

    public ProtoName Key { get; }

    public int Number { get; }
}

public sealed class ProtoEnumType : ProtoType
{
    private Dictionary<string, ProtoEnumValue> m_byName = new(StringComparer.Ordinal);
    private Dictionary<string, ProtoEnumValue>.AlternateLookup<ReadOnlySpan<char>> m_byNameSpan;
    private Dictionary<int, ProtoEnumValue> m_byNumber = [];
    private Dictionary<int, ProtoEnumValue> m_lastByNumber = [];

    internal ProtoEnumType(string fullName)
        : base(fullName)
    {
        m_byNameSpan = m_byName.GetAlternateLookup<ReadOnlySpan<char>>();
    }

    public override ProtoTypeKind Kind => ProtoTypeKind.Enum;

    /// <summary>Values in declaration order.</summary>
    public IReadOnlyList<ProtoEnumValue> Values { get; private set; } = [];

    /// <summary>The first declared value: the default of a proto2 enum field without one.</summary>
    public ProtoEnumValue? First => Values.Count > 0 ? Values[0] : null;

    public ProtoEnumValue? ValueByName(string name) => m_byName.GetValueOrDefault(name);

    public ProtoEnumValue? ValueByName(ReadOnlySpan<char> name) => m_byNameSpan.TryGetValue(name, out ProtoEnumValue? v) ? v : null;

    /// <summary>The first value declared with this number (aliases share a number).</summary>
    public ProtoEnumValue? ValueByNumber(int number) => m_byNumber.GetValueOrDefault(number);

    /// <summary>The last value declared with this number: the name the scripts' pb module decodes an alias to.</summary>
    public ProtoEnumValue? LastValueByNumber(int number) => m_lastByNumber.GetValueOrDefault(number);

    public bool TryGetNumber(string name, out int number)
    {
        bool found = m_byName.TryGetValue(name, out ProtoEnumValue? v);
        number = v?.Number ?? 0;
        return found;
    }

    public string? NameOf(int number) => ValueByNumber(number)?.Name;

    internal void Define(bool proto3, IEnumerable<ProtoEnumValue> values)
    {
        IsProto3 = proto3;
        IsRemoved = false;
        ProtoEnumValue[] list = [.. values];
        var byName = new Dictionary<string, ProtoEnumValue>(StringComparer.Ordinal);
        var byNumber = new Dictionary<int, ProtoEnumValue>();
        var lastByNumber = new Dictionary<int, ProtoEnumValue>();
        foreach (ProtoEnumValue v in list)
        {
            byName[v.Name] = v;
            byNumber.TryAdd(v.Number, v);
            lastByNumber[v.Number] = v;
        }

        Values = list;
        m_byName = byName;
        m_byNameSpan = byName.GetAlternateLookup<ReadOnlySpan<char>>();
        m_byNumber = byNumber;
        m_lastByNumber = lastByNumber;
    }

    internal void Remove()
    {
        IsRemoved = true;
        Define(IsProto3, []);
        IsRemoved = true;
    }
}
