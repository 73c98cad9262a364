using System.Globalization;

/// <summary>
/// How the host reads what a script function returned: text, integers, numbers and two kinds of flags, each
/// with its default when the value is missing or does not read.
/// </summary>
public static class ScriptResults
{
    /// <summary>The n-th value (from 1) in its text form; "" when there are fewer values or it is nil.</summary>
    public static string Text(object?[]? results, int n) => Value(results, n) switch
    {
        null => string.Empty,
        string s => s,
        bool b => b ? "true" : "false",
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        var other => other.ToString() ?? string.Empty,
    };

    /// <summary>A 32-bit whole number (a whole script number in range, or text holding one); 0 otherwise.</summary>
    public static int Int(object?[]? results, int n) =>
        Whole(Value(results, n)) is { } v && v >= int.MinValue && v <= int.MaxValue ? (int)v : 0;

    public static long Long(object?[]? results, int n) => Whole(Value(results, n)) ?? 0L;

    public static double Double(object?[]? results, int n) => Number(Value(results, n)) ?? 0d;

    public static float Float(object?[]? results, int n) => (float)Double(results, n);

    /// <summary>A script boolean, or "true"/"false" in any letter case; false otherwise (the number 1 too).</summary>
    public static bool Flag(object?[]? results, int n) => Value(results, n) switch
    {
        bool b => b,
        string s => bool.TryParse(s.Trim(), out var parsed) && parsed,
        _ => false,
    };

    /// <summary>True when the value reads as the integer exactly 1 (a script true does not).</summary>
    public static bool OneFlag(object?[]? results, int n) => Whole(Value(results, n)) == 1;

    /// <summary>Every value that reads as a 32-bit integer, in order.</summary>
    public static List<int> Ints(object?[]? results)
    {
        var list = new List<int>();
        for (var i = 1; i <= (results?.Length ?? 0); i++)
        {
            if (Whole(results![i - 1]) is { } v && v >= int.MinValue && v <= int.MaxValue)
            {
                list.Add((int)v);
            }
        }

        return list;
    }

    internal static long? Whole(object? value)
    {
        switch (value)
        {
            case long l:
                return l;
            case ulong u when u <= long.MaxValue:
                return (long)u;
            case string s:
                return long.TryParse(s.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var parsed) ? parsed : null;
            case bool:
            case null:
                return null;
        }

        var number = Number(value);
        return number is { } d && d == Math.Floor(d) && d >= long.MinValue && d <= long.MaxValue ? (long)d : null;
    }

    private static double? Number(object? value) => value switch
    {
        double d => d,
        float f => f,
        int i => i,
        long l => l,
        ulong u => u,
        string s => double.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) ? d : null,
        _ => null,
    };

    private static object? Value(object?[]? results, int n) => results != null && n >= 1 && n <= results.Length ? results[n - 1] : null;
}
