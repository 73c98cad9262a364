using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// Shared stateless helpers. For now this holds the config-text conversions the records' computed fields use;
/// the position, angle and ground-height helpers join it with the rest of the common utilities.
/// </summary>
public static partial class Utils
{
    /// <summary>A vector from config text; zero for empty text or text that is not three numbers. Never fails.</summary>
    public static Vector3 Str2Vec3(string? text) => TypeParser.Vector3OrZero(text);

    /// <summary>
    /// A colour from config text: opaque white for empty text, transparent black for text that is no colour
    /// form. Never fails.
    /// </summary>
    public static Color32 str2Color(string? text) => TypeParser.ColorOrWhite(text);
}
