using System.Text;
using System.Text.Json;

namespace Tovrin.Engine;

/// <summary>
/// Reads the JSON files of content (package descriptors, manifests, templates, profiles, materials, scenes).
/// Content comes from outside, so everything that can be wrong with it ends as one <see cref="InvalidDataException"/> naming the
/// file: text that is not UTF-8, JSON that does not parse, and values the reader cannot take (the JSON
/// reader signals a wrong type, a bad escape or a number out of range with exceptions of its own).
/// </summary>
internal static class ContentJson
{
    // A document of its own, not of pooled buffers: what a reader keeps of it stays readable without a copy
    // (cloning an element of it costs nothing), so values kept for later need no document each.
    public static T Read<T>(string what, ReadOnlySpan<byte> json, int maxDepth, Func<JsonElement, T> read) =>
        Stream(what, json, maxDepth, (ref Utf8JsonReader reader) => read(JsonElement.ParseValue(ref reader)));

    /// <summary>
    /// <see cref="Read{T}"/> for readers that walk the tokens themselves: no document is built, and the reader starts
    /// before the first token.
    /// </summary>
    public static T Stream<T>(string what, ReadOnlySpan<byte> json, int maxDepth, JsonStreamReader<T> read)
    {
        var invalid = FirstInvalidUtf8(json);
        if (invalid >= 0)
        {
            throw new InvalidDataException($"{what} is not UTF-8 text (byte {invalid})");
        }

        try
        {
            var reader = new Utf8JsonReader(json, new JsonReaderOptions { MaxDepth = maxDepth });
            return read(ref reader);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{what} is not JSON: {e.Message}", e);
        }
        catch (Exception e) when (IsValueFailure(e))
        {
            throw new InvalidDataException($"{what} is out of shape: {e.Message}", e);
        }
    }

    /// <summary>The reader's number as a float; one beyond the float range is refused rather than read as infinity.</summary>
    public static float Single(ref Utf8JsonReader reader)
    {
        var number = reader.GetSingle();
        return float.IsFinite(number) ? number : throw new FormatException($"the number {Encoding.UTF8.GetString(reader.ValueSpan)} is out of range");
    }

    /// <summary>A number as a float; one beyond the float range is refused rather than read as infinity.</summary>
    public static float Single(JsonElement value)
    {
        var number = value.GetSingle();
        return float.IsFinite(number) ? number : throw new FormatException($"the number {value.GetRawText()} is out of range");
    }

    /// <summary>A number as a double; one beyond the double range is refused rather than read as infinity.</summary>
    public static double Double(JsonElement value)
    {
        var number = value.GetDouble();
        return double.IsFinite(number) ? number : throw new FormatException($"the number {value.GetRawText()} is out of range");
    }

    /// <summary>Whether an exception is how the JSON reader refuses a value: wrong type, bad escape, out of range.</summary>
    public static bool IsValueFailure(Exception e) => e is InvalidOperationException or FormatException or OverflowException;

    private static int FirstInvalidUtf8(ReadOnlySpan<byte> bytes)
    {
        // Checked a block at a time first; the place of a fault is looked for only when there is one.
        if (System.Text.Unicode.Utf8.IsValid(bytes))
        {
            return -1;
        }

        var at = 0;
        while (at < bytes.Length)
        {
            if (bytes[at] < 0x80)
            {
                at++;
                continue;
            }

            if (Rune.DecodeFromUtf8(bytes[at..], out _, out var consumed) != System.Buffers.OperationStatus.Done)
            {
                return at;
            }

            at += consumed;
        }

        return -1;
    }
}

/// <summary>Reads content JSON token by token (see <see cref="ContentJson.Stream{T}"/>).</summary>
internal delegate T JsonStreamReader<T>(ref Utf8JsonReader reader);
