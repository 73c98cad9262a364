using System.Runtime.InteropServices;

namespace Tovrin.Engine;

/// <summary>
/// The GL context's own description (renderer, version, dedicated memory), read once through the GL shim right after
/// the window's context was made. Headless, or when the shim cannot be loaded, the description stays empty.
/// </summary>
public static partial class GraphicsContextInfo
{
    internal const string Library = "tovrin_gl";
    private const int TextCapacity = 256;

    /// <summary>What the context said; empty texts and -1 memory when nothing was read.</summary>
    public readonly record struct Description(string Name, string Version, string Vendor, int DedicatedMemoryMB)
    {
        /// <summary>Whether the renderer is a software rasteriser on the CPU, whose vertex stage runs on the thread that draws.</summary>
        public bool IsSoftware => IsSoftwareRenderer(Name);
    }

    /// <summary>Whether a renderer of this name is a software rasteriser on the CPU (by the names Mesa's give themselves).</summary>
    public static bool IsSoftwareRenderer(string? rendererName)
    {
        if (string.IsNullOrEmpty(rendererName))
        {
            return false;
        }

        foreach (var name in s_softwareRenderers)
        {
            if (rendererName.Contains(name, StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }

        return false;
    }

    [ProcessWide("fixed names, never written")]
    private static readonly string[] s_softwareRenderers = ["llvmpipe", "softpipe", "swrast"];

    private static readonly Owned<Description> s_current = EngineStatics.Own(new Description(string.Empty, string.Empty, string.Empty, -1));

    public static Description Current { get => s_current.Value; internal set => s_current.Value = value; }

    /// <summary>Reads the current context. Call on the thread that holds it, after the window opened.</summary>
    internal static unsafe void ReadFromContext()
    {
        try
        {
            var buffer = stackalloc byte[TextCapacity];
            var name = Read(buffer, &tovrin_gl_renderer);
            var version = Read(buffer, &tovrin_gl_version);
            var vendor = Read(buffer, &tovrin_gl_vendor);
            var kib = tovrin_gl_dedicated_memory_kib();
            Current = new Description(name, version, vendor, kib > 0 ? kib / 1024 : -1);
            Log.Info($"GL renderer \"{name}\", version \"{version}\", vendor \"{vendor}\"");
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning("The GL shim could not be loaded, the graphics device stays unnamed: " + e.Message);
        }
    }

    private static unsafe string Read(byte* buffer, delegate*<byte*, int, int> read)
    {
        var length = read(buffer, TextCapacity);
        return length > 0 ? System.Text.Encoding.UTF8.GetString(buffer, Math.Min(length, TextCapacity - 1)) : string.Empty;
    }

    [LibraryImport(Library)]
    private static unsafe partial int tovrin_gl_renderer(byte* buffer, int capacity);

    [LibraryImport(Library)]
    private static unsafe partial int tovrin_gl_version(byte* buffer, int capacity);

    [LibraryImport(Library)]
    private static unsafe partial int tovrin_gl_vendor(byte* buffer, int capacity);

    [LibraryImport(Library)]
    private static partial int tovrin_gl_dedicated_memory_kib();
}
