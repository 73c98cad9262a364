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

        var node = new TemplateNode
        {
            Name = String(asset, e, "name") ?? throw new InvalidDataException($"template \"{asset}\": an object has no \"name\""),
            Tag = String(asset, e, "tag") ?? SceneObject.DefaultTag,
            Layer = e.TryGetProperty("layer", out var layer) ? layer.Clone() : null,
            Active = !e.TryGetProperty("active", out var active) || active.ValueKind != JsonValueKind.False,
        };

        if (e.TryGetProperty("transform", out var t))
        {
            if (t.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"template \"{asset}\": the transform of \"{node.Name}\" must be an object");
            }

            node.Position = Floats(asset, t, "position", 3);
            node.Rotation = Floats(asset, t, "rotation", 3);
            node.Scale = Floats(asset, t, "scale", 3);
        }

        if (e.TryGetProperty("rect", out var rect))
        {
            if (rect.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"template \"{asset}\": the rect of \"{node.Name}\" must be an object");
            }

            node.Rect = new TemplateRect(
                Floats(asset, rect, "anchorMin", 2), Floats(asset, rect, "anchorMax", 2), Floats(asset, rect, "pivot", 2),
                Floats(asset, rect, "sizeDelta", 2), Floats(asset, rect, "anchoredPosition", 2));
        }

        foreach (var c in Items(asset, e, "components"))
        {
            if (c.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"template \"{asset}\": every component of \"{node.Name}\" must be an object");
            }

            var type = String(asset, c, "type") ?? throw new InvalidDataException($"template \"{asset}\": a component of \"{node.Name}\" has no \"type\"");
            var fields = new List<(string, JsonElement)>();
            if (c.TryGetProperty("fields", out var f))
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

            bool enabled = !c.TryGetProperty("enabled", out var en) || en.ValueKind != JsonValueKind.False;
            node.Components.Add(new TemplateComponent(type, enabled, fields));
        }

        foreach (var child in Items(asset, e, "children"))
        {
            node.Children.Add(Node(asset, child, depth + 1, ref count));
        }

        return node;
    }

    private static string? String(string asset, JsonElement e, string property)
    {
        if (!e.TryGetProperty(property, out var v))
        {
            return null;
        }

        return v.ValueKind == JsonValueKind.String
            ? v.GetString()
            : throw new InvalidDataException($"template \"{asset}\": \"{property}\" must be text");
    }

    private static float[]? Floats(string asset, JsonElement e, string property, int count)
    {
        if (!e.TryGetProperty(property, out var v))
        {
            return null;
        }

        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != count
            || v.EnumerateArray().Any(x => x.ValueKind != JsonValueKind.Number))
        {
            throw new InvalidDataException($"template \"{asset}\": \"{property}\" must be {count} numbers");
        }

        return [.. v.EnumerateArray().Select(ContentJson.Single)];
    }

    private static IEnumerable<JsonElement> Items(string asset, JsonElement e, string property)
    {
        if (!e.TryGetProperty(property, out var v))
        {
            return [];
        }

        return v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray()
            : throw new InvalidDataException($"template \"{asset}\": \"{property}\" must be an array");
    }
}
