/*
 * Parses template JSON into plain data that can later be built into scene objects.
 * TemplateReader.Parse starts the token reader and Node calls itself for the children, while
 * Transform, Rect and Component read the parts of one object. They share one forward-only reader
 * and keep one rule: a helper leaves it on the last token of its value, so the next Read in the
 * calling loop lands on the following member or the closing token. Component field values are
 * stored as TemplateValue, because their target types are not known here.
 */
using System.Buffers.Text;
using System.Text.Json;

namespace Tovrin.Engine;

/// <summary>
/// The parsed form of a template file: a tree of object descriptions, built into scene objects on the main
/// thread. Parsing needs no engine state, so it runs on the worker that reads the package.
/// </summary>
internal sealed class TemplateNode
{
    /// <summary>
    /// TemplateReader requires a name in the file, though it may be an empty string.
    /// </summary>
    public string Name = "";
    public string Tag = SceneObject.DefaultTag;
    /// <summary>
    /// Kept as JSON, since it may be a number or a layer name and TemplateBuilder resolves it. Null
    /// means the member was absent, which gives layer 0.
    /// </summary>
    public JsonElement? Layer;
    public bool Active = true;
    /// <summary>
    /// This and the two below hold three numbers, or null when the template leaves the member out;
    /// the builder then does not touch that part of the transform.
    /// </summary>
    public float[]? Position;
    public float[]? Rotation;
    public float[]? Scale;

    /// <summary>A UI rectangle: the object gets a rect transform with these placement values.</summary>
    public TemplateRect? Rect;
    public List<TemplateComponent> Components = [];
    public List<TemplateNode> Children = [];
}

/// <summary>
/// An array here holds two numbers or is null. For null the builder keeps the new rectangle's own
/// value, except for the anchored position, which becomes zero.
/// </summary>
internal sealed record TemplateRect(float[]? AnchorMin, float[]? AnchorMax, float[]? Pivot, float[]? SizeDelta, float[]? AnchoredPosition);

/// <summary>
/// Type is the name looked up in ComponentRegistry. Fields is a list in file order, so a field
/// named twice is set twice and the later value stands.
/// </summary>
internal sealed record TemplateComponent(string Type, bool Enabled, IReadOnlyList<(string Field, TemplateValue Value)> Fields);

/// <summary>
/// A field's value as the template wrote it, kept until the main thread converts it by the field's type: an object
/// or array as JSON, a number as its text, a string as its text, or a literal.
/// </summary>
internal readonly struct TemplateValue
{
    /// <summary>
    /// The number's UTF-8 text exactly as written, or null for the other kinds. Keeping the text
    /// puts off the choice between whole number and float until the member's type is known.
    /// </summary>
    private readonly byte[]? m_raw;

    private TemplateValue(JsonValueKind kind, byte[]? raw, string? text, JsonElement element)
    {
        Kind = kind;
        m_raw = raw;
        Text = text;
        Element = element;
    }

    public JsonValueKind Kind { get; }

    /// <summary>The text of a string value.</summary>
    public string? Text { get; }

    /// <summary>An object or array value as JSON (undefined for the others).</summary>
    public JsonElement Element { get; }

    /// <summary>A number value as an int, when its text is one.</summary>
    public bool TryInt32(out int value)
    {
        // The parser stops at the first byte it cannot use, so the length test makes sure the
        // whole text was a whole number. For "12.5" it reads 12 from 2 of 4 bytes and the result
        // is false. Use value only when the result is true.
        value = 0;
        return Kind == JsonValueKind.Number && Utf8Parser.TryParse(m_raw, out value, out int used) && used == m_raw!.Length;
    }

    /// <summary>A number value as a float, when its text is one within the float range.</summary>
    public bool TrySingle(out float value)
    {
        // The same whole-text test as for integers. A number too large for a float can parse to
        // infinity, which the last check turns into false.
        value = 0;
        return Kind == JsonValueKind.Number && Utf8Parser.TryParse(m_raw, out value, out int used) && used == m_raw!.Length && float.IsFinite(value);
    }

    /// <summary>The value as JSON, for the conversions that read it as such.</summary>
    public JsonElement ToElement()
    {
        if (Kind is JsonValueKind.Object or JsonValueKind.Array)
        {
            return Element;
        }

        // A number's raw text is already valid JSON. For a string this is a placeholder that the
        // next block replaces.
        byte[] json = m_raw ?? Literal(Kind);
        if (Kind == JsonValueKind.String)
        {
            // Text has its escapes resolved, so it must be written as JSON again: a quote or
            // backslash inside it would otherwise break the parse below.
            var written = new System.Buffers.ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(written))
            {
                writer.WriteStringValue(Text);
            }

            json = written.WrittenSpan.ToArray();
        }

        var reader = new Utf8JsonReader(json);
        return JsonElement.ParseValue(ref reader);
    }

    /// <summary>The value at the reader's current token, which is left on the value's last token.</summary>
    public static TemplateValue Read(ref Utf8JsonReader reader)
    {
        // The reader must be on the value itself, not on the property name. ParseValue moves it to
        // the closing bracket of an object or array; the other kinds are a single token, so it
        // stays put.
        switch (reader.TokenType)
        {
            case JsonTokenType.StartObject:
                return new(JsonValueKind.Object, null, null, JsonElement.ParseValue(ref reader));
            case JsonTokenType.StartArray:
                return new(JsonValueKind.Array, null, null, JsonElement.ParseValue(ref reader));
            case JsonTokenType.Number:
                // The span points into the reader's input, so the bytes are copied to outlive the
                // parse.
                return new(JsonValueKind.Number, reader.ValueSpan.ToArray(), null, default);
            case JsonTokenType.String:
                return new(JsonValueKind.String, null, reader.GetString(), default);
            case JsonTokenType.True:
                return new(JsonValueKind.True, null, null, default);
            case JsonTokenType.False:
                return new(JsonValueKind.False, null, null, default);
            default:
                return new(JsonValueKind.Null, null, null, default);
        }
    }

    /// <summary>
    /// The JSON text of a kind that needs no stored data; what is neither true nor false gives
    /// null.
    /// </summary>
    private static byte[] Literal(JsonValueKind kind) => kind switch
    {
        JsonValueKind.True => "true"u8.ToArray(),
        JsonValueKind.False => "false"u8.ToArray(),
        _ => "null"u8.ToArray(),
    };
}

/// <summary>
/// Reads template JSON into <see cref="TemplateNode"/> trees in one pass over its tokens, refusing anything out of
/// shape. A member named twice counts as it was last written.
/// </summary>
internal static class TemplateReader
{
    /// <summary>
    /// Nesting of template objects with the root at 0, so 48 steps down from the root are allowed.
    /// </summary>
    public const int MaxDepth = 48;
    /// <summary>
    /// Counted over the whole template, not for one list of children.
    /// </summary>
    public const int MaxObjects = 20000;

    /// <summary>
    /// A child level opens two JSON levels, the children array and the object in it, so the figure
    /// passed on is MaxDepth twice plus 16, that is 112.
    /// </summary>
    public static TemplateNode Parse(string asset, ReadOnlySpan<byte> json) =>
        ContentJson.Stream($"template \"{asset}\"", json, MaxDepth * 2 + 16, (ref Utf8JsonReader reader) =>
        {
            int count = 0;
            // A new reader stands before the first token; this step puts it on the root value,
            // where Node expects it.
            reader.Read();
            return Node(asset, ref reader, 0, ref count);
        });

    /// <summary>
    /// Expects the reader on the object's opening brace and leaves it on the closing one. The count
    /// is passed by reference so that the whole recursion adds to one total.
    /// </summary>
    private static TemplateNode Node(string asset, ref Utf8JsonReader reader, int depth, ref int count)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new InvalidDataException($"template \"{asset}\": every object must be a JSON object");
        }

        // The 20000th object passes and the 20001st fails. The test comes before the object's
        // members are read, so the recursion stops at the limit.
        if (depth > MaxDepth || ++count > MaxObjects)
        {
            throw new InvalidDataException($"template \"{asset}\" is nested deeper than {MaxDepth} or holds more than {MaxObjects} objects");
        }

        var node = new TemplateNode();
        // Members may come in any order. A transform or component written before the name is
        // therefore reported with an empty name in its error message.
        string? name = null, tag = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("name"u8))
            {
                name = Text(asset, ref reader, "name");
            }
            else if (reader.ValueTextEquals("tag"u8))
            {
                tag = Text(asset, ref reader, "tag");
            }
            else if (reader.ValueTextEquals("layer"u8))
            {
                reader.Read();
                node.Layer = JsonElement.ParseValue(ref reader);
            }
            else if (reader.ValueTextEquals("active"u8))
            {
                reader.Read();
                // Only the literal false switches the object off; true, null, a number or a string
                // leave it on. Skip then passes over the rest if the value was an object or array.
                node.Active = reader.TokenType != JsonTokenType.False;
                reader.Skip();
            }
            else if (reader.ValueTextEquals("transform"u8))
            {
                Transform(asset, ref reader, node, name);
            }
            else if (reader.ValueTextEquals("rect"u8))
            {
                Rect(asset, ref reader, node, name);
            }
            else if (reader.ValueTextEquals("components"u8))
            {
                Array(asset, ref reader, "components");
                // A second components member replaces the first list and does not add to it.
                node.Components.Clear();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    node.Components.Add(Component(asset, ref reader, name));
                }
            }
            else if (reader.ValueTextEquals("children"u8))
            {
                Array(asset, ref reader, "children");
                // A repeated children member replaces the earlier one too, but objects read for
                // the earlier list still count towards MaxObjects.
                node.Children.Clear();
                while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                {
                    node.Children.Add(Node(asset, ref reader, depth + 1, ref count));
                }
            }
            else
            {
                // Unknown members are passed over whole, so names nested inside them are not
                // mistaken for members of this object.
                reader.Read();
                reader.Skip();
            }
        }

        // Checked after the loop, when the last member has been seen, because the name may stand
        // anywhere in the object.
        node.Name = name ?? throw new InvalidDataException($"template \"{asset}\": an object has no \"name\"");
        node.Tag = tag ?? SceneObject.DefaultTag;
        return node;
    }

    private static void Transform(string asset, ref Utf8JsonReader reader, TemplateNode node, string? name)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new InvalidDataException($"template \"{asset}\": the transform of \"{name}\" must be an object");
        }

        // A second transform replaces the first as a whole: a position in the first and a scale in
        // the second leave only the scale.
        node.Position = node.Rotation = node.Scale = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("position"u8))
            {
                node.Position = Floats(asset, ref reader, "position", 3);
            }
            else if (reader.ValueTextEquals("rotation"u8))
            {
                node.Rotation = Floats(asset, ref reader, "rotation", 3);
            }
            else if (reader.ValueTextEquals("scale"u8))
            {
                node.Scale = Floats(asset, ref reader, "scale", 3);
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }
    }

    private static void Rect(string asset, ref Utf8JsonReader reader, TemplateNode node, string? name)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new InvalidDataException($"template \"{asset}\": the rect of \"{name}\" must be an object");
        }

        float[]? anchorMin = null, anchorMax = null, pivot = null, sizeDelta = null, anchoredPosition = null;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("anchorMin"u8))
            {
                anchorMin = Floats(asset, ref reader, "anchorMin", 2);
            }
            else if (reader.ValueTextEquals("anchorMax"u8))
            {
                anchorMax = Floats(asset, ref reader, "anchorMax", 2);
            }
            else if (reader.ValueTextEquals("pivot"u8))
            {
                pivot = Floats(asset, ref reader, "pivot", 2);
            }
            else if (reader.ValueTextEquals("sizeDelta"u8))
            {
                sizeDelta = Floats(asset, ref reader, "sizeDelta", 2);
            }
            else if (reader.ValueTextEquals("anchoredPosition"u8))
            {
                anchoredPosition = Floats(asset, ref reader, "anchoredPosition", 2);
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }

        // Even an empty rect object gives a TemplateRect, and its presence alone makes the builder
        // create a rect transform.
        node.Rect = new TemplateRect(anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition);
    }

    /// <summary>
    /// Expects the reader on the array element itself. The node argument is the owner's name, used
    /// in messages, and is null if the name has not been read yet.
    /// </summary>
    private static TemplateComponent Component(string asset, ref Utf8JsonReader reader, string? node)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
        {
            throw new InvalidDataException($"template \"{asset}\": every component of \"{node}\" must be an object");
        }

        string? type = null;
        bool enabled = true;
        List<(string, TemplateValue)> fields = [];
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            if (reader.ValueTextEquals("type"u8))
            {
                type = Text(asset, ref reader, "type");
            }
            else if (reader.ValueTextEquals("enabled"u8))
            {
                reader.Read();
                // As with an object's active member, anything but the literal false means enabled.
                enabled = reader.TokenType != JsonTokenType.False;
                reader.Skip();
            }
            else if (reader.ValueTextEquals("fields"u8))
            {
                reader.Read();
                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    throw new InvalidDataException($"template \"{asset}\": fields of {type} on \"{node}\" must be an object");
                }

                // A repeated fields member starts the list afresh, so the two are not merged.
                fields.Clear();
                while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
                {
                    // Values stay as written until the main thread converts them by field type.
                    string field = reader.GetString()!;
                    // Moves from the field's name to its value, where TemplateValue.Read expects
                    // the reader. The name has to be taken before this step.
                    reader.Read();
                    fields.Add((field, TemplateValue.Read(ref reader)));
                }
            }
            else
            {
                reader.Read();
                reader.Skip();
            }
        }

        // The type is required, but it may come after the fields, so it is checked once the object
        // is complete.
        return new TemplateComponent(type ?? throw new InvalidDataException($"template \"{asset}\": a component of \"{node}\" has no \"type\""), enabled, fields);
    }

    // The member's value as text (the reader on the property's name).
    private static string Text(string asset, ref Utf8JsonReader reader, string property)
    {
        reader.Read();
        return reader.TokenType == JsonTokenType.String
            ? reader.GetString()!
            : throw new InvalidDataException($"template \"{asset}\": \"{property}\" must be text");
    }

    // The member's value as `count` numbers (the reader on the property's name).
    private static float[] Floats(string asset, ref Utf8JsonReader reader, string property, int count)
    {
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new InvalidDataException($"template \"{asset}\": \"{property}\" must be {count} numbers");
        }

        var values = new float[count];
        int i = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            // Testing the count first keeps a surplus number from being written past the array. A
            // nested array or a string fails here as well, since its token is not a number.
            if (i == count || reader.TokenType != JsonTokenType.Number)
            {
                throw new InvalidDataException($"template \"{asset}\": \"{property}\" must be {count} numbers");
            }

            values[i++] = ContentJson.Single(ref reader);
        }

        // Catches a list that is too short: for a count of 3, [1, 2] ends with i at 2.
        return i == count ? values : throw new InvalidDataException($"template \"{asset}\": \"{property}\" must be {count} numbers");
    }

    // The reader on a property's name whose value must be an array: on to its start.
    private static void Array(string asset, ref Utf8JsonReader reader, string property)
    {
        // Stops on the opening bracket, so the caller's next Read gives the first element or, for
        // an empty array, the closing bracket.
        reader.Read();
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new InvalidDataException($"template \"{asset}\": \"{property}\" must be an array");
        }
    }
}
