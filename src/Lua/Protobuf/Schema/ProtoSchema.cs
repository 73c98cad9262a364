using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Google.Protobuf.Reflection;

namespace Tovrin.Lua.Protobuf.Schema;

/// <summary>
/// Message and enum types by full name, from protobuf-net.Reflection descriptors: parsed from .proto text or
/// read from a binary FileDescriptorSet. Loading again adds to what is there; a type loaded again is redefined
/// in place, so fields elsewhere that refer to it by name keep working. Fields refer to types by name and are
/// resolved after every change, so types may arrive in any order, in any number of loads.
/// </summary>
public sealed class ProtoSchema
{
    // Folders whose parse a caller began ahead of the first load (on a worker, as the process starts), each
    // taken by the next load of that folder, which waits for it instead of parsing again.
    [Tovrin.Engine.ProcessWide("a begun parse is a head start on the next load of the same folder, taken once")]
    private static readonly ConcurrentDictionary<string, Task<FileDescriptorSet>> s_begun = new(StringComparer.Ordinal);

    private readonly Dictionary<string, ProtoType> m_types = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ProtoType>.AlternateLookup<ReadOnlySpan<char>> m_typesSpan;
    private readonly List<ProtoType> m_order = [];
    private readonly Dictionary<(string Extendee, int Number), PendingExtension> m_extensions = [];

    // Types forgotten one by one, until loaded again: fields that name one point at it, removed, rather than at
    // nothing, so that a type never loaded and a type cleared stay told apart.
    private readonly Dictionary<string, ProtoType> m_cleared = new(StringComparer.Ordinal);

    public ProtoSchema() => m_typesSpan = m_types.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Changes with every load and clear, so that callers can drop what they derived from the types.</summary>
    public int Version { get; private set; }

    public int Count => m_types.Count;

    /// <summary>Every type in the order it was first loaded.</summary>
    public IReadOnlyList<ProtoType> Types => m_order;

    public IEnumerable<ProtoMessageType> Messages => m_order.OfType<ProtoMessageType>();

    public IEnumerable<ProtoEnumType> Enums => m_order.OfType<ProtoEnumType>();

    /// <summary>Parses the .proto files of a folder (imports resolve among them and in the folder); throws with every error.</summary>
    public void LoadProtoFiles(string directory, string pattern = "*.proto")
    {
        if (pattern == "*.proto" && s_begun.TryRemove(directory, out var begun))
        {
            // The parse's own failure, as a parse here would have thrown it.
            Add(begun.GetAwaiter().GetResult().Files);
            return;
        }

        Add(ParseFolder(directory, pattern).Files);
    }

    /// <summary>
    /// Starts parsing a folder's .proto files on a worker, so that the next <see cref="LoadProtoFiles"/> of the
    /// folder finds the work done (or waits for the rest of it). The files are read when the parse runs; the task
    /// ends with it.
    /// </summary>
    public static Task BeginParse(string directory) =>
        s_begun.GetOrAdd(directory, static d => Task.Run(() => ParseFolder(d, "*.proto")));

    private static FileDescriptorSet ParseFolder(string directory, string pattern)
    {
        var files = Directory.GetFiles(directory, pattern).Order(StringComparer.Ordinal)
            .Select(p => (Path.GetFileName(p), File.ReadAllText(p)));
        return ParseProtoText(files, directory);
    }

    /// <summary>Parses .proto texts given by file name (the names imports refer to); throws with every error.</summary>
    public void LoadProtoText(IEnumerable<(string FileName, string Text)> files, string? importPath = null) =>
        Add(ParseProtoText(files, importPath).Files);

    /// <summary>
    /// Parses .proto texts into a descriptor set (protobuf-net.Reflection's parser). Serialized with protobuf-net it
    /// is the binary FileDescriptorSet that protoc writes for the same files.
    /// </summary>
    public static FileDescriptorSet ParseProtoText(IEnumerable<(string FileName, string Text)> files, string? importPath = null)
    {
        var set = new FileDescriptorSet();
        if (importPath != null)
        {
            set.AddImportPath(importPath);
        }

        foreach ((string name, string text) in files)
        {
            set.Add(name, true, new StringReader(text));
        }

        set.Process();
        var errors = set.GetErrors().Where(e => e.IsError).ToArray();
        if (errors.Length > 0)
        {
            throw new FormatException("invalid .proto schema: " + string.Join("; ", errors.Select(e => e.ToString())));
        }

        return set;
    }

    /// <summary>Loads a binary FileDescriptorSet; throws <see cref="FormatException"/> naming the offset when it is not one.</summary>
    public void LoadDescriptorSet(ReadOnlySpan<byte> data)
    {
        if (!TryLoadDescriptorSet(data, out int offset, out string? error))
        {
            throw new FormatException($"invalid descriptor set: {error} at offset {offset}");
        }
    }

    /// <summary>
    /// Loads a binary FileDescriptorSet. Nothing is loaded unless all of it reads; <paramref name="offset"/> is
    /// how far reading got (the data's length on success, the 0-based offset of the fault otherwise).
    /// </summary>
    public bool TryLoadDescriptorSet(ReadOnlySpan<byte> data, out int offset, out string? error)
    {
        if (!DescriptorSetReader.TryRead(data, out List<FileDescriptorProto> files, out offset, out error))
        {
            return false;
        }

        Add(files);
        return true;
    }

    public ProtoType? FindType(string name) => m_types.GetValueOrDefault(Trim(name));

    /// <summary>A type by full name, with or without the leading dot, without allocating.</summary>
    public ProtoType? FindType(ReadOnlySpan<char> name) => m_typesSpan.TryGetValue(name.StartsWith('.') ? name[1..] : name, out ProtoType? t) ? t : null;

    public ProtoMessageType? FindMessage(string name) => FindType(name) as ProtoMessageType;

    public ProtoMessageType? FindMessage(ReadOnlySpan<char> name) => FindType(name) as ProtoMessageType;

    public ProtoEnumType? FindEnum(string name) => FindType(name) as ProtoEnumType;

    public ProtoEnumType? FindEnum(ReadOnlySpan<char> name) => FindType(name) as ProtoEnumType;

    /// <summary>Forgets every type.</summary>
    public void Clear()
    {
        foreach (ProtoType t in m_order)
        {
            Remove(t);
        }

        m_types.Clear();
        m_order.Clear();
        m_extensions.Clear();
        m_cleared.Clear();
        Version++;
    }

    /// <summary>Forgets one type (messages nested in it stay). Fields that refer to it see it removed.</summary>
    public void Clear(string name)
    {
        if (m_types.Remove(Trim(name), out ProtoType? t))
        {
            m_order.Remove(t);
            Remove(t);
            m_cleared[t.FullName] = t;
            Resolve();
            Version++;
        }
    }

    /// <summary>Forgets one field of a message type (an extension, say); the type and its other fields stay.</summary>
    public void ClearField(string typeName, string fieldName)
    {
        if (FindMessage(typeName) is { } m && m.RemoveField(fieldName))
        {
            Version++;
        }
    }

    /// <summary>Adds the types of descriptor files (all files' types first, then their references are resolved).</summary>
    public void Add(IEnumerable<FileDescriptorProto> files)
    {
        foreach (FileDescriptorProto file in files)
        {
            bool proto3 = file.Syntax == "proto3";
            string prefix = string.IsNullOrEmpty(file.Package) ? "" : file.Package + ".";
            foreach (EnumDescriptorProto e in file.EnumTypes)
            {
                AddEnum(prefix, e, proto3);
            }

            foreach (DescriptorProto m in file.MessageTypes)
            {
                AddMessage(prefix, m, proto3);
            }

            foreach (FieldDescriptorProto x in file.Extensions)
            {
                AddExtension(x, proto3);
            }
        }

        Resolve();
        Version++;
    }

    // Loading the same extension again replaces it.
    private void AddExtension(FieldDescriptorProto x, bool proto3) =>
        m_extensions[(Trim(x.Extendee ?? ""), x.Number)] = new PendingExtension(x, proto3);

    private static string Trim(string name) => name.StartsWith('.') ? name[1..] : name;

    private static void Remove(ProtoType t)
    {
        switch (t)
        {
            case ProtoMessageType m:
                m.Remove();
                break;
            case ProtoEnumType e:
                e.Remove();
                break;
        }
    }

    private T Define<T>(string fullName, Func<string, T> create)
        where T : ProtoType
    {
        if (m_types.TryGetValue(fullName, out ProtoType? existing) && existing is T same)
        {
            return same;
        }

        if (existing != null)
        {
            // The name changes kind (an enum becomes a message): the old type goes.
            m_order.Remove(existing);
            Remove(existing);
        }

        T type = create(fullName);
        m_types[fullName] = type;
        m_cleared.Remove(fullName);
        m_order.Add(type);
        return type;
    }

    private void AddEnum(string prefix, EnumDescriptorProto e, bool proto3)
    {
        ProtoEnumType type = Define(prefix + e.Name, static n => new ProtoEnumType(n));
        type.Define(proto3, e.Values.Select(v => new ProtoEnumValue(v.Name, v.Number)));
    }

    private void AddMessage(string prefix, DescriptorProto m, bool proto3)
    {
        string fullName = prefix + m.Name;
        foreach (EnumDescriptorProto e in m.EnumTypes)
        {
            AddEnum(fullName + ".", e, proto3);
        }

        foreach (DescriptorProto nested in m.NestedTypes)
        {
            AddMessage(fullName + ".", nested, proto3);
        }

        foreach (FieldDescriptorProto x in m.Extensions)
        {
            AddExtension(x, proto3);
        }

        ProtoMessageType type = Define(fullName, static n => new ProtoMessageType(n));
        var oneofs = new List<ProtoOneof>();
        for (int i = 0; i < m.OneofDecls.Count; i++)
        {
            // A oneof that holds only proto3 optional fields is synthetic: it marks presence, not a choice.
            bool synthetic = m.Fields.Where(f => f.ShouldSerializeOneofIndex() && f.OneofIndex == i).All(f => f.Proto3Optional)
                && m.Fields.Any(f => f.ShouldSerializeOneofIndex() && f.OneofIndex == i);
            oneofs.Add(new ProtoOneof(m.OneofDecls[i].Name, i, synthetic));
        }

        type.Define(proto3, m.Options?.MapEntry ?? false, oneofs, m.Fields.Select(f => CreateField(type, f, oneofs, proto3)));
    }

    private static ProtoField CreateField(ProtoMessageType owner, FieldDescriptorProto f, List<ProtoOneof> oneofs, bool proto3)
    {
        var type = (ProtoFieldType)(int)f.type;
        var label = (ProtoLabel)Math.Clamp((int)f.label, 1, 3);
        var field = new ProtoField(
            owner,
            f.Name,
            f.Number,
            type,
            label,
            string.IsNullOrEmpty(f.TypeName) ? null : Trim(f.TypeName),
            f.ShouldSerializeDefaultValue() ? f.DefaultValue : null)
        {
            IsProto3Optional = f.Proto3Optional,
        };
        if (f.ShouldSerializeOneofIndex() && f.OneofIndex >= 0 && f.OneofIndex < oneofs.Count)
        {
            field.Oneof = oneofs[f.OneofIndex];
        }

        bool? packed = f.Options != null && f.Options.ShouldSerializePacked() ? f.Options.Packed : null;
        field.PackedOption = packed;
        field.Packed = label == ProtoLabel.Repeated && WireFormat.IsPackable(type) && (packed ?? proto3);
        return field;
    }

    // Points every field at the type its name names (or at nothing, when that type is not loaded) and places
    // extension fields in the types they extend.
    private void Resolve()
    {
        foreach (((string extendee, _), PendingExtension x) in m_extensions)
        {
            if (m_types.GetValueOrDefault(extendee) is ProtoMessageType target && !x.IsPlacedIn(target))
            {
                ProtoField field = CreateField(target, x.Descriptor, [], x.Proto3);
                field.IsExtension = true;
                target.AddExtension(field);
                x.PlacedIn = target;
            }
        }

        foreach (ProtoMessageType m in m_types.Values.OfType<ProtoMessageType>())
        {
            foreach (ProtoField f in m.Fields)
            {
                if (f.TypeName == null)
                {
                    continue;
                }

                ProtoType? target = m_types.GetValueOrDefault(f.TypeName) ?? m_cleared.GetValueOrDefault(f.TypeName);
                if (f.DeclaredType == ProtoFieldType.None)
                {
                    // Declared by name only: the loaded type says what it is.
                    f.Type = target switch
                    {
                        ProtoEnumType => ProtoFieldType.Enum,
                        ProtoMessageType => ProtoFieldType.Message,
                        _ => ProtoFieldType.None,
                    };
                    f.Packed = f.IsRepeated && WireFormat.IsPackable(f.Type) && (f.PackedOption ?? m.IsProto3);
                }

                f.Message = f.Type is ProtoFieldType.Message or ProtoFieldType.Group ? target as ProtoMessageType : null;
                f.Enum = f.Type == ProtoFieldType.Enum ? target as ProtoEnumType : null;
            }
        }
    }

    /// <summary>Parses a declared floating-point default ("inf", "-inf", "nan" included); 0 when there is none.</summary>
    public static double ParseDefaultNumber(string? text) => text switch
    {
        null => 0,
        "inf" => double.PositiveInfinity,
        "-inf" => double.NegativeInfinity,
        "nan" => double.NaN,
        _ => double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : 0,
    };

    /// <summary>Parses a declared integer default into its 64 bits (signed, or unsigned for the unsigned kinds).</summary>
    public static bool TryParseDefaultInteger(string text, bool unsigned, out ulong bits)
    {
        if (unsigned)
        {
            return ulong.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out bits);
        }

        bool ok = long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long v);
        bits = (ulong)v;
        return ok;
    }

    /// <summary>The bytes of a declared bytes default, which schemas write with C escapes (\n, \\, \", \', \ooo, \xhh).</summary>
    public static byte[] ParseDefaultBytes(string text)
    {
        var bytes = new List<byte>(text.Length);
        byte[] raw = Encoding.UTF8.GetBytes(text);
        for (int i = 0; i < raw.Length; i++)
        {
            if (raw[i] != '\\' || i + 1 >= raw.Length)
            {
                bytes.Add(raw[i]);
                continue;
            }

            byte c = raw[++i];
            switch (c)
            {
                case (byte)'n': bytes.Add((byte)'\n'); break;
                case (byte)'r': bytes.Add((byte)'\r'); break;
                case (byte)'t': bytes.Add((byte)'\t'); break;
                case (byte)'a': bytes.Add(7); break;
                case (byte)'b': bytes.Add(8); break;
                case (byte)'f': bytes.Add(12); break;
                case (byte)'v': bytes.Add(11); break;
                case (byte)'x' or (byte)'X':
                    {
                        int v = 0, n = 0;
                        while (n < 2 && i + 1 < raw.Length && HexDigit(raw[i + 1]) is int d and >= 0)
                        {
                            v = (v << 4) | d;
                            i++;
                            n++;
                        }

                        bytes.Add((byte)v);
                        break;
                    }

                case >= (byte)'0' and <= (byte)'7':
                    {
                        int v = c - '0', n = 1;
                        while (n < 3 && i + 1 < raw.Length && raw[i + 1] is >= (byte)'0' and <= (byte)'7')
                        {
                            v = (v << 3) | (raw[++i] - '0');
                            n++;
                        }

                        bytes.Add((byte)v);
                        break;
                    }

                default:
                    bytes.Add(c);
                    break;
            }
        }

        return [.. bytes];
    }

    private static int HexDigit(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    private sealed class PendingExtension(FieldDescriptorProto descriptor, bool proto3)
    {
        public FieldDescriptorProto Descriptor { get; } = descriptor;

        public bool Proto3 { get; } = proto3;

        public ProtoMessageType? PlacedIn { get; set; }

        // A redefinition of the extended type drops its extension fields; they are placed again.
        public bool IsPlacedIn(ProtoMessageType target) =>
            PlacedIn == target && target.FieldByNumber(Descriptor.Number) is { IsExtension: true };
    }
}
