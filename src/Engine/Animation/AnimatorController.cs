/*
 * Turns a controller's JSON into a fixed set of layers, states and clips, which animators then
 * play. Parse checks the document and hands each layer to ReadLayer, which finds or creates the
 * clips; the constructor copies the layers and gathers their clips. Neither array is written after
 * construction, since playback time and weights live in each Animator's own layer runs. It ends a
 * chain of override controllers: they swap clips, while the layers and states come from here.
 */
using System.Text.Json;

namespace Tovrin.Engine;

/// <summary>
/// Layers of states, each state playing one clip. Read from JSON (package kind "controller", or a ".controller"
/// built-in resource):
/// <c>{"layers": [{"name": "Base Layer", "weight": 1, "default": "State1",
/// "states": [{"name": "State1", "clip": "State1", "speed": 1, "length": 1}]}]}</c>.
/// A state's clip is an asset of the same package when there is one of that name; otherwise it is a placeholder of
/// that name without keys, <c>length</c> seconds long (1 by default), for an override controller to replace.
/// </summary>
public sealed class AnimatorController : RuntimeAnimatorController
{
    internal const int MaxLayers = 32;
    internal const int MaxStates = 1024;
    internal const int MaxBytes = 1 << 20;

    private readonly AnimatorControllerLayer[] m_layers;
    private readonly AnimationClip[] m_clips;

    public AnimatorController(string name, IReadOnlyList<AnimatorControllerLayer> layers)
        : base(name)
    {
        ArgumentNullException.ThrowIfNull(layers);
        m_layers = [.. layers];
        // States without a clip are left out, and a clip shared by several states is listed once.
        // The order follows layers and states, and it matters: AnimatorOverrideController looks up
        // names in this list and takes the first match.
        m_clips = [.. m_layers.SelectMany(l => l.States).Select(s => s.Motion).OfType<AnimationClip>().Distinct()];
    }

    public IReadOnlyList<AnimatorControllerLayer> Layers => m_layers;

    public override IReadOnlyList<AnimationClip> AnimationClips => m_clips;

    /// <summary>
    /// Override controllers hand this on from their base. Animator compares it by reference with
    /// the one its layers were built from, so a different instance restarts every layer.
    /// </summary>
    internal override AnimatorController Definition => this;

    /// <summary>
    /// Constant because the layers stay as built; an override controller adds its own change count
    /// to it.
    /// </summary>
    internal override int Version => 0;

    internal override AnimationClip? Resolve(AnimationClip? clip) => clip;

    /// <summary>Reads a controller; throws <see cref="InvalidDataException"/> naming what is wrong.</summary>
    public static AnimatorController Parse(string name, ReadOnlySpan<byte> json, Func<string, AnimationClip?>? clips = null)
    {
        if (json.Length > MaxBytes)
        {
            throw new InvalidDataException($"controller \"{name}\" is larger than {MaxBytes} bytes");
        }

        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = 16, CommentHandling = JsonCommentHandling.Skip });
            using var document = JsonDocument.ParseValue(ref reader);
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("layers", out var layerList) || layerList.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException($"controller \"{name}\" needs a \"layers\" array");
            }

            // Shared by all layers, so a clip name used in two of them gives one placeholder and a
            // single override replaces it in both.
            var placeholders = new Dictionary<string, AnimationClip>(StringComparer.Ordinal);
            var layers = new List<AnimatorControllerLayer>();
            foreach (var layer in layerList.EnumerateArray())
            {
                if (layers.Count == MaxLayers)
                {
                    throw new InvalidDataException($"controller \"{name}\" has more than {MaxLayers} layers");
                }

                layers.Add(ReadLayer(name, layer, clips, placeholders));
            }

            return new AnimatorController(name, layers);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"controller \"{name}\" is not JSON: {e.Message}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or FormatException)
        {
            // Reading a JSON value of the wrong kind, such as a number as a name, throws
            // InvalidOperationException and ends up here. The InvalidDataExceptions thrown above
            // match neither catch and keep their own message.
            throw new InvalidDataException($"controller \"{name}\" is out of shape: {e.Message}", e);
        }
    }

    private static AnimatorControllerLayer ReadLayer(string name, JsonElement layer, Func<string, AnimationClip?>? clips,
        Dictionary<string, AnimationClip> placeholders)
    {
        var layerName = Text(layer, "name") ?? $"Layer {placeholders.Count}";
        var states = new List<AnimatorState>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        if (layer.TryGetProperty("states", out var stateList))
        {
            foreach (var state in stateList.EnumerateArray())
            {
                var stateName = Text(state, "name") ?? throw new InvalidDataException($"controller \"{name}\": a state of \"{layerName}\" has no name");
                // The count is tested before the state is added, so 1024 states pass and the next
                // one throws.
                if (stateName.Length > PackageDescriptor.MaxNameLength || !names.Add(stateName) || states.Count == MaxStates)
                {
                    throw new InvalidDataException($"controller \"{name}\": the state \"{PackageDescriptor.Printable(stateName)}\" of \"{layerName}\" is too long, repeated or one too many");
                }

                var clipName = Text(state, "clip");
                AnimationClip? motion = null;
                if (!string.IsNullOrEmpty(clipName))
                {
                    // The package's clip wins over a placeholder of the same name.
                    motion = clips?.Invoke(clipName);
                    if (motion is null && !placeholders.TryGetValue(clipName, out motion))
                    {
                        motion = new AnimationClip(clipName);
                        // The first state to name a placeholder sets its length: with 2 there and
                        // 3 in a later state, both play 2 seconds.
                        motion.DeclareLength(state.TryGetProperty("length", out var length) ? length.GetSingle() : 1f);
                        placeholders[clipName] = motion;
                    }
                }

                states.Add(new AnimatorState(stateName, motion, state.TryGetProperty("speed", out var speed) ? speed.GetSingle() : 1f));
            }
        }

        var defaultName = Text(layer, "default");
        // Without a default the first state is taken. A layer with no states also gets 0, which
        // its constructor accepts and Animator turns into -1, nothing to play.
        int defaultState = defaultName is null ? 0 : states.FindIndex(s => s.Name == defaultName);
        if (defaultState < 0)
        {
            throw new InvalidDataException($"controller \"{name}\": the default state \"{defaultName}\" of \"{layerName}\" is not one of its states");
        }

        // The layer's constructor clamps this to 0 to 1; Animator starts the first layer at 1
        // whatever is given.
        float weight = layer.TryGetProperty("weight", out var w) ? w.GetSingle() : 1f;
        return new AnimatorControllerLayer(layerName, states, defaultState, weight);
    }

    /// <summary>
    /// Null for a property that is missing or JSON null; any other kind but a string throws, which
    /// Parse reports.
    /// </summary>
    private static string? Text(JsonElement e, string property) =>
        e.TryGetProperty(property, out var v) ? v.GetString() : null;
}
