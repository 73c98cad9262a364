using System.Numerics;
using System.Text.Json;
using Tovrin.Engine;

/// <summary>
/// Reads a floating-text clip from the built-in resources ("Anim/" + name + ".json"): the motion of a text's "Mid"
/// part as keys, <c>{"position": [[t, x, y], ...], "scale": [[t, s], ...]}</c>, times in seconds, positions in UI
/// units. A missing or malformed clip gives none, with a warning for the malformed one.
/// </summary>
public static class FloatTextClip
{
    public const string Folder = "Anim/";
    private const int MaxKeys = 256;

    public static AnimationClip? Load(string clipName)
    {
        if (BuiltinResources.LoadText(Folder + clipName) is not { } text)
        {
            return null;
        }

        try
        {
            using var json = JsonDocument.Parse(text);
            var root = json.RootElement;
            var clip = new AnimationClip(clipName) { Legacy = true, WrapMode = WrapMode.Once };
            if (root.TryGetProperty("position", out var position))
            {
                var (times, values) = Keys(position, k => new Vector3(k[1], k[2], 0f), 3);
                clip.SetPositionKeys("", times, values);
            }

            if (root.TryGetProperty("scale", out var scale))
            {
                var (times, values) = Keys(scale, k => new Vector3(k[1], k[1], 1f), 2);
                clip.SetScaleKeys("", times, values);
            }

            return clip;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or InvalidOperationException or FormatException)
        {
            Log.Warning($"floating-text clip {clipName}: {e.Message}");
            return null;
        }
    }

    private static (float[] Times, Vector3[] Values) Keys(JsonElement list, Func<float[], Vector3> value, int width)
    {
        if (list.ValueKind != JsonValueKind.Array || list.GetArrayLength() is 0 or > MaxKeys)
        {
            throw new InvalidDataException("keys must be an array of 1 to 256 entries");
        }

        var times = new float[list.GetArrayLength()];
        var values = new Vector3[times.Length];
        int i = 0;
        foreach (var key in list.EnumerateArray())
        {
            var numbers = key.EnumerateArray().Select(n => n.GetSingle()).ToArray();
            if (numbers.Length != width || !numbers.All(float.IsFinite))
            {
                throw new InvalidDataException($"a key must be {width} finite numbers");
            }

            times[i] = numbers[0];
            values[i++] = value(numbers);
        }

        return (times, values);
    }
}
