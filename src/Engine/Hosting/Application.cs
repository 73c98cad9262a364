using System.Reflection;

namespace Tovrin.Engine;

/// <summary>The running application as the game sees it.</summary>
public static partial class Application
{
    private const string DefaultIdentifier = "app";

    private static readonly Owned<string> s_version = EngineStatics.OwnNew(DefaultVersion);
    private static readonly Owned<Action<bool>?> s_focusChanged = EngineStatics.Own<Action<bool>?>(null);
    private static readonly Owned<Action?> s_quitting = EngineStatics.Own<Action?>(null);
    private static readonly Owned<Action?> s_lowMemory = EngineStatics.Own<Action?>(null);

    /// <summary>True while the engine loop runs frames (from the first frame until shutdown).</summary>
    [OwnedBy<EngineStatics>(false)] public static partial bool IsPlaying { get; internal set; }

    /// <summary>True once a quit was accepted; the host ends after the current frame.</summary>
    [OwnedBy<EngineStatics>(false)] public static partial bool IsQuitting { get; internal set; }

    [OwnedBy<EngineStatics>(true)] public static partial bool IsFocused { get; internal set; }

    /// <summary>When false, frames without focus do nothing but take the host's events.</summary>
    [OwnedBy<EngineStatics>(false)] public static partial bool RunInBackground { get; set; }

    /// <summary>How many finished content reads a frame takes in (see <see cref="LoadingPriority"/>).</summary>
    [OwnedBy<EngineStatics>(LoadingPriority.Normal)] public static partial LoadingPriority BackgroundLoadingPriority { get; set; }

    public static string Platform => "Linux";

    /// <summary>Bytes in a pointer: 8 on 64-bit processes.</summary>
    public static int PointerSize => IntPtr.Size;

    /// <summary>The application's package identifier, which also names its data folder; the game sets its own at start.</summary>
    [OwnedBy<EngineStatics>(DefaultIdentifier)] public static partial string Identifier { get; set; }

    /// <summary>The version text of the application (the host sets it; defaults to the entry assembly's).</summary>
    public static string Version { get => s_version.Value; set => s_version.Value = value; }

    /// <summary>Raised on the main thread when focus changes, after the components were told.</summary>
    public static event Action<bool>? FocusChanged
    {
        add => s_focusChanged.Value += value;
        remove => s_focusChanged.Value -= value;
    }

    /// <summary>Raised on the main thread when the application is about to quit.</summary>
    public static event Action? Quitting
    {
        add => s_quitting.Value += value;
        remove => s_quitting.Value -= value;
    }

    /// <summary>Raised on the main thread when the system warns that memory is low.</summary>
    public static event Action? LowMemory
    {
        add => s_lowMemory.Value += value;
        remove => s_lowMemory.Value -= value;
    }

    /// <summary>Asks to quit; the request is taken at the start of the next frame.</summary>
    public static void Quit() => EngineLoop.PostQuitRequest();

    internal static void RaiseFocusChanged(bool focused)
    {
        try
        {
            s_focusChanged.Value?.Invoke(focused);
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
            s_quitting.Value?.Invoke();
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
            s_lowMemory.Value?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("Low-memory handler failed", e);
        }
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
