using System.Text.Json;

namespace Tovrin.Engine;

/// <summary>
/// The parsed form of a template file: a tree of object descriptions, built into scene objects on the main
/// thread. Parsing needs no engine state, so it runs on the worker that reads the package.
/// </summary>
internal sealed class TemplateNode
{
    public string Name = "";
    public string Tag = SceneObject.DefaultTag;
    public JsonElement? Layer;
    public bool Active = true;
    public float[]? Position;
    public float[]? Rotation;
    public float[]? Scale;

    /// <summary>A UI rectangle: the object gets a rect transform with these placement values.</summary>
    public TemplateRect? Rect;
    public List<TemplateComponent> Components = [];
    public List<TemplateNode> Children = [];
}

internal sealed record TemplateRect(float[]? AnchorMin, float[]? AnchorMax, float[]? Pivot, float[]? SizeDelta, float[]? AnchoredPosition);

internal sealed record TemplateComponent(string Type, bool Enabled, IReadOnlyList<(string Field, JsonElement Value)> Fields);

/// <summary>Reads template JSON into <see cref="TemplateNode"/> trees, refusing anything out of shape.</summary>
internal static class TemplateReader
{
    public const int MaxDepth = 48;
    public const int MaxObjects = 20000;

    [ProcessWide("an empty JSON array, read only")]
    private static readonly JsonElement s_noItems = JsonDocument.Parse("[]").RootElement;

    public static TemplateNode Parse(string asset, ReadOnlySpan<byte> json) =>
        ContentJson.Read($"template \"{asset}\"", json, MaxDepth * 2 + 16, root =>
        {
            int count = 0;
            return Node(asset, root, 0, ref count);
        });

    private static TemplateNode Node(string asset, JsonElement e, int depth, ref int count)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException($"template \"{asset}\": every object must be a JSON object");
        }

        if (depth > MaxDepth || ++count > MaxObjects)
        {
            throw new InvalidDataException($"template \"{asset}\" is nested deeper than {MaxDepth} or holds more than {MaxObjects} objects");
        }

        // One walk over the members (the last of a repeated name wins, as a lookup by name finds it), then each
        // is read in turn: a lookup by name would walk them again for every member asked for.
        JsonElement name = default, tag = default, layer = default, active = default, transform = default, rect = default,
            components = default, children = default;
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("name"u8))
            {
                name = p.Value;
            }
            else if (p.NameEquals("tag"u8))
            {
                tag = p.Value;
            }
            else if (p.NameEquals("layer"u8))
            {
                layer = p.Value;
            }
            else if (p.NameEquals("active"u8))
            {
                active = p.Value;
            }
            else if (p.NameEquals("transform"u8))
            {
                transform = p.Value;
            }
            else if (p.NameEquals("rect"u8))
            {
                rect = p.Value;
            }
            else if (p.NameEquals("components"u8))
            {
                components = p.Value;
            }
            else if (p.NameEquals("children"u8))
            {
                children = p.Value;
            }
        }

        var node = new TemplateNode
        {
            Name = String(asset, name, "name") ?? throw new InvalidDataException($"template \"{asset}\": an object has no \"name\""),
            Tag = String(asset, tag, "tag") ?? SceneObject.DefaultTag,
            Layer = layer.ValueKind == JsonValueKind.Undefined ? null : layer.Clone(),
            Active = active.ValueKind != JsonValueKind.False,
        };

        if (transform.ValueKind != JsonValueKind.Undefined)
        {
            if (transform.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"template \"{asset}\": the transform of \"{node.Name}\" must be an object");
            }

            JsonElement position = default, rotation = default, scale = default;
            foreach (var p in transform.EnumerateObject())
            {
                if (p.NameEquals("position"u8))
                {
                    position = p.Value;
                }
                else if (p.NameEquals("rotation"u8))
                {
                    rotation = p.Value;
                }
                else if (p.NameEquals("scale"u8))
                {
                    scale = p.Value;
                }
            }

            node.Position = Floats(asset, position, "position", 3);
            node.Rotation = Floats(asset, rotation, "rotation", 3);
            node.Scale = Floats(asset, scale, "scale", 3);
        }

        if (rect.ValueKind != JsonValueKind.Undefined)
        {
            if (rect.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"template \"{asset}\": the rect of \"{node.Name}\" must be an object");
            }

            node.Rect = new TemplateRect(
                FloatsAt(asset, rect, "anchorMin", 2), FloatsAt(asset, rect, "anchorMax", 2), FloatsAt(asset, rect, "pivot", 2),
                FloatsAt(asset, rect, "sizeDelta", 2), FloatsAt(asset, rect, "anchoredPosition", 2));
        }

        foreach (var c in Items(asset, components, "components").EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"template \"{asset}\": every component of \"{node.Name}\" must be an object");
            }

            JsonElement typeName = default, f = default, en = default;
            foreach (var p in c.EnumerateObject())
            {
                if (p.NameEquals("type"u8))
                {
                    typeName = p.Value;
                }
                else if (p.NameEquals("fields"u8))
                {
                    f = p.Value;
                }
                else if (p.NameEquals("enabled"u8))
                {
                    en = p.Value;
                }
            }

            var type = String(asset, typeName, "type") ?? throw new InvalidDataException($"template \"{asset}\": a component of \"{node.Name}\" has no \"type\"");
            List<(string, JsonElement)> fields = [];
            if (f.ValueKind != JsonValueKind.Undefined)
            {
                if (f.ValueKind != JsonValueKind.Object)
                {
                    throw new InvalidDataException($"template \"{asset}\": fields of {type} on \"{node.Name}\" must be an object");
                }

                foreach (var p in f.EnumerateObject())
                {
                    // Values stay JSON until the main thread converts them by field type.
                    fields.Add((p.Name, p.Value.Clone()));
                }
            }

            node.Components.Add(new TemplateComponent(type, en.ValueKind != JsonValueKind.False, fields));
        }

        foreach (var child in Items(asset, children, "children").EnumerateArray())
        {
            node.Children.Add(Node(asset, child, depth + 1, ref count));
        }

        return node;
    }

    // A member's text: null where it is missing (an undefined element).
    private static string? String(string asset, JsonElement v, string property)
    {
        if (v.ValueKind == JsonValueKind.Undefined)
        {
            return null;
        }

        return v.ValueKind == JsonValueKind.String
            ? v.GetString()
            : throw new InvalidDataException($"template \"{asset}\": \"{property}\" must be text");
    }

    private static float[]? FloatsAt(string asset, JsonElement e, string property, int count) =>
        e.TryGetProperty(property, out var v) ? Floats(asset, v, property, count) : null;

    private static float[]? Floats(string asset, JsonElement v, string property, int count)
    {
        if (v.ValueKind == JsonValueKind.Undefined)
        {
            return null;
        }

        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count)
        {
            throw new InvalidDataException($"template \"{asset}\": \"{property}\" must be {count} numbers");
        }

        var values = new float[count];
        int i = 0;
        foreach (var x in v.EnumerateArray())
        {
            values[i++] = x.ValueKind == JsonValueKind.Number
                ? ContentJson.Single(x)
                : throw new InvalidDataException($"template \"{asset}\": \"{property}\" must be {count} numbers");
        }

        return values;
    }

    // The member's array, or an empty one where it is missing.
    private static JsonElement Items(string asset, JsonElement v, string property)
    {
        if (v.ValueKind == JsonValueKind.Undefined)
        {
            return s_noItems;
        }

        return v.ValueKind == JsonValueKind.Array
            ? v
            : throw new InvalidDataException($"template \"{asset}\": \"{property}\" must be an array");
    }
}
