using System.Collections;
using System.Globalization;
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Common.Config;

/// <summary>
/// The log text forms of records: values in the invariant culture, truth values as "true"/"false", vectors as
/// "(x, y, z)", colours as "RGBA(r, g, b, a)", an absent sub-record as "", and a list as "[a, b]".
/// </summary>
public static class RecordText
{
    /// <summary>A composite format (doubled braces for one brace) filled with the values' text forms.</summary>
    public static string Format(string format, params object?[] values)
    {
        var texts = new object[values.Length];
        for (var i = 0; i < values.Length; i++)
        {
            texts[i] = Of(values[i]);
        }

        return string.Format(CultureInfo.InvariantCulture, format, texts);
    }

    /// <summary>"[", the elements' text forms joined by ", ", and "]"; an absent list is "[]".</summary>
    public static string List(IEnumerable? items)
    {
        if (items == null)
        {
            return "[]";
        }

        var texts = new List<string>();
        foreach (var item in items)
        {
            texts.Add(Of(item));
        }

        return "[" + string.Join(", ", texts) + "]";
    }

    public static string Of(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "true" : "false",
        Vector3 v => string.Create(CultureInfo.InvariantCulture, $"({v.X}, {v.Y}, {v.Z})"),
        Color32 c => string.Create(CultureInfo.InvariantCulture, $"RGBA({c.R}, {c.G}, {c.B}, {c.A})"),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        IEnumerable e => List(e),
        _ => value.ToString() ?? "",
    };
}
