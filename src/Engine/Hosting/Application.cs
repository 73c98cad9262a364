using System.Reflection;

namespace Tovrin.Engine;

/// <summary>The running application as the game sees it.</summary>
public static class Application
{
    private const string DefaultIdentifier = "app";

    /// <summary>True while the engine loop runs frames (from the first frame until shutdown).</summary>
    public static bool IsPlaying { get; internal set; }

    /// <summary>True once a quit was accepted; the host ends after the current frame.</summary>
    public static bool IsQuitting { get; internal set; }

    public static bool IsFocused { get; internal set; } = true;

    /// <summary>When false, frames without focus do nothing but take the host's events.</summary>
    public static bool RunInBackground { get; set; }

    public static string Platform => "Linux";

    /// <summary>Bytes in a pointer: 8 on 64-bit processes.</summary>
    public static int PointerSize => IntPtr.Size;

    /// <summary>The application's package identifier, which also names its data folder; the game sets its own at start.</summary>
    public static string Identifier { get; set; } = DefaultIdentifier;

    /// <summary>The version text of the application (the host sets it; defaults to the entry assembly's).</summary>
    public static string Version { get; set; } = DefaultVersion();

    /// <summary>Raised on the main thread when focus changes, after the components were told.</summary>
    public static event Action<bool>? FocusChanged;

    /// <summary>Raised on the main thread when the application is about to quit.</summary>
    public static event Action? Quitting;

    /// <summary>Raised on the main thread when the system warns that memory is low.</summary>
    public static event Action? LowMemory;

    /// <summary>Asks to quit; the request is taken at the start of the next frame.</summary>
    public static void Quit() => EngineLoop.PostQuitRequest();

    internal static void RaiseFocusChanged(bool focused)
    {
        try
        {
            FocusChanged?.Invoke(focused);
        }
        catch (Exception e)
        {
            Log.Error("Focus handler failed", e);
        }
    }

    internal static void RaiseQuitting()
    {
        try
        {
            Quitting?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("Quit handler failed", e);
        }
    }

    /// <summary>Tells the low-memory handlers (the host calls it on the main thread when the system warns).</summary>
    public static void RaiseLowMemory()
    {
        try
        {
            LowMemory?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("Low-memory handler failed", e);
        }
    }

    internal static void Reset()
    {
        IsPlaying = false;
        IsQuitting = false;
        IsFocused = true;
        RunInBackground = false;
        Identifier = DefaultIdentifier;
        Version = DefaultVersion();
        FocusChanged = null;
        Quitting = null;
        LowMemory = null;
    }

    private static string DefaultVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(Application).Assembly;
        var informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrEmpty(informational))
        {
            int plus = informational.IndexOf('+', StringComparison.Ordinal);
            return plus < 0 ? informational : informational[..plus];
        }

        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
