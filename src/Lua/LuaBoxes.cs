namespace Tovrin.Lua;

/// <summary>
/// Results handed to the host as objects box their numbers and booleans; the small whole numbers scripts answer
/// most (counts, ids, flags, indexes) and the two booleans share boxes made once, so such an answer costs no box. A
/// box is never written to, so sharing one cannot be seen except by comparing references.
/// </summary>
internal static class LuaBoxes
{
    private const int Lowest = -128;
    private const int Highest = 1023;

    [Tovrin.Engine.ProcessWide("boxes of small whole numbers, made once and never written to")]
    private static readonly object[] s_numbers = Make();

    [Tovrin.Engine.ProcessWide("the two boolean boxes, made once and never written to")]
    private static readonly object s_true = true;

    [Tovrin.Engine.ProcessWide("the two boolean boxes, made once and never written to")]
    private static readonly object s_false = false;

    public static object Boolean(bool value) => value ? s_true : s_false;

    /// <summary>A value the shim described (nil, a boolean or a number) as a host value.</summary>
    public static object? Of(in Native.LuaValue value) => value.Type switch
    {
        Native.LuaValue.Boolean => Boolean(value.Length != 0),
        Native.LuaValue.Number => Number(value.NumberValue),
        _ => null,
    };

    public static object Number(double value)
    {
        // Whole numbers only, and not -0, which boxes as itself.
        if (value >= Lowest && value <= Highest && value == Math.Floor(value) && !(value == 0 && double.IsNegative(value)))
        {
            return s_numbers[(int)value - Lowest];
        }

        return value;
    }

    private static object[] Make()
    {
        var boxes = new object[Highest - Lowest + 1];
        for (int i = 0; i < boxes.Length; i++)
        {
            boxes[i] = (double)(i + Lowest);
        }

        return boxes;
    }
}
