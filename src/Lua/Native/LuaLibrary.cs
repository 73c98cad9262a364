using System.Reflection;
using System.Runtime.InteropServices;
using Tovrin.Engine;

namespace Tovrin.Lua.Native;

/// <summary>
/// Loads LuaJIT once per process, then the binding's boundary shim. The library is opened with RTLD_GLOBAL
/// before any state exists so that the Debian C modules (cjson, lpeg, socket.core), which do not link against it,
/// find the Lua API symbols. On Linux x64 it is opened inside a <see cref="CodeRoom"/>, so that its compiled traces
/// find address space within their reach.
/// </summary>
public static unsafe partial class LuaLibrary
{
    private const int RTLD_NOW = 0x002;
    private const int RTLD_NOLOAD = 0x004;
    private const int RTLD_GLOBAL = 0x100;

    private static readonly Lock s_lock = new();
    [ProcessWide("the native library stays loaded for the life of the process")]
    private static nint s_handle;

    [ProcessWide("the shim stays loaded for the life of the process")]
    private static nint s_shim;

    [ProcessWide("a failed load is not retried: the library will not appear while the process runs")]
    private static string? s_failure;

    /// <summary>True once the library and the shim are loaded (after the first state or <see cref="EnsureLoaded"/>).</summary>
    public static bool IsLoaded => s_shim != 0;

    /// <summary>Loads the library; throws <see cref="DllNotFoundException"/> with the reason when it is missing.</summary>
    public static void EnsureLoaded()
    {
        if (s_shim != 0)
        {
            return;
        }

        lock (s_lock)
        {
            if (s_shim != 0)
            {
                return;
            }

            if (s_failure != null)
            {
                throw new DllNotFoundException(s_failure);
            }

            nint handle = OpenWithCodeRoom(LuaNative.Library, out string? error);
            if (handle == 0)
            {
                s_failure = $"cannot load {LuaNative.Library} (install the Debian package libluajit-5.1-2): {error}";
                Log.Error(s_failure);
                throw new DllNotFoundException(s_failure);
            }

            s_handle = handle;
            NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);
            if (LoadShim() is { } problem)
            {
                s_failure = problem;
                Log.Error(s_failure);
                throw new DllNotFoundException(s_failure);
            }
        }
    }

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path) => name switch
    {
        LuaNative.Library => s_handle,
        LuaNative.ShimLibrary => s_shim,
        _ => 0,
    };

    // The shim is ours and built with the binding; one that is missing or speaks another layout is refused whole.
    private static string? LoadShim()
    {
        const string what = "the Lua boundary shim libtovrin_lua.so (built from native/lua with the binding)";
        if (!NativeLibrary.TryLoad(LuaNative.ShimLibrary, typeof(LuaLibrary).Assembly, DllImportSearchPath.AssemblyDirectory, out nint shim)
            && !NativeLibrary.TryLoad(LuaNative.ShimLibrary, typeof(LuaLibrary).Assembly, null, out shim))
        {
            return "cannot load " + what;
        }

        if (!NativeLibrary.TryGetExport(shim, "tlua_abi_version", out nint version)
            || ((delegate* unmanaged[Cdecl]<int>)version)() != LuaNative.ShimAbiVersion)
        {
            return what + " speaks another ABI: rebuild it";
        }

        s_shim = shim;
        if (LuaNative.tlua_struct_size(0) != sizeof(LuaValue) || LuaNative.tlua_struct_size(1) != sizeof(LuaFrame)
            || LuaNative.tlua_struct_size(2) != sizeof(LuaCallInfo))
        {
            s_shim = 0;
            return what + " lays its structures out differently: rebuild it";
        }

        LuaNative.tlua_set_host(&LuaState.HostEntry);
        return null;
    }

    // Placing the library is worth a try, never a failure: when no room can be held it opens where the kernel
    // puts it, as on any other system, and says once that hot scripts may stay interpreted.
    private static nint OpenWithCodeRoom(string name, out string? error)
    {
        if (!CodeRoom.Applies)
        {
            return OpenGlobal(name, out error);
        }

        // Already in the process (preloaded): it stays where it is.
        nint loaded = OpenGlobal(name, out error, RTLD_NOLOAD);
        if (loaded != 0)
        {
            return loaded;
        }

        CodeRoom? room = CodeRoom.TryHold(out string? problem);
        nint handle;
        try
        {
            handle = OpenGlobal(name, out error);
        }
        finally
        {
            room?.Dispose();
        }

        if (handle != 0 && NativeLibrary.TryGetExport(handle, "lua_pcall", out nint code))
        {
            ReportPlacement(name, (ulong)code, room == null || room.Holds((ulong)code) ? problem : "it was mapped elsewhere");
        }

        return handle;
    }

    /// <summary>Free address space within reach of the library's code when it was opened (0 when not read).</summary>
    internal static ulong FreeWithinReachAtLoad => s_freeAtLoad;

    [ProcessWide("read once, when the library is opened")]
    private static ulong s_freeAtLoad;

    /// <summary>Why the library could not be opened inside a held room (null when it was, or was not tried).</summary>
    internal static string? PlacementProblem => s_placementProblem;

    [ProcessWide("set once, when the library is opened")]
    private static string? s_placementProblem;

    private static void ReportPlacement(string name, ulong code, string? problem)
    {
        s_placementProblem = problem;
        string where;
        try
        {
            s_freeAtLoad = CodeRoom.FreeWithinReach(code);
            where = $"{name} at 0x{code:x}, {s_freeAtLoad >> 20} MB free within reach of its code";
        }
        catch (IOException e)
        {
            where = $"{name} at 0x{code:x} ({e.Message})";
        }

        if (problem == null)
        {
            Log.Debug("Lua: " + where);
        }
        else
        {
            Log.Warning($"Lua: {where}; no room could be held for it ({problem}), so hot scripts may not compile");
        }
    }

    private static nint OpenGlobal(string name, out string? error, int flags = 0)
    {
        error = null;
        try
        {
            nint h = LibC.dlopen(name, RTLD_NOW | RTLD_GLOBAL | flags);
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
            return flags == 0 && NativeLibrary.TryLoad(name, out nint h) ? h : 0;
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
