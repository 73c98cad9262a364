using System.Reflection;
using System.Runtime.InteropServices;
using Tovrin.Engine;

namespace Tovrin.Lua.Native;

/// <summary>
/// Loads LuaJIT once per process. The library is opened with RTLD_GLOBAL before any state exists so that the
/// Debian C modules (cjson, lpeg, socket.core), which do not link against it, find the Lua API symbols.
/// </summary>
public static partial class LuaLibrary
{
    private const int RTLD_NOW = 0x002;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly Lock s_lock = new();
    [ProcessWide("the native library stays loaded for the life of the process")]
    private static nint s_handle;

    [ProcessWide("a failed load is not retried: the library will not appear while the process runs")]
    private static string? s_failure;

    /// <summary>True once the library is loaded (after the first state or <see cref="EnsureLoaded"/>).</summary>
    public static bool IsLoaded => s_handle != 0;

    /// <summary>Loads the library; throws <see cref="DllNotFoundException"/> with the reason when it is missing.</summary>
    public static void EnsureLoaded()
    {
        if (s_handle != 0)
        {
            return;
        }

        lock (s_lock)
        {
            if (s_handle != 0)
            {
                return;
            }

            if (s_failure != null)
            {
                throw new DllNotFoundException(s_failure);
            }

            nint handle = OpenGlobal(LuaNative.Library, out string? error);
            if (handle == 0)
            {
                s_failure = $"cannot load {LuaNative.Library} (install the Debian package libluajit-5.1-2): {error}";
                Log.Error(s_failure);
                throw new DllNotFoundException(s_failure);
            }

            s_handle = handle;
            NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);
        }
    }

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == LuaNative.Library ? s_handle : 0;

    private static nint OpenGlobal(string name, out string? error)
    {
        error = null;
        try
        {
            nint h = LibC.dlopen(name, RTLD_NOW | RTLD_GLOBAL);
            if (h == 0)
            {
                error = Marshal.PtrToStringUTF8(LibC.dlerror());
            }

            return h;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without libc's dlopen (not a glibc system) fall back to the runtime's loader: the Lua API
            // works, only C modules that expect global symbols may fail to load.
            return NativeLibrary.TryLoad(name, out nint h) ? h : 0;
        }
    }

    /// <summary>
    /// Folders for <c>package.cpath</c>: the multiarch Lua 5.1 module folders of this machine's architecture,
    /// then the local ones. Only folders that exist are listed.
    /// </summary>
    public static IReadOnlyList<string> ModuleFolders()
    {
        string triplet = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            Architecture.Arm => "arm-linux-gnueabihf",
            Architecture.X86 => "i386-linux-gnu",
            _ => "",
        };
        var folders = new List<string>();
        foreach (string dir in new[]
                 {
                     triplet.Length > 0 ? $"/usr/lib/{triplet}/lua/5.1" : "",
                     "/usr/local/lib/lua/5.1",
                     "/usr/lib/lua/5.1",
                 })
        {
            if (dir.Length > 0 && Directory.Exists(dir))
            {
                folders.Add(dir);
            }
        }

        return folders;
    }

    private static partial class LibC
    {
        [LibraryImport("libc.so.6", StringMarshalling = StringMarshalling.Utf8)]
        public static partial nint dlopen(string file, int mode);

        [LibraryImport("libc.so.6")]
        public static partial nint dlerror();
    }
}
