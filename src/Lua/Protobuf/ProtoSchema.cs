/*
 * Keeps protobuf message and enum types in two tables keyed by full name, filled from .proto text
 * or from a binary descriptor set. Both ways of loading end in the private Add, which first
 * registers every incoming type, nested ones under their parent's name, and then links message and
 * enum fields to the types they name. Later loads add to the tables and replace types of the same
 * name. Lookups take names with or without a leading dot and give null for unknown ones.
 */
using System.Globalization;
using Google.Protobuf.Reflection;
using ProtoBuf;

namespace Tovrin.Lua.Protobuf;

/// <summary>Wire-level kind of a field, as descriptor.proto numbers them.</summary>
public enum ProtoFieldType
{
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

/// <summary>One field of a message type.</summary>
public sealed class ProtoField
{
    internal ProtoField(string name, int number, ProtoFieldType type, ProtoLabel label, string? typeName, string? defaultText, bool packed)
    {
        Name = name;
        Number = number;
        Type = type;
        Label = label;
        TypeName = typeName;
        DefaultText = defaultText;
        Packed = packed;
    }

    public string Name { get; }

    public int Number { get; }

    public ProtoFieldType Type { get; }

    public ProtoLabel Label { get; }

    /// <summary>Full name of the message or enum type, without the leading dot.</summary>
    public string? TypeName { get; }

    /// <summary>The declared default, as written in the schema (null when none).</summary>
    public string? DefaultText { get; }

    /// <summary>
    /// Copied from the field's packed option; a field without options reads as false.
    /// </summary>
    public bool Packed { get; }

    public bool IsRepeated => Label == ProtoLabel.Repeated;

    /// <summary>Set once the schema is resolved.</summary>
    public ProtoMessageType? Message { get; internal set; }

    /// <summary>
    /// Linked in the same pass as Message. It stays null for fields of another kind, and for an
    /// enum type that is not in the schema.
    /// </summary>
    public ProtoEnumType? Enum { get; internal set; }

    /// <summary>
    /// Relies on the Message link, so it is false until the schema is resolved. On the wire a map
    /// is a repeated message of key/value entries, hence both conditions.
    /// </summary>
    public bool IsMap => Message is { IsMapEntry: true } && IsRepeated;

    /// <summary>The type's name as the pb module reports it ("int32", ".PBProto.Msg").</summary>
    public string TypeText => Type is ProtoFieldType.Message or ProtoFieldType.Enum or ProtoFieldType.Group
        ? "." + TypeName
        : Type switch
        {
            ProtoFieldType.UInt64 => "uint64",
            ProtoFieldType.UInt32 => "uint32",
            ProtoFieldType.SFixed32 => "sfixed32",
            ProtoFieldType.SFixed64 => "sfixed64",
            ProtoFieldType.SInt32 => "sint32",
            ProtoFieldType.SInt64 => "sint64",
            _ => Type.ToString().ToLowerInvariant(),
        };

    /// <summary>
    /// "packed" takes the place of "repeated", so a caller sees one word for both facts; Packed has
    /// no effect on the other labels.
    /// </summary>
    public string LabelText => Label switch
    {
        ProtoLabel.Repeated => Packed ? "packed" : "repeated",
        ProtoLabel.Required => "required",
        _ => "optional",
    };
}

public sealed class ProtoMessageType
{
    /// <summary>
    /// Both tables hold the same ProtoField objects as Fields, so links set later through Fields
    /// show up in lookups too.
    /// </summary>
    private readonly Dictionary<int, ProtoField> m_byNumber = [];
    private readonly Dictionary<string, ProtoField> m_byName = new(StringComparer.Ordinal);

    internal ProtoMessageType(string fullName, bool isMapEntry, IEnumerable<ProtoField> fields)
    {
        FullName = fullName;
        IsMapEntry = isMapEntry;
        // Copied into a list because the incoming sequence may be lazy: walking it again would
        // create new field objects. The sort is stable, so fields with equal numbers keep their
        // declared order.
        Fields = [.. fields.OrderBy(f => f.Number)];
        foreach (ProtoField f in Fields)
        {
            // Duplicates overwrite: for a repeated number the field declared last wins, for a
            // repeated name the one with the highest number.
            m_byNumber[f.Number] = f;
            m_byName[f.Name] = f;
        }
    }

    /// <summary>Full name without the leading dot ("PBProto.PBMsgHeartBeatResponse").</summary>
    public string FullName { get; }

    /// <summary>
    /// For "PBProto.Msg" the last dot is at 7, so the slice starts at 8 and gives "Msg". Without a
    /// dot LastIndexOf returns -1, the slice starts at 0 and the whole name comes back.
    /// </summary>
    public string BaseName => FullName[(FullName.LastIndexOf('.') + 1)..];

    public bool IsMapEntry { get; }

    /// <summary>Fields in number order (the order they are written in).</summary>
    public IReadOnlyList<ProtoField> Fields { get; }

    public ProtoField? FieldByNumber(int number) => m_byNumber.GetValueOrDefault(number);

    public ProtoField? FieldByName(string name) => m_byName.GetValueOrDefault(name);
}

public sealed class ProtoEnumType
{
    private readonly Dictionary<string, int> m_byName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> m_byNumber = [];

    internal ProtoEnumType(string fullName, IEnumerable<(string Name, int Number)> values)
    {
        FullName = fullName;
        foreach ((string name, int number) in values)
        {
            // Aliases are allowed for: with A = 1 and B = 1 both names give 1, while TryAdd keeps
            // the first name, so NameOf(1) gives "A".
            m_byName[name] = number;
            m_byNumber.TryAdd(number, name);
            // Stays null for an enum without values.
            First ??= name;
        }
    }

    public string FullName { get; }

    public string BaseName => FullName[(FullName.LastIndexOf('.') + 1)..];

    /// <summary>The first declared value: the default of a proto2 enum field without one.</summary>
    public string? First { get; }

    public bool TryGetNumber(string name, out int number) => m_byName.TryGetValue(name, out number);

    /// <summary>
    /// Null for a number the enum does not declare, so callers have to handle unknown values.
    /// </summary>
    public string? NameOf(int number) => m_byNumber.GetValueOrDefault(number);
}

/// <summary>
/// Message and enum types by full name, loaded from .proto schema text (parsed by protobuf-net.Reflection)
/// or from a binary FileDescriptorSet. One schema serves a state's pb and protobuf_c modules.
/// </summary>
public sealed class ProtoSchema
{
    private readonly Dictionary<string, ProtoMessageType> m_messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ProtoEnumType> m_enums = new(StringComparer.Ordinal);

    public int Count => m_messages.Count + m_enums.Count;

    /// <summary>
    /// A live view of the table, not a copy: adding types while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public IEnumerable<ProtoMessageType> Messages => m_messages.Values;

    public IEnumerable<ProtoEnumType> Enums => m_enums.Values;

    /// <summary>Parses .proto files (imports resolve among them and in their folder); throws with every error.</summary>
    public void LoadProtoFiles(string directory, string pattern = "*.proto")
    {
        // Sorted by ordinal name so that the parse order does not depend on the file system. The
        // query is lazy: each file is read when LoadProtoText reaches it.
        var files = Directory.GetFiles(directory, pattern).Order(StringComparer.Ordinal)
            .Select(p => (Path.GetFileName(p), File.ReadAllText(p)));
        LoadProtoText(files, directory);
    }

    /// <summary>Parses .proto texts given by file name (the names imports refer to).</summary>
    public void LoadProtoText(IEnumerable<(string FileName, string Text)> files, string? importPath = null)
    {
        var set = new FileDescriptorSet();
        if (importPath != null)
        {
            set.AddImportPath(importPath);
        }

        // All texts go in before Process runs, so a file may import one that comes later in the
        // sequence.
        foreach ((string name, string text) in files)
        {
            set.Add(name, true, new StringReader(text));
        }

        set.Process();
        // Process collects problems instead of throwing, so they must be asked for here. Warnings
        // are dropped and do not stop the load.
        var errors = set.GetErrors().Where(e => e.IsError).ToArray();
        if (errors.Length > 0)
        {
            throw new FormatException("invalid .proto schema: " + string.Join("; ", errors.Select(e => e.ToString())));
        }

        // Reached only without errors, so a schema that fails to parse leaves the types loaded
        // before it untouched.
        Add(set.Files);
    }

    /// <summary>Loads a binary FileDescriptorSet (protoc's --descriptor_set_out).</summary>
    public void LoadDescriptorSet(ReadOnlySpan<byte> data)
    {
        FileDescriptorSet set;
        try
        {
            // Failures in decoding become a FormatException, the same type the text loader throws,
            // with the cause kept as the inner exception. Running out of memory is passed on as it
            // is.
            set = Serializer.Deserialize<FileDescriptorSet>(data);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FormatException("invalid descriptor set: " + e.Message, e);
        }

        Add(set.Files);
    }

    /// <summary>
    /// ".PBProto.Msg" and "PBProto.Msg" find the same type, so a field's TypeText can be passed in
    /// directly.
    /// </summary>
    public ProtoMessageType? FindMessage(string name) => m_messages.GetValueOrDefault(Trim(name));

    public ProtoEnumType? FindEnum(string name) => m_enums.GetValueOrDefault(Trim(name));

    /// <summary>Forgets every type, or one type by name.</summary>
    public void Clear(string? name = null)
    {
        if (name == null)
        {
            m_messages.Clear();
            m_enums.Clear();
            return;
        }

        // The name is tried in both tables, and an unknown one does nothing. Fields already linked
        // to the removed type keep their reference until the next load resolves all links again.
        m_messages.Remove(Trim(name));
        m_enums.Remove(Trim(name));
    }

    /// <summary>
    /// Removes one leading dot, the mark of a fully qualified name in descriptors; the tables are
    /// keyed without it.
    /// </summary>
    private static string Trim(string name) => name.StartsWith('.') ? name[1..] : name;

    private void Add(IEnumerable<FileDescriptorProto> files)
    {
        foreach (FileDescriptorProto file in files)
        {
            // Package "PBProto" gives "PBProto.", so message "Msg" is stored as "PBProto.Msg";
            // without a package the name stands alone.
            string prefix = string.IsNullOrEmpty(file.Package) ? "" : file.Package + ".";
            foreach (EnumDescriptorProto e in file.EnumTypes)
            {
                AddEnum(prefix, e);
            }

            foreach (DescriptorProto m in file.MessageTypes)
            {
                AddMessage(prefix, m);
            }
        }

        // Resolve after all files are in, so that types may refer to each other in any order.
        foreach (ProtoMessageType m in m_messages.Values)
        {
            // Covers types from earlier loads as well, so a new load can supply a type that was
            // missing before, and references to a replaced type move to the new object.
            foreach (ProtoField f in m.Fields)
            {
                if (f.Type is ProtoFieldType.Message or ProtoFieldType.Group)
                {
                    // A type name that is not found gives null rather than an exception, so users
                    // of the link must check it.
                    f.Message = f.TypeName == null ? null : m_messages.GetValueOrDefault(f.TypeName);
                }
                else if (f.Type == ProtoFieldType.Enum)
                {
                    f.Enum = f.TypeName == null ? null : m_enums.GetValueOrDefault(f.TypeName);
                }
            }
        }
    }

    private void AddEnum(string prefix, EnumDescriptorProto e)
    {
        string fullName = prefix + e.Name;
        m_enums[fullName] = new ProtoEnumType(fullName, e.Values.Select(v => (v.Name, v.Number)));
    }

    /// <summary>
    /// Calls itself for nested types, passing its own full name as the prefix: Inner within Outer
    /// of package PBProto becomes "PBProto.Outer.Inner".
    /// </summary>
    private void AddMessage(string prefix, DescriptorProto m)
    {
        string fullName = prefix + m.Name;
        foreach (EnumDescriptorProto e in m.EnumTypes)
        {
            AddEnum(fullName + ".", e);
        }

        foreach (DescriptorProto nested in m.NestedTypes)
        {
            AddMessage(fullName + ".", nested);
        }

        // The casts work because both enums use descriptor.proto's numbers; changing a value in
        // ProtoFieldType or ProtoLabel would break them. Empty strings turn into null, so an
        // explicitly empty default looks the same as none.
        var fields = m.Fields.Select(f => new ProtoField(
            f.Name,
            f.Number,
            (ProtoFieldType)(int)f.type,
            (ProtoLabel)(int)f.label,
            string.IsNullOrEmpty(f.TypeName) ? null : Trim(f.TypeName),
            string.IsNullOrEmpty(f.DefaultValue) ? null : f.DefaultValue,
            f.Options?.Packed ?? false));
        var type = new ProtoMessageType(fullName, m.Options?.MapEntry ?? false, fields);
        m_messages[fullName] = type;
    }

    /// <summary>
    /// Gives 0 for a missing default and for text that is not a number. The invariant culture makes
    /// "1.5" read the same on every machine; "inf" needs its own case because double.TryParse does
    /// not accept that spelling.
    /// </summary>
    internal static double ParseDefaultNumber(string? text)
    {
        if (text == null)
        {
            return 0;
        }

        return text switch
        {
            "inf" => double.PositiveInfinity,
            "-inf" => double.NegativeInfinity,
            "nan" => double.NaN,
            _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0,
        };
    }
}
