/*
 * Turns JSON text into camera states, accepting the whole list or nothing: one bad state rejects
 * the rest with it. LoadBuiltin fetches the text and hands it to Parse, which checks the outer
 * shape and has State build each entry through Number and Pair. Faults in the JSON leave Parse as
 * InvalidDataException; LoadBuiltin logs that and answers null, so its callers must be ready for
 * no list.
 */
using System.Numerics;
using System.Text.Json;
using Tovrin.Engine;

/// <summary>
/// The camera states, as the built-in resource "Camera/CameraStateInfoList" holds them (JSON: an object whose
/// "m_CameraStateInfoList" is an array of states, each with the record's field names; vectors are two numbers).
/// The first entry is the fallback. A list made in code holds one "DefaultState".
/// </summary>
public sealed class CameraStateInfoList
{
    public const string ResourcePath = "Camera/CameraStateInfoList";
    /// <summary>
    /// Inclusive limit: 512 states are accepted, 513 are rejected.
    /// </summary>
    public const int MaxStates = 512;

    public List<CameraStateInfo> m_CameraStateInfoList = [new CameraStateInfo("DefaultState")];

    /// <summary>The list of the built-in resource; null (logged) when it is missing or unreadable.</summary>
    public static CameraStateInfoList? LoadBuiltin()
    {
        if (BuiltinResources.LoadText(ResourcePath) is not { } text)
        {
            Log.Warning($"no camera states: the built-in resource {ResourcePath} is missing");
            return null;
        }

        try
        {
            return Parse(text);
        }
        catch (InvalidDataException e)
        {
            Log.Warning($"camera states {ResourcePath}: {e.Message}");
            return null;
        }
    }

    /// <summary>Reads the JSON form; anything out of shape is one <see cref="InvalidDataException"/>.</summary>
    public static CameraStateInfoList Parse(string json)
    {
        try
        {
            // The expected shape nests four deep (object, list, state, vector), so 8 leaves room
            // while deeper input fails as a JsonException. The document is disposed on return, so
            // State must copy out plain values and keep no JsonElement.
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 8 });
            var root = document.RootElement;
            // The kind is tested first because TryGetProperty throws on anything but an object.
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("m_CameraStateInfoList", out var items)
                || items.ValueKind != JsonValueKind.Array)
            {
                throw new InvalidDataException("no \"m_CameraStateInfoList\" array");
            }

            // An empty array is refused because the first entry serves as the fallback and must
            // exist.
            if (items.GetArrayLength() is 0 or > MaxStates)
            {
                throw new InvalidDataException($"it must hold 1 to {MaxStates} states");
            }

            // The field's initializer would put "DefaultState" in front of the parsed states, so
            // it is replaced by an empty list.
            var list = new CameraStateInfoList { m_CameraStateInfoList = [] };
            foreach (var item in items.EnumerateArray())
            {
                list.m_CameraStateInfoList.Add(State(item));
            }

            return list;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"not JSON: {e.Message}", e);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            // The JsonElement getters throw these for a value of the wrong kind, such as a string
            // where a number belongs. InvalidDataException is neither type, so the specific
            // messages thrown above pass through unchanged.
            throw new InvalidDataException($"out of shape: {e.Message}", e);
        }
    }

    private static CameraStateInfo State(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new InvalidDataException("every state must be an object");
        }

        // A missing or null name becomes empty text; a name of another kind, such as a number,
        // makes GetString throw and fails the parse.
        var s = new CameraStateInfo(e.TryGetProperty("m_Name", out var name) ? name.GetString() ?? string.Empty : string.Empty);
        foreach (var p in e.EnumerateObject())
        {
            // Names match by exact case. Unknown ones are skipped, and a field the JSON leaves out
            // keeps its CameraStateInfo default, so a state without "m_Distance" gets 10. If a
            // field is repeated, the last value stays.
            switch (p.Name)
            {
                case "m_FieldOfView": s.m_FieldOfView = Number(p); break;
                case "m_Forward": s.m_Forward = Number(p); break;
                case "m_Distance": s.m_Distance = Number(p); break;
                case "m_MinDis": s.m_MinDis = Number(p); break;
                case "m_MaxDis": s.m_MaxDis = Number(p); break;
                case "m_RightVal": s.m_RightVal = Number(p); break;
                case "m_Height": s.m_Height = Number(p); break;
                case "m_MouseX": s.m_MouseX = Number(p); break;
                case "m_MouseY": s.m_MouseY = Number(p); break;
                case "m_StaZoomAngle": s.m_StaZoomAngle = Pair(p); break;
                case "m_EndZoomAngle": s.m_EndZoomAngle = Pair(p); break;
                case "m_ZoomAngleX": s.m_ZoomAngleX = Number(p); break;
                case "m_ZoomAngleY": s.m_ZoomAngleY = Number(p); break;
                case "m_StaZoomDis": s.m_StaZoomDis = Number(p); break;
                case "m_EndZoomDis": s.m_EndZoomDis = Number(p); break;
                case "m_ZoomDisOffset": s.m_ZoomDisOffset = Number(p); break;
            }
        }

        return s;
    }

    private static float Number(JsonProperty p)
    {
        // A number too large for a float, such as 1e39, can come back as infinity instead of
        // throwing, hence the finite check.
        var value = p.Value.GetSingle();
        return float.IsFinite(value) ? value : throw new InvalidDataException($"\"{p.Name}\" is out of range");
    }

    /// <summary>
    /// Exactly two elements are required; one that is not a number throws in GetSingle, which Parse
    /// turns into its "out of shape" error.
    /// </summary>
    private static Vector2 Pair(JsonProperty p) =>
        p.Value.ValueKind == JsonValueKind.Array && p.Value.GetArrayLength() == 2
            ? new Vector2(p.Value[0].GetSingle(), p.Value[1].GetSingle())
            : throw new InvalidDataException($"\"{p.Name}\" must be two numbers");
}
