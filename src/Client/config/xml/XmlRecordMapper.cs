using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Xml;
using System.Xml.Serialization;
using ProtoBuf;
using Tovrin.Engine;

namespace Tovrin.Common.Config;

/// <summary>
/// Maps an XML document onto a record. Generated records follow one rule: the root element is the record's
/// contract name, plain fields are attributes named by their wire names, sub-records and repeated fields are
/// child elements of the field's name (repeated plain items hold their value as text). Every other class (the
/// hand-written records without an extension store, documents that declare their own XML names) maps by the
/// framework's standard XML serialization.
/// Undeclared elements and attributes are ignored; absent fields keep their constructor values.
/// </summary>
public static class XmlRecordMapper
{
    /// <summary>Documents larger than this are refused before parsing.</summary>
    public const long MaxDocumentCharacters = SafeXml.MaxDocumentCharacters;

    [ProcessWide("how a record type maps: fixed by the type")]
    private static readonly ConcurrentDictionary<Type, RecordShape> s_Shapes = new();

    [ProcessWide("one serializer per record type, built once: fixed by the type")]
    private static readonly ConcurrentDictionary<Type, XmlSerializer> s_Serializers = new();

    /// <summary>Reader settings for any XML from files or the network: no DTDs, no external resources, bounded size.</summary>
    public static XmlReaderSettings SafeSettings() => SafeXml.ReaderSettings();

    /// <summary>
    /// Maps an XML text onto a new <typeparamref name="T"/>; false, with the reason (the parser's own words and the
    /// place it stopped), when the text is empty, not well-formed, another document or holds a value that does not
    /// convert. Never throws for bad text.
    /// </summary>
    public static bool TryMap<T>(string? text, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out T? record, out string reason)
        where T : class, new()
    {
        record = null;
        if (string.IsNullOrEmpty(text))
        {
            reason = "the text is empty";
            return false;
        }

        try
        {
            // Through bytes, so a byte-order mark at the start of the text is taken as one.
            using var memory = new MemoryStream(System.Text.Encoding.UTF8.GetBytes(text));
            using var reader = new StreamReader(memory, System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
            record = Map<T>(reader);
            reason = string.Empty;
            return true;
        }
        catch (Exception e) when (e is InvalidOperationException or XmlException or InvalidDataException or FormatException
            or OverflowException or ArgumentException or NotSupportedException or TargetInvocationException)
        {
            reason = Describe(e);
            return false;
        }
    }

    // The serializer's own message ("There is an error in XML document (1, 1).") says only where; its inner
    // exceptions say what.
    private static string Describe(Exception e)
    {
        var parts = new List<string>();
        for (var x = e; x != null; x = x.InnerException)
        {
            parts.Add(x.Message);
        }

        return string.Join(" ", parts);
    }

    /// <summary>Maps the document onto a new <typeparamref name="T"/>; throws with a clear message on failure.</summary>
    public static T Map<T>(TextReader text)
        where T : class, new() => (T)Map(typeof(T), text);

    public static object Map(Type type, TextReader text)
    {
        using var reader = XmlReader.Create(text, SafeSettings());
        if (MapsBySerializer(type))
        {
            return SerializerOf(type).Deserialize(reader)
                ?? throw new InvalidDataException($"XML document does not map onto {type.Name}");
        }

        reader.MoveToContent();
        var shape = ShapeOf(type);
        if (reader.NodeType != XmlNodeType.Element || reader.LocalName != shape.ElementName)
        {
            throw new InvalidDataException(
                $"XML root element <{reader.LocalName}> is not <{shape.ElementName}> of {type.FullName}");
        }

        return ReadElement(reader, shape);
    }

    /// <summary>
    /// Builds what mapping <paramref name="type"/> needs and maps its root element once, so that the first real
    /// document finds it ready. The framework's serializer generates and compiles a reader per type at first use;
    /// a caller that knows which documents come first can pay for that on a worker instead of the main thread.
    /// </summary>
    public static void Prepare(Type type)
    {
        if (!MapsBySerializer(type))
        {
            _ = ShapeOf(type);
            return;
        }

        using var reader = XmlReader.Create(new StringReader($"<{ElementNameOf(type)}/>"), SafeSettings());
        _ = SerializerOf(type).Deserialize(reader);
    }

    private static bool MapsBySerializer(Type type) =>
        !typeof(IExtensible).IsAssignableFrom(type) || type.IsDefined(typeof(XmlRootAttribute), false);

    private static XmlSerializer SerializerOf(Type type) => s_Serializers.GetOrAdd(type, static t => new XmlSerializer(t));

    /// <summary>The root element name a record type is mapped from.</summary>
    public static string ElementNameOf(Type type) =>
        type.GetCustomAttribute<XmlRootAttribute>()?.ElementName is { Length: > 0 } root ? root : ShapeOf(type).ElementName;

    private static object ReadElement(XmlReader reader, RecordShape shape)
    {
        var record = Activator.CreateInstance(shape.Type)
            ?? throw new InvalidDataException($"cannot create {shape.Type.FullName}");
        var repeated = new Dictionary<FieldShape, IList>();

        if (reader.HasAttributes)
        {
            while (reader.MoveToNextAttribute())
            {
                if (shape.Fields.TryGetValue(reader.LocalName, out var field) && field.IsPlain && !field.IsRepeated)
                {
                    field.Property.SetValue(record, Convert(field.ItemType, reader.Value, field.Name));
                }
            }

            reader.MoveToElement();
        }

        if (reader.IsEmptyElement)
        {
            reader.Read();
            return record;
        }

        var depth = reader.Depth;
        reader.Read();
        while (!(reader.NodeType == XmlNodeType.EndElement && reader.Depth == depth) && !reader.EOF)
        {
            if (reader.NodeType != XmlNodeType.Element)
            {
                reader.Read();
                continue;
            }

            if (!shape.Fields.TryGetValue(reader.LocalName, out var field))
            {
                reader.Skip();
                continue;
            }

            var value = field.IsPlain
                ? Convert(field.ItemType, reader.ReadElementContentAsString(), field.Name)
                : ReadElement(reader, ShapeOf(field.ItemType));
            if (field.IsRepeated)
            {
                if (!repeated.TryGetValue(field, out var list))
                {
                    list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(field.ItemType))!;
                    repeated[field] = list;
                }

                list.Add(value);
            }
            else
            {
                field.Property.SetValue(record, value);
            }
        }

        reader.Read();
        foreach (var (field, items) in repeated)
        {
            field.Assign(record, items);
        }

        return record;
    }

    private static object? Convert(Type type, string text, string field)
    {
        try
        {
            if (type == typeof(string))
            {
                return text;
            }

            if (type.IsEnum)
            {
                return Enum.TryParse(type, text.Trim(), ignoreCase: false, out var named) && Enum.IsDefined(type, named!)
                    ? named
                    : Enum.ToObject(type, long.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture));
            }

            if (type == typeof(bool))
            {
                return XmlConvert.ToBoolean(text.Trim());
            }

            return System.Convert.ChangeType(text.Trim(), type, CultureInfo.InvariantCulture);
        }
        catch (Exception e) when (e is FormatException or OverflowException or InvalidCastException or ArgumentException)
        {
            throw new InvalidDataException($"value \"{text}\" of {field} is not a {type.Name}", e);
        }
    }

    private static RecordShape ShapeOf(Type type) => s_Shapes.GetOrAdd(type, RecordShape.Build);

    private sealed class RecordShape
    {
        public required Type Type { get; init; }

        public required string ElementName { get; init; }

        public required Dictionary<string, FieldShape> Fields { get; init; }

        public static RecordShape Build(Type type)
        {
            var fields = new Dictionary<string, FieldShape>(StringComparer.Ordinal);
            foreach (var property in type.GetProperties(BindingFlags.Public | BindingFlags.Instance))
            {
                var member = property.GetCustomAttribute<ProtoMemberAttribute>();
                if (member == null)
                {
                    continue;
                }

                var name = string.IsNullOrEmpty(member.Name) ? property.Name : member.Name;
                fields[name] = FieldShape.Build(name, property);
            }

            var contract = type.GetCustomAttribute<ProtoContractAttribute>();
            return new RecordShape
            {
                Type = type,
                ElementName = string.IsNullOrEmpty(contract?.Name) ? type.Name : contract.Name,
                Fields = fields,
            };
        }
    }

    private sealed class FieldShape
    {
        public required string Name { get; init; }

        public required PropertyInfo Property { get; init; }

        public required Type ItemType { get; init; }

        public required bool IsRepeated { get; init; }

        public bool IsPlain => ItemType.IsPrimitive || ItemType.IsEnum || ItemType == typeof(string) || ItemType == typeof(decimal);

        public static FieldShape Build(string name, PropertyInfo property)
        {
            var type = property.PropertyType;
            var itemType = type.IsArray
                ? type.GetElementType()!
                : type != typeof(string) && type.GetInterfaces().FirstOrDefault(i =>
                    i.IsGenericType && i.GetGenericTypeDefinition() == typeof(ICollection<>)) is { } collection
                    ? collection.GetGenericArguments()[0]
                    : type;
            return new FieldShape
            {
                Name = name,
                Property = property,
                ItemType = Nullable.GetUnderlyingType(itemType) ?? itemType,
                IsRepeated = itemType != type,
            };
        }

        public void Assign(object record, IList items)
        {
            if (Property.PropertyType.IsArray)
            {
                var array = Array.CreateInstance(ItemType, items.Count);
                items.CopyTo(array, 0);
                Property.SetValue(record, array);
                return;
            }

            if (Property.GetValue(record) is IList target)
            {
                foreach (var item in items)
                {
                    target.Add(item);
                }
            }
            else if (Property.CanWrite)
            {
                Property.SetValue(record, items);
            }
        }
    }
}
