namespace Tovrin.Engine;

/// <summary>
/// The system clipboard: the window's when a window is open, else one kept in memory (headless runs and tests).
/// </summary>
public static class Clipboard
{
    private static readonly Owned<string> s_memory = EngineStatics.Own("");
    private static readonly Owned<(Func<string> Get, Action<string> Set)?> s_provider = EngineStatics.Own<(Func<string> Get, Action<string> Set)?>(null);

    /// <summary>Set by the window host: reads and writes the window system's clipboard.</summary>
    internal static (Func<string> Get, Action<string> Set)? Provider
    {
        get => s_provider.Value;
        set => s_provider.Value = value;
    }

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

            return s_memory.Value;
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

            s_memory.Value = value;
        }
    }
}
