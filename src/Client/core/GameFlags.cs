using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// The game root's shared flags, kept below every folder that reads them: the root sets them as it starts,
/// goes to the background and quits, and keeps its own names for them.
/// </summary>
public static class GameFlags
{
    private static readonly Owned<bool> s_isPlaying = CoreStatics.Own(true);
    private static readonly Owned<bool> s_isBackground = CoreStatics.Own(false);
    private static readonly Owned<bool> s_isInstallApp = CoreStatics.Own(false);
    private static readonly Owned<bool> s_isLuaReady = CoreStatics.Own(false);

    /// <summary>False once the client is quitting: work still in flight stops touching the scene.</summary>
    public static bool is_playing { get => s_isPlaying.Value; set => s_isPlaying.Value = value; }

    /// <summary>True while the window is in the background.</summary>
    public static bool is_background { get => s_isBackground.Value; set => s_isBackground.Value = value; }

    /// <summary>True once this run installed the packaged content.</summary>
    public static bool s_IsInstallApp { get => s_isInstallApp.Value; set => s_isInstallApp.Value = value; }

    /// <summary>True once the scripts have started.</summary>
    public static bool s_IsLuaReady { get => s_isLuaReady.Value; set => s_isLuaReady.Value = value; }
}
