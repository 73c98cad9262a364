/*
 * Reads and writes the JSON list of what a package holds. Parse checks the size, then walks the
 * root object inside a ContentJson.Read callback, with RequireName and Array checking single
 * members, and returns a finished descriptor. ToJson writes the same three members back, so its
 * output has the shape Parse expects. The checks live in Parse: the constructor and ToJson take
 * the values as they are given.
 */
using System.Collections.Immutable;
using System.Text.Json;

namespace Tovrin.Engine;

/// <summary>
/// The <c>package.json</c> at the root of a package archive: the package name, its assets in order and the
/// packages it depends on. Reading it checks every field, so a hostile file fails with a specific message.
/// </summary>
public sealed class PackageDescriptor
{
    public const string FileName = "package.json";

    /// <summary>The asset kinds a package may hold.</summary>
    public static readonly ImmutableArray<string> Kinds =
        [AssetKinds.Template, AssetKinds.Texture, AssetKinds.Text, AssetKinds.Bytes, AssetKinds.Audio,
            AssetKinds.Shader, AssetKinds.Profile, AssetKinds.Manifest, AssetKinds.Mesh, AssetKinds.Material,
            AssetKinds.Scene, AssetKinds.NavMesh, AssetKinds.Skeleton, AssetKinds.Clip, AssetKinds.Controller, AssetKinds.Atlas,
            AssetKinds.Timeline];

    /// <summary>
    /// 1,048,576 bytes, compared before the JSON is parsed, so an oversized file costs no parsing.
    /// </summary>
    internal const int MaxDescriptorBytes = 1 << 20;
    internal const int MaxAssets = 4096;
    /// <summary>
    /// Counted in UTF-16 characters, for the package name as well as an asset's name, kind and
    /// file.
    /// </summary>
    internal const int MaxNameLength = 256;

    private static readonly JsonWriterOptions s_writerOptions = new() { Indented = true };

    /// <summary>
    /// Keeps the two lists it is given without copying them, so a later change to a list shows in
    /// the descriptor.
    /// </summary>
    public PackageDescriptor(string name, IReadOnlyList<PackageAssetInfo> assets, IReadOnlyList<string> dependencies)
    {
        Name = name;
        Assets = assets;
        Dependencies = dependencies;
    }

    public string Name { get; }

    public IReadOnlyList<PackageAssetInfo> Assets { get; }

    public IReadOnlyList<string> Dependencies { get; }

    /// <summary>Reads and checks a descriptor; throws <see cref="InvalidDataException"/> with the reason.</summary>
    public static PackageDescriptor Parse(ReadOnlySpan<byte> json)
    {
        if (json.Length > MaxDescriptorBytes)
        {
            throw new InvalidDataException($"{FileName} is larger than {MaxDescriptorBytes} bytes");
        }

        return ContentJson.Read(FileName, json, 16, root =>
        {
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new InvalidDataException($"{FileName} must hold an object");
            }

            var name = RequireName(root, "name", "package");
            var assets = new List<PackageAssetInfo>();
            // Ordinal comparison, so "Door" and "door" are two different assets.
            var names = new HashSet<string>(StringComparer.Ordinal);
            foreach (var item in Array(root, "assets"))
            {
                if (item.ValueKind != JsonValueKind.Object)
                {
                    throw new InvalidDataException($"{FileName}: every asset must be an object");
                }

                var asset = new PackageAssetInfo(RequireName(item, "name", "asset"), RequireName(item, "kind", "asset"),
                    RequireName(item, "file", "asset"));
                // The kind has passed RequireName by now, so the text quoted in the message is
                // limited in length and has no control characters.
                if (!Kinds.Contains(asset.Kind))
                {
                    throw new InvalidDataException($"{FileName}: asset \"{asset.Name}\" has the unknown kind \"{asset.Kind}\"");
                }

                if (!names.Add(asset.Name))
                {
                    throw new InvalidDataException($"{FileName}: the asset name \"{asset.Name}\" is used twice");
                }

                // Tested before the add: the 4096th asset is accepted and the 4097th fails.
                if (assets.Count == MaxAssets)
                {
                    throw new InvalidDataException($"{FileName} lists more than {MaxAssets} assets");
                }

                assets.Add(asset);
            }

            var dependencies = new List<string>();
            foreach (var item in Array(root, "dependencies"))
            {
                // A dependency passes when it is a non-empty string. The order in the file is
                // kept.
                dependencies.Add(item.ValueKind == JsonValueKind.String && !string.IsNullOrEmpty(item.GetString())
                    ? item.GetString()!
                    : throw new InvalidDataException($"{FileName}: every dependency must be a package path"));
            }

            return new PackageDescriptor(name, assets, dependencies);
        });
    }

    /// <summary>
    /// Writes the name, the assets in list order and the dependencies, indented. Empty lists are
    /// written as empty arrays.
    /// </summary>
    public byte[] ToJson()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, s_writerOptions))
        {
            writer.WriteStartObject();
            writer.WriteString("name", Name);
            writer.WriteStartArray("assets");
            foreach (var asset in Assets)
            {
                writer.WriteStartObject();
                writer.WriteString("name", asset.Name);
                writer.WriteString("kind", asset.Kind);
                writer.WriteString("file", asset.File);
                writer.WriteEndObject();
            }

            writer.WriteEndArray();
            writer.WriteStartArray("dependencies");
            foreach (var dependency in Dependencies)
            {
                writer.WriteStringValue(dependency);
            }

            writer.WriteEndArray();
            writer.WriteEndObject();
        }

        // The writer holds back output until it is disposed, so the bytes are taken after its
        // using block has closed.
        return buffer.ToArray();
    }

    /// <summary>
    /// The text of a required member of obj. Missing, not a string and empty give the same message;
    /// what names the owner in it, such as "package" or "asset".
    /// </summary>
    private static string RequireName(JsonElement obj, string property, string what)
    {
        if (!obj.TryGetProperty(property, out var value) || value.ValueKind != JsonValueKind.String
            || string.IsNullOrEmpty(value.GetString()))
        {
            throw new InvalidDataException($"{FileName}: a {what} has no \"{property}\"");
        }

        var text = value.GetString()!;
        if (text.Length > MaxNameLength || text.Any(char.IsControl))
        {
            // The refused text may be very long or hold line breaks, so it goes through Printable
            // before it enters the message.
            throw new InvalidDataException($"{FileName}: the {what} {property} \"{Printable(text)}\" is too long or holds control characters");
        }

        return text;
    }

    /// <summary>
    /// An absent member counts as an empty list, while one that is present with another type, null
    /// included, fails. This is no iterator method, so the failure comes at the call and not at the
    /// first step of the loop.
    /// </summary>
    private static IEnumerable<JsonElement> Array(JsonElement obj, string property)
    {
        if (!obj.TryGetProperty(property, out var value))
        {
            return [];
        }

        return value.ValueKind == JsonValueKind.Array
            ? value.EnumerateArray()
            : throw new InvalidDataException($"{FileName}: \"{property}\" must be an array");
    }

    /// <summary>
    /// Cuts to the first 64 characters and puts a question mark for each control character: an "a",
    /// a line break and a "b" come out as "a?b".
    /// </summary>
    internal static string Printable(string text) =>
        new([.. text.Take(64).Select(c => char.IsControl(c) ? '?' : c)]);
}
