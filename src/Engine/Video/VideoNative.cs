/*
 * Carries calls from managed code to the native video library and turns spans and strings into
 * pinned pointers with lengths. LoadError comes first: it probes the library once, and Video picks
 * the null decoder when it gives a reason. After that an open call yields a handle, which the
 * other wrappers pass along until Close. The wrappers that take sizes, times or buffers refuse bad
 * values with ErrorArgument before going native; otherwise the native answer comes back unchanged,
 * and Describe words it for people.
 */
using System.Runtime.InteropServices;

namespace Tovrin.Engine;

/// <summary>
/// The calls into the video shim (libtovrin_video.so, built beside the assemblies over the system's FFmpeg).
/// Callers check every argument first; the shim checks again and answers with the codes below, never a crash.
/// </summary>
internal static unsafe partial class VideoNative
{
    /// <summary>
    /// The bare name: the runtime adds the platform's prefix and suffix when it looks for the file,
    /// giving libtovrin_video.so on Linux.
    /// </summary>
    public const string Library = "tovrin_video";

    /// <summary>
    /// Probe wants exactly this number, so a library answering 1 or 3 is refused. It has to move
    /// together with the native side whenever a signature or the layout of Info changes.
    /// </summary>
    public const int AbiVersion = 2;

    public const int CameraV4l2 = 0;
    public const int CameraGenerated = 1;

    /// <summary>
    /// Failures are negative, while Ok and End are not, so a stream that has run out can be told
    /// from one that broke.
    /// </summary>
    public const int Ok = 0;
    public const int End = 1;
    public const int ErrorHandle = -1;
    public const int ErrorArgument = -2;
    public const int ErrorData = -3;
    public const int ErrorMemory = -4;
    public const int ErrorFull = -5;
    public const int ErrorNoStream = -6;

    /// <summary>
    /// VideoFit and StillPicture clamp to this as well. At the limit an RGBA frame takes 4096 ×
    /// 4096 × 4 = 67,108,864 bytes, which still fits the int lengths used here.
    /// </summary>
    public const int MaxSide = 4096;
    public const int MaxPathBytes = 4096;
    public const int MaxMemory = 256 * 1024 * 1024;
    public const int MaxSampleRate = 384000;

    /// <summary>
    /// Probe runs on the first read of LoadError and its answer is kept, so a library installed
    /// later is noticed only after a restart.
    /// </summary>
    [ProcessWide("the library is loaded and checked once per process; it never changes after")]
    private static readonly Lazy<string?> s_loadError = new(Probe);

    /// <summary>Why the shim cannot be used, or null when it loaded and speaks this ABI.</summary>
    public static string? LoadError => s_loadError.Value;

    /// <summary>
    /// Meant for failures: Ok and End have no text of their own and would come out as "error 0" and
    /// "error 1".
    /// </summary>
    public static string Describe(int code) => code switch
    {
        ErrorHandle => "the video handle is unknown or was closed",
        ErrorArgument => "an argument was out of range",
        ErrorData => "not a video this can read, or damaged",
        ErrorMemory => "out of memory",
        ErrorFull => "too many videos are open",
        ErrorNoStream => "the file has no picture or sound",
        _ => FormattableString.Invariant($"error {code}"),
    };

    /// <summary>
    /// The native side fills this through a pointer, so order and types must match its struct. Four
    /// ints take 16 bytes, which puts the long at offset 16 without padding, and the whole is 40
    /// bytes.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    public struct Info
    {
        public int Width;
        public int Height;
        public int FpsNum;
        public int FpsDen;
        public long DurationUs;
        public int HasVideo;
        public int HasAudio;
        public int SampleRate;
        public int Channels;
    }

    public static int OpenFile(string path, out uint handle)
    {
        handle = 0;
        var count = System.Text.Encoding.UTF8.GetByteCount(path);
        // The limit is on UTF-8 bytes, not characters: "é" counts as 2. An embedded NUL is refused
        // because C code would take it as the end of the path.
        if (count is 0 or > MaxPathBytes || path.Contains('\0', StringComparison.Ordinal))
        {
            return ErrorArgument;
        }

        // Short paths stay on the stack; a longer one, up to 4096 bytes, goes to the heap to keep
        // stack use small.
        var bytes = count <= 512 ? stackalloc byte[count] : new byte[count];
        System.Text.Encoding.UTF8.GetBytes(path, bytes);
        uint h;
        int answer;
        fixed (byte* p = bytes)
        {
            answer = tvid_open_file(p, count, &h);
        }

        handle = h;
        return answer;
    }

    public static int OpenMemory(ReadOnlySpan<byte> data, out uint handle)
    {
        handle = 0;
        if (data.IsEmpty || data.Length > MaxMemory)
        {
            return ErrorArgument;
        }

        uint h;
        int answer;
        // The pin ends with this block, so the pointer holds only during the call.
        fixed (byte* p = data)
        {
            answer = tvid_open_memory(p, data.Length, &h);
        }

        handle = h;
        return answer;
    }

    /// <summary>Opens a camera device ("/dev/video0"), or a generated source standing in for one; names are checked by the caller.</summary>
    public static int OpenCamera(int kind, string name, out uint handle)
    {
        // Set before the checks, so a refused call leaves 0 in the out value.
        handle = 0;
        var count = System.Text.Encoding.UTF8.GetByteCount(name);
        if (kind is not (CameraV4l2 or CameraGenerated) || count is 0 or > MaxPathBytes || name.Contains('\0', StringComparison.Ordinal))
        {
            return ErrorArgument;
        }

        var bytes = System.Text.Encoding.UTF8.GetBytes(name);
        uint h;
        int answer;
        fixed (byte* p = bytes)
        {
            answer = tvid_open_camera(kind, p, count, &h);
        }

        handle = h;
        return answer;
    }

    public static int GetInfo(uint handle, out Info info)
    {
        Info i;
        var answer = tvid_info_get(handle, &i);
        info = i;
        return answer;
    }

    /// <summary>The pixels frames come out as; a format this does not know is refused here.</summary>
    public static int SetFormat(uint handle, VideoPixelFormat format) =>
        Enum.IsDefined(format) ? tvid_set_format(handle, (int)format) : ErrorArgument;

    /// <summary>
    /// A value outside the ranges is refused whole, never clamped: a width of 4097 gives
    /// ErrorArgument and the native side is not called.
    /// </summary>
    public static int SetOutput(uint handle, int width, int height, int sampleRate, int channels) =>
        width is < 1 or > MaxSide || height is < 1 or > MaxSide || sampleRate is < 8000 or > MaxSampleRate || channels is < 1 or > 2
            ? ErrorArgument
            : tvid_set_output(handle, width, height, sampleRate, channels);

    /// <summary>The next frame into <paramref name="rgba"/>; an empty span decodes it and drops it.</summary>
    public static int NextVideo(uint handle, Span<byte> rgba, out long ptsUs)
    {
        long pts;
        int answer;
        fixed (byte* p = rgba)
        {
            // The null pointer with length 0 is what asks for a drop. Otherwise the length is in
            // bytes, such as 320 × 240 × 4 = 307,200 for RGBA.
            answer = tvid_next_video(handle, rgba.IsEmpty ? null : p, rgba.Length, &pts);
        }

        ptsUs = pts;
        return answer;
    }

    public static int NextAudio(uint handle, Span<short> pcm, int channels, out int frames, out long ptsUs)
    {
        frames = 0;
        ptsUs = 0;
        // Capacity is in frames, one sample per channel: 8192 shorts in stereo hold 4096. Max
        // keeps a channel count of 0 from dividing by zero before the next check refuses it.
        var capacity = pcm.Length / Math.Max(1, channels);
        if (capacity < 1 || channels is < 1 or > 2)
        {
            return ErrorArgument;
        }

        int n;
        long pts;
        int answer;
        fixed (short* p = pcm)
        {
            answer = tvid_next_audio(handle, p, capacity, &n, &pts);
        }

        frames = n;
        ptsUs = pts;
        return answer;
    }

    /// <summary>
    /// Zero passes, as a loop needs it to return to the start.
    /// </summary>
    public static int Seek(uint handle, long timeUs) => timeUs < 0 ? ErrorArgument : tvid_seek(handle, timeUs);

    public static int Close(uint handle) => tvid_close(handle);

    /// <summary>
    /// Calling the version function is what makes the runtime load the library, so a missing file
    /// or symbol shows up here as an exception and becomes a reason in words.
    /// </summary>
    private static string? Probe()
    {
        try
        {
            var version = tvid_abi_version();
            return version == AbiVersion ? null : FormattableString.Invariant($"the video library speaks version {version}, this engine needs {AbiVersion}");
        }
        catch (DllNotFoundException e)
        {
            return "the video library could not be loaded (are libavformat59 and libavcodec59 installed?): " + e.Message;
        }
        catch (EntryPointNotFoundException e)
        {
            return "the video library is incomplete: " + e.Message;
        }
    }

    /// <summary>
    /// With no entry point given, the method name is the symbol looked up, so renaming one of these
    /// breaks its binding.
    /// </summary>
    [LibraryImport(Library)]
    private static partial int tvid_abi_version();

    [LibraryImport(Library)]
    private static partial int tvid_open_file(byte* path, int pathLength, uint* handle);

    [LibraryImport(Library)]
    private static partial int tvid_open_memory(byte* data, int size, uint* handle);

    [LibraryImport(Library)]
    private static partial int tvid_open_camera(int kind, byte* name, int nameLength, uint* handle);

    [LibraryImport(Library)]
    private static partial int tvid_info_get(uint handle, Info* info);

    [LibraryImport(Library)]
    private static partial int tvid_set_output(uint handle, int width, int height, int sampleRate, int channels);

    [LibraryImport(Library)]
    private static partial int tvid_set_format(uint handle, int format);

    [LibraryImport(Library)]
    private static partial int tvid_next_video(uint handle, byte* rgba, int capacity, long* ptsUs);

    [LibraryImport(Library)]
    private static partial int tvid_next_audio(uint handle, short* pcm, int capacity, int* frames, long* ptsUs);

    [LibraryImport(Library)]
    private static partial int tvid_seek(uint handle, long timeUs);

    [LibraryImport(Library)]
    private static partial int tvid_close(uint handle);
}
