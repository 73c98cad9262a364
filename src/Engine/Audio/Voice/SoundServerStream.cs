using System.Runtime.InteropServices;
using System.Text;

namespace Tovrin.Engine;

/// <summary>
/// One stream of mono 16-bit PCM on the desktop's sound server: a capture stream (the microphone, a source) or a
/// playback stream (the speaker, a sink). Reads and writes block, so each stream belongs to one worker thread.
/// </summary>
public sealed partial class SoundServerStream : IDisposable
{
    public const string Library = "tovrin_voice";
    public const int AbiVersion = 1;
    public const int MaxText = 1024;
    public const int MaxBytes = 1024 * 1024;

    private const int Capture = 0;
    private const int Playback = 1;

    private uint m_handle;

    private SoundServerStream(uint handle) => m_handle = handle;

    /// <summary>
    /// The sound server this user's session speaks: PULSE_SERVER when set, else the session's socket under
    /// XDG_RUNTIME_DIR when it exists; null when there is none. Always an explicit address, so nothing is spawned.
    /// </summary>
    public static string? SessionServer()
    {
        var named = Environment.GetEnvironmentVariable("PULSE_SERVER");
        if (!string.IsNullOrWhiteSpace(named))
        {
            return named;
        }

        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (string.IsNullOrEmpty(runtime))
        {
            return null;
        }

        var socket = Path.Combine(runtime, "pulse", "native");
        return File.Exists(socket) ? "unix:" + socket : null;
    }

    /// <summary>Opens a capture stream; null with the reason when the server does not answer.</summary>
    public static SoundServerStream? OpenCapture(string server, string? device, string name, int sampleRate, int fragmentBytes, out string? error) =>
        Open(Capture, server, device, name, sampleRate, fragmentBytes, out error);

    public static SoundServerStream? OpenPlayback(string server, string? device, string name, int sampleRate, int fragmentBytes, out string? error) =>
        Open(Playback, server, device, name, sampleRate, fragmentBytes, out error);

    /// <summary>Fills the buffer with captured samples; false when the server dropped the stream.</summary>
    public unsafe bool Read(Span<short> samples)
    {
        if (samples.IsEmpty || samples.Length * 2 > MaxBytes || m_handle == 0)
        {
            return false;
        }

        fixed (short* p = samples)
        {
            return tvoc_read(m_handle, (byte*)p, samples.Length * 2) == 0;
        }
    }

    public unsafe bool Write(ReadOnlySpan<short> samples)
    {
        if (samples.IsEmpty)
        {
            return true;
        }

        if (samples.Length * 2 > MaxBytes || m_handle == 0)
        {
            return false;
        }

        fixed (short* p = samples)
        {
            return tvoc_write(m_handle, (byte*)p, samples.Length * 2) == 0;
        }
    }

    /// <summary>Waits until what was written has been heard.</summary>
    public bool Drain() => m_handle != 0 && tvoc_drain(m_handle) == 0;

    public void Dispose()
    {
        if (m_handle != 0)
        {
            tvoc_close(m_handle);
            m_handle = 0;
        }
    }

    private static unsafe SoundServerStream? Open(int direction, string server, string? device, string name, int sampleRate, int fragmentBytes, out string? error)
    {
        var serverBytes = Encoding.UTF8.GetBytes(server ?? string.Empty);
        var deviceBytes = Encoding.UTF8.GetBytes(device ?? string.Empty);
        var nameBytes = Encoding.UTF8.GetBytes(name ?? string.Empty);
        if (serverBytes.Length == 0 || serverBytes.Length >= MaxText || deviceBytes.Length >= MaxText || nameBytes.Length >= MaxText ||
            serverBytes.Contains((byte)0) || deviceBytes.Contains((byte)0) || nameBytes.Contains((byte)0) ||
            sampleRate is < 8000 or > 48000 || fragmentBytes is < 2 or > MaxBytes)
        {
            error = "the sound server's address, device, name or format is out of range";
            return null;
        }

        try
        {
            if (tvoc_abi_version() != AbiVersion)
            {
                error = "the voice library speaks another version";
                return null;
            }

            uint handle;
            int code;
            fixed (byte* s = serverBytes)
            fixed (byte* d = deviceBytes)
            fixed (byte* n = nameBytes)
            {
                code = tvoc_open(direction, s, serverBytes.Length, deviceBytes.Length == 0 ? null : d, deviceBytes.Length, n, nameBytes.Length, sampleRate, fragmentBytes, &handle);
            }

            error = code == 0 ? null : code == -3 ? "no sound server answered at " + server : "the voice library answered " + code;
            return code == 0 ? new SoundServerStream(handle) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            error = "the voice library could not be loaded (is libpulse0 installed?): " + e.Message;
            return null;
        }
    }

    [LibraryImport(Library)]
    private static partial int tvoc_abi_version();

    [LibraryImport(Library)]
    private static unsafe partial int tvoc_open(int direction, byte* server, int serverLength, byte* device, int deviceLength, byte* name, int nameLength, int sampleRate, int fragmentBytes, uint* handle);

    [LibraryImport(Library)]
    private static unsafe partial int tvoc_read(uint handle, byte* data, int size);

    [LibraryImport(Library)]
    private static unsafe partial int tvoc_write(uint handle, byte* data, int size);

    [LibraryImport(Library)]
    private static partial int tvoc_drain(uint handle);

    [LibraryImport(Library)]
    private static partial int tvoc_close(uint handle);
}
