using System.Text.Json;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Media;
using Tovrin.ContentBuilder.Packages;
using Tovrin.Engine;

namespace Tovrin.ContentBuilder.Cutscenes;

/// <summary>
/// Builds each folder of content/cutscenes (a "timeline.json") into the package "cutscene/&lt;name&gt;.bundle": the
/// timeline "&lt;name&gt;_timeline" and the cutscene template "&lt;name&gt;", whose root carries the director playing it
/// and the cutscene's own components, with a child per bound track. The file's "cast" says what each binding is:
/// "camera" (the cutscene's camera), "story" (the receiver of its story events), "npcs" and "players" (actor slots:
/// "binding", "model", "animator", and for players "body", "weapon", "user", "weapon_shown"), "fxs" ("binding",
/// "effect") and "sounds" ("binding", "clip": one of the demo's generated sounds, packed into the cutscene's package
/// and held by the binding's audio source). A binding the cast does not name stays an empty object.
/// </summary>
public static class CutsceneBuilder
{
    /// <summary>Where the client looks for cutscene templates.</summary>
    public const string BundleFolder = "prefab/cinema";

    /// <summary>Writes the packages under <paramref name="bundleFolder"/>; returns them for the manifest.</summary>
    public static List<(string Package, IEnumerable<string> Dependencies)> Build(string sourceFolder, string bundleFolder)
    {
        var built = new List<(string, IEnumerable<string>)>();
        if (!Directory.Exists(sourceFolder))
        {
            return built;
        }

        foreach (var folder in Directory.EnumerateDirectories(sourceFolder).Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(folder).ToLowerInvariant();
            var file = Path.Combine(folder, "timeline.json");
            if (!File.Exists(file))
            {
                continue;
            }

            var json = File.ReadAllBytes(file);

            // A timeline that the client would refuse fails the build here, with the client's own message.
            var timeline = TimelineAsset.Parse(name, json);
            var bundle = $"{BundleFolder}/{name}{PackageLayout.BundleExtension}";
            if (!PackageLayout.IsSafeBundlePath(bundle))
            {
                throw new InvalidDataException($"{folder}: the folder does not make a valid bundle path");
            }

            var cast = Cast(file, json);
            PackageBuilder.WritePackage(Path.Combine(bundleFolder, bundle), bundle,
            [
                // The template comes first: a package's first asset is what the client instantiates.
                new PackageAssetSource(name, AssetKinds.Template, name + ".json", Template(name, timeline, cast)),
                new PackageAssetSource(name + "_timeline", AssetKinds.Timeline, "timeline.json", json),
                .. Sounds(file, cast),
            ]);
            built.Add((bundle, []));
        }

        return built;
    }

    // The sounds the cast's audio sources hold travel in the cutscene's own package, so they are there when it plays.
    private static IEnumerable<PackageAssetSource> Sounds(string file, JsonElement cast)
    {
        if (cast.ValueKind != JsonValueKind.Object || !cast.TryGetProperty("sounds", out var slots) || slots.ValueKind != JsonValueKind.Array)
        {
            return [];
        }

        var generated = SoundBuilder.Sounds();
        var sounds = new List<PackageAssetSource>();
        foreach (var clip in slots.EnumerateArray().Select(static s => Text(s, "clip")).Distinct(StringComparer.Ordinal))
        {
            var (_, samples, rate, channels) = generated.FirstOrDefault(g => g.Name == clip);
            if (samples is null)
            {
                throw new InvalidDataException($"{file}: the cast names the sound \"{clip}\", which the demo does not make");
            }

            sounds.Add(new PackageAssetSource(clip, AssetKinds.Audio, clip + ".wav", WavWriter.Write(samples, rate, channels)));
        }

        return sounds;
    }

    private static JsonElement Cast(string file, byte[] json)
    {
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return document.RootElement.TryGetProperty("cast", out var cast) ? cast.Clone() : default;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{file}: {e.Message}", e);
        }
    }

    private static byte[] Template(string name, TimelineAsset timeline, JsonElement cast)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteString("name", name);
            w.WriteStartArray("components");
            w.WriteStartObject();
            w.WriteString("type", nameof(PlayableDirector));
            w.WriteStartObject("fields");
            w.WriteString(nameof(PlayableDirector.TimelineName), name + "_timeline");
            w.WriteStartObject(nameof(PlayableDirector.Timeline));
            w.WriteString("asset", name + "_timeline");
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndObject();
            foreach (var type in (ReadOnlySpan<string>)["CutsceneInfo", "CutsceneActorGroup", "CutsceneFxGroup"])
            {
                w.WriteStartObject();
                w.WriteString("type", type);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteStartArray("children");
            foreach (var binding in timeline.Tracks.Select(static t => t.Binding).Where(static b => b.Length > 0).Distinct(StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("name", binding);
                WriteCast(w, binding, cast);
                w.WriteEndObject();
            }

            w.WriteEndArray();
            w.WriteEndObject();
        }

        return stream.ToArray();
    }

    private static void WriteCast(Utf8JsonWriter w, string binding, JsonElement cast)
    {
        if (cast.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        if (Text(cast, "camera") == binding)
        {
            Component(w, "Camera", [("Depth", 1f), ("FieldOfView", 50f)], []);
        }
        else if (Text(cast, "story") == binding)
        {
            Component(w, "CutsceneStoryEvents", [], []);
        }
        else if (Slot(cast, "npcs", binding) is { } npc)
        {
            Component(w, "CutsceneNpc", [], [("m_ActorResName", Text(npc, "model")), ("m_ActorAnimatorName", Text(npc, "animator"))]);
        }
        else if (Slot(cast, "players", binding) is { } player)
        {
            Component(w, "CutscenePlayer", [], [("m_ActorResName", Text(player, "model")), ("m_ActorAnimatorName", Text(player, "animator")),
                ("m_ActorMeshName", Text(player, "body")), ("m_WeaponMeshName", Text(player, "weapon"))],
                [("m_IsReplaceUser", Flag(player, "user")), ("m_IsShowWeapon", Flag(player, "weapon_shown"))]);
        }
        else if (Slot(cast, "fxs", binding) is { } fx)
        {
            Component(w, "CutsceneFx", [], [("m_FxResName", Text(fx, "effect"))]);
        }
        else if (Slot(cast, "sounds", binding) is { } sound)
        {
            w.WriteStartArray("components");
            w.WriteStartObject();
            w.WriteString("type", nameof(AudioSource));
            w.WriteStartObject("fields");
            w.WriteStartObject(nameof(AudioSource.Clip));
            w.WriteString("asset", Text(sound, "clip"));
            w.WriteEndObject();
            w.WriteBoolean(nameof(AudioSource.PlayOnAwake), false);
            w.WriteEndObject();
            w.WriteEndObject();
            w.WriteEndArray();
        }
    }

    private static void Component(Utf8JsonWriter w, string type, (string, float)[] numbers, (string, string)[] texts, (string, bool)[]? flags = null)
    {
        w.WriteStartArray("components");
        w.WriteStartObject();
        w.WriteString("type", type);
        w.WriteStartObject("fields");
        foreach (var (field, value) in numbers)
        {
            w.WriteNumber(field, value);
        }

        foreach (var (field, value) in texts)
        {
            w.WriteString(field, value);
        }

        foreach (var (field, value) in flags ?? [])
        {
            w.WriteBoolean(field, value);
        }

        w.WriteEndObject();
        w.WriteEndObject();
        w.WriteEndArray();
    }

    private static JsonElement? Slot(JsonElement cast, string list, string binding)
    {
        if (!cast.TryGetProperty(list, out var slots) || slots.ValueKind != JsonValueKind.Array)
        {
            return null;
        }

        foreach (var slot in slots.EnumerateArray())
        {
            if (Text(slot, "binding") == binding)
            {
                return slot;
            }
        }

        return null;
    }

    private static string Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : string.Empty;

    private static bool Flag(JsonElement e, string name) => e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
}
