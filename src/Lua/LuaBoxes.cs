namespace Tovrin.Lua;

/// <summary>
/// Results handed to the host as objects box their numbers; the small whole numbers scripts answer most (counts,
/// ids, flags, indexes) and the booleans share boxes made once, so such an answer costs no box. A box is never written to, so sharing
/// one cannot be seen except by comparing references.
/// </summary>
internal static class LuaBoxes
{
    private const int Lowest = -128;
    private const int Highest = 1023;

    [Tovrin.Engine.ProcessWide("boxes of small whole numbers, made once and never written to")]
    private static readonly object[] s_numbers = Make();

    [Tovrin.Engine.ProcessWide("the two boxes of the booleans, made once and never written to")]
    private static readonly object s_true = true;

    [Tovrin.Engine.ProcessWide("the two boxes of the booleans, made once and never written to")]
    private static readonly object s_false = false;

    /// <summary>A boolean answer as one of two shared boxes: a script's yes or no costs no box.</summary>
    public static object Boolean(bool value) => value ? s_true : s_false;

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
