using System.Numerics;

namespace Tovrin.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}

/// <summary>One finger on the screen this frame. Positions are window pixels from the top-left corner, as the mouse's.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount);

/// <summary>
/// The system clipboard: the window's when a window is open, else one kept in memory (headless runs and tests).
/// </summary>
public static class Clipboard
{
    private static string s_memory = "";

    /// <summary>Set by the window host: reads and writes the window system's clipboard.</summary>
    internal static (Func<string> Get, Action<string> Set)? Provider { get; set; }

    public static string Text
    {
        get
        {
            if (Provider is { } provider)
            {
                try
                {
                    return provider.Get() ?? "";
                }
                catch (Exception e)
                {
                    Log.Warning($"The clipboard could not be read: {e.Message}");
                    return "";
                }
            }

            return s_memory;
        }

        set
        {
            value ??= "";
            if (Provider is { } provider)
            {
                try
                {
                    provider.Set(value);
                }
                catch (Exception e)
                {
                    Log.Warning($"The clipboard could not be written: {e.Message}");
                }

                return;
            }

            s_memory = value;
        }
    }

    internal static void ResetForTests()
    {
        s_memory = "";
        Provider = null;
    }
}
