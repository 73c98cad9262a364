namespace Tovrin.Engine;

/// <summary>
/// The process's sound output and its mixer groups. The device is the null one until the window host opens the
/// real one (<see cref="UseDevice"/>); a machine without a sound card keeps the null device, never fails.
/// Mixer groups are found by name ("Music", "Sound", "Voice", ... as the game names them); a source's volume is
/// multiplied by its group's and by the "Master" group's.
/// </summary>
public static class Audio
{
    public const string MasterGroup = "Master";

    private static readonly Owned<AudioState> s_state = EngineStatics.OwnNew(static () => new AudioState(), static s => s.Device.Dispose());

    public static IAudioDevice Device => s_state.Value.Device;

    /// <summary>Replaces the device (the old one is closed); sources make new voices on their next play.</summary>
    public static void UseDevice(IAudioDevice device)
    {
        ArgumentNullException.ThrowIfNull(device);
        var state = s_state.Value;
        if (!ReferenceEquals(state.Device, device))
        {
            state.Device.Dispose();
            state.Device = device;
            state.Generation++;
        }
    }

    /// <summary>Counts device changes, so a source knows its voices belong to a closed device.</summary>
    internal static int Generation => s_state.Value.Generation;

    /// <summary>Sets a group's volume (clamped to 0..1); a group comes into being when first named.</summary>
    public static void SetGroupVolume(string group, float volume) =>
        Group(group).Volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;

    public static float GetGroupVolume(string group) =>
        s_state.Value.Groups.TryGetValue(group, out var g) ? g.Volume : 1f;

    public static void SetGroupMute(string group, bool mute) => Group(group).Mute = mute;

    public static bool IsGroupMuted(string group) => s_state.Value.Groups.TryGetValue(group, out var g) && g.Mute;

    /// <summary>What a source of <paramref name="group"/> is multiplied by: its group's volume times the master's, 0 when either is muted.</summary>
    public static float GroupGain(string? group)
    {
        var groups = s_state.Value.Groups;
        var gain = groups.TryGetValue(MasterGroup, out var master) ? (master.Mute ? 0f : master.Volume) : 1f;
        if (!string.IsNullOrEmpty(group) && group != MasterGroup && groups.TryGetValue(group, out var g))
        {
            gain *= g.Mute ? 0f : g.Volume;
        }

        return gain;
    }

    private static MixerGroup Group(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        var groups = s_state.Value.Groups;
        if (!groups.TryGetValue(name, out var group))
        {
            group = new MixerGroup();
            groups.Add(name, group);
        }

        return group;
    }

    private sealed class MixerGroup
    {
        public float Volume { get; set; } = 1f;

        public bool Mute { get; set; }
    }

    private sealed class AudioState
    {
        public IAudioDevice Device { get; set; } = new NullAudioDevice();

        public int Generation { get; set; }

        public Dictionary<string, MixerGroup> Groups { get; } = new(StringComparer.Ordinal);
    }
}
