using System.Text.RegularExpressions;

namespace Tovrin.Engine;

/// <summary>The few facts of the system the sound probe reads; the machine's in the game, a table in tests.</summary>
internal interface ISoundSystemView
{
    /// <summary>The text of a file; null when it is missing or unreadable.</summary>
    string? ReadText(string path);

    /// <summary>The names of the entries of a folder; none when it is missing.</summary>
    IEnumerable<string> EntryNames(string folder);

    bool Exists(string path);

    string? Variable(string name);
}

/// <summary>
/// Tells, before the sound library is asked, whether any sound output can exist: an ALSA card, or a PulseAudio or
/// PipeWire server to talk to. Asked on a machine with neither, the library's ALSA backend prints a screenful of
/// "cannot find card" lines to the terminal before it gives up.
/// </summary>
internal static partial class SoundOutputProbe
{
    public static bool CanExist(ISoundSystemView view)
    {
        // /proc/asound/cards lists one " 0 [Name ]: driver - long name" line per card, or "--- no soundcards ---".
        if (view.ReadText("/proc/asound/cards") is string cards && CardLine().IsMatch(cards))
        {
            return true;
        }

        if (view.EntryNames("/dev/snd").Any(name => name.StartsWith("pcm", StringComparison.Ordinal)))
        {
            return true;
        }

        if (!string.IsNullOrWhiteSpace(view.Variable("PULSE_SERVER")))
        {
            return true;
        }

        var runtime = view.Variable("XDG_RUNTIME_DIR");
        return !string.IsNullOrEmpty(runtime) && Path.IsPathRooted(runtime)
            && (view.Exists(Path.Combine(runtime, "pulse", "native")) || view.Exists(Path.Combine(runtime, "pipewire-0")));
    }

    [GeneratedRegex(@"^\s*\d+\s+\[", RegexOptions.Multiline)]
    private static partial Regex CardLine();
}

/// <summary>The machine as the sound probe sees it.</summary>
internal sealed class MachineSoundSystem : ISoundSystemView
{
    public static readonly MachineSoundSystem Instance = new();

    public string? ReadText(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadAllText(path) : null;
        }
        catch (Exception e) when (AtomicFile.IsIoFailure(e))
        {
            return null;
        }
    }

    public IEnumerable<string> EntryNames(string folder)
    {
        try
        {
            return Directory.Exists(folder) ? Directory.GetFileSystemEntries(folder).Select(Path.GetFileName).OfType<string>().ToArray() : [];
        }
        catch (Exception e) when (AtomicFile.IsIoFailure(e))
        {
            return [];
        }
    }

    // A server socket is neither a file nor a folder to File.Exists.
    public bool Exists(string path) => Path.Exists(path);

    public string? Variable(string name) => Environment.GetEnvironmentVariable(name);
}
