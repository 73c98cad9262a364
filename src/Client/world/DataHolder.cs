/*
 * Starts from the default camera values below and overlays them with a built-in JSON text.
 * Properties are matched to public fields by reflection, so renaming a field cuts it off from its
 * JSON entry without an error. Absent or unknown names change nothing, but a wrongly typed value
 * for a known field discards the whole result.
 */
using System.Text.Json;
using Tovrin.Engine;

/// <summary>The touch camera's tuning, the built-in resource "dataHolder" (JSON with the field names below).</summary>
public sealed class DataHolder
{
    public const string ResourcePath = "dataHolder";

    public float m_Speed = 7f;
    public float m_Scroll_MouseSpeed = 4f;
    public float m_Scroll_MouseYMax = 75f;
    public float m_Scroll_MouseYMin = -75f;
    public float m_Scroll_BottomSpeed = 1f;
    public float m_Scroll_BottomDistance = 1f;
    public float m_Scale_DistanceMin = 1.1f;
    public float m_Scale_MouseScrollSpeed = 1f;
    public float m_Scale_DistanceMax = 15f;
    public float m_Desired_distance = 10f;
    public float m_Desired_angle_x = 10f;
    public float m_Desired_angle_y = 10f;
    public float m_RecoverGroundDistanceSpeed = 10f;
    public string m_Viewport = "Free";

    /// <summary>The built-in tuning; null when there is none or it does not read (logged).</summary>
    public static DataHolder? LoadBuiltin()
    {
        if (BuiltinResources.LoadText(ResourcePath) is not { } text)
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                // Thrown into the catch below, so a root such as [] is logged and gives null, like
                // malformed JSON.
                throw new InvalidDataException("not an object");
            }

            var d = new DataHolder();
            foreach (var p in document.RootElement.EnumerateObject())
            {
                if (p.Name == nameof(m_Viewport))
                {
                    // JSON null keeps the current value; a number makes GetString throw, which
                    // ends in null.
                    d.m_Viewport = p.Value.GetString() ?? d.m_Viewport;
                    continue;
                }

                // The lookup is case-sensitive and gives null for unknown names.
                var field = typeof(DataHolder).GetField(p.Name);
                // GetSingle runs only for float fields; 1e40 reads as infinity, so that field
                // keeps its value.
                if (field?.FieldType == typeof(float) && p.Value.GetSingle() is var value && float.IsFinite(value))
                {
                    field.SetValue(d, value);
                }
            }

            return d;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or InvalidDataException)
        {
            Log.Warning($"touch camera tuning {ResourcePath}: {e.Message}");
            return null;
        }
    }
}
