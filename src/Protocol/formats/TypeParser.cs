using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using Tovrin.Engine;

namespace Tovrin.Common.Config;

/// <summary>Reads colours and 3-vectors written as text in config fields.</summary>
public static partial class TypeParser
{
    private static readonly Regex s_Color24Regex = Color24();
    private static readonly Regex s_Color32Regex = Color32Pattern();

    /// <summary>The text inside "[...]" as it stands, or the whole text trimmed.</summary>
    public static string TrimMidBracket(string str) =>
        str.StartsWith('[') && str.EndsWith(']') && str.Length >= 2 ? str[1..^1] : str.Trim();

    /// <summary>A colour as 0xRRGGBBAA from "RRGGBBAA", "RRGGBB" or "r,g,b[,a]" (each part keeps its low byte).</summary>
    public static bool ParseColor2Int(string? str, out int color)
    {
        color = 0;
        if (string.IsNullOrEmpty(str))
        {
            return false;
        }

        if (s_Color32Regex.IsMatch(str))
        {
            color = (int)uint.Parse(str, NumberStyles.HexNumber, CultureInfo.InvariantCulture);
            return true;
        }

        if (s_Color24Regex.IsMatch(str))
        {
            color = (int)((uint.Parse(str, NumberStyles.HexNumber, CultureInfo.InvariantCulture) << 8) | 0xFF);
            return true;
        }

        var parts = TrimMidBracket(str).Split(',');
        if (parts.Length is not (3 or 4))
        {
            return false;
        }

        Span<int> c = stackalloc int[4];
        c[3] = 0xFF;
        for (var i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i].Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out c[i]))
            {
                return false;
            }
        }

        color = ((c[0] & 0xFF) << 24) | ((c[1] & 0xFF) << 16) | ((c[2] & 0xFF) << 8) | (c[3] & 0xFF);
        return true;
    }

    public static bool ParseColor(string? str, out Color32 color)
    {
        if (!ParseColor2Int(str, out var value))
        {
            color = new Color32(0, 0, 0, 0);
            return false;
        }

        color = new Color32((byte)(value >>> 24), (byte)(value >>> 16), (byte)(value >>> 8), (byte)value);
        return true;
    }

    public static bool ParseVector3(string? str, out Vector3 val)
    {
        val = Vector3.Zero;
        if (string.IsNullOrEmpty(str))
        {
            return false;
        }

        var parts = TrimMidBracket(str).Split(',');
        if (parts.Length != 3)
        {
            return false;
        }

        Span<float> v = stackalloc float[3];
        for (var i = 0; i < 3; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]))
            {
                return false;
            }
        }

        val = new Vector3(v[0], v[1], v[2]);
        return true;
    }

    /// <summary>A vector from config text; zero for empty text or text that is not three numbers. Never fails.</summary>
    public static Vector3 Vector3OrZero(string? text)
    {
        ParseVector3(text, out var value);
        return value;
    }

    /// <summary>
    /// A colour from config text: opaque white for empty text, transparent black for text that is no colour
    /// form. Never fails.
    /// </summary>
    public static Color32 ColorOrWhite(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return new Color32(255, 255, 255, 255);
        }

        ParseColor(text, out var color);
        return color;
    }

    [GeneratedRegex("^[A-Fa-f0-9]{6}$")]
    private static partial Regex Color24();

    [GeneratedRegex("^[A-Fa-f0-9]{8}$")]
    private static partial Regex Color32Pattern();
}
