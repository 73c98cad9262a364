using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Tovrin.Engine;

/// <summary>
/// A special-skill camera, the built-in resource "Camera/{name}" (JSON: "position" and "rotation" as three numbers
/// each, local to the attach point, and "fieldOfView").
/// </summary>
public sealed record XpCameraTemplate(Vector3 Position, Vector3 Rotation, float FieldOfView)
{
    /// <summary>The template of that name; none when it is missing, the name is not a plain one, or it does not read (logged).</summary>
    public static XpCameraTemplate? Load(string? name)
    {
        // A name with a separator or a parent step would read outside the camera folder.
        if (string.IsNullOrEmpty(name) || name.Contains('/') || name.Contains('\\') || name.Contains(".."))
        {
            return null;
        }

        var path = string.Format(CultureInfo.InvariantCulture, CameraControl.XpCameraFormat, name);
        if (BuiltinResources.LoadText(path) is not { } text)
        {
            return null;
        }

        try
        {
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 4 });
            var root = document.RootElement;
            var fov = root.TryGetProperty("fieldOfView", out var f) && f.GetSingle() is var v && v > 0f && v < 180f ? v : 60f;
            return new XpCameraTemplate(Vector(root, "position"), Vector(root, "rotation"), fov);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Warning($"special-skill camera {path}: {e.Message}");
            return null;
        }
    }

    private static Vector3 Vector(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var array) || array.ValueKind != JsonValueKind.Array || array.GetArrayLength() != 3)
        {
            return Vector3.Zero;
        }

        var v = new Vector3(array[0].GetSingle(), array[1].GetSingle(), array[2].GetSingle());
        return float.IsFinite(v.X + v.Y + v.Z) ? v : Vector3.Zero;
    }
}
