/*
 * Rules out causes from cheapest to dearest: the platform, the DISPLAY variable, the X11 library,
 * the connection, and only then a trial OpenGL context made on that connection. Problem owns the
 * connection and closes it however the trial ends, while ContextProblem owns the error handler and
 * the configuration list. Both answer null for "go ahead" or a phrase naming the cause. X reports
 * a refused request through a process-wide callback, not a return value, so OnXError and
 * ContextProblem communicate through the static s_xError.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tovrin.Engine;

/// <summary>
/// Checks, before raylib is asked for a window, that an X display answers and gives an OpenGL 3.3 core context:
/// raylib carries on after its window system or its context fails and then crashes the process, so both must be
/// caught here, where the reason can still be told.
/// </summary>
internal static unsafe partial class DisplayProbe
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    private const int GlxRenderType = 0x8011;
    private const int GlxRgbaBit = 1;
    private const int GlxDrawableType = 0x8010;
    private const int GlxWindowBit = 1;
    private const int GlxDoubleBuffer = 5;
    private const int GlxContextMajorVersion = 0x2091;
    private const int GlxContextMinorVersion = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 1;

    [ProcessWide("set by the X error handler during one probe, which clears it first")]
    private static volatile bool s_xError;

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        var name = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(name))
        {
            return "DISPLAY is not set (start a virtual screen such as Xvfb, or use --headless)";
        }

        nint display;
        try
        {
            // The runtime binds the library at this first call, so a missing libX11 surfaces here
            // as an exception, not at startup.
            display = XOpenDisplay(name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"the X11 client library cannot be loaded ({e.Message})";
        }

        if (display == 0)
        {
            return $"the display \"{name}\" does not answer (start a virtual screen such as Xvfb, or use --headless)";
        }

        try
        {
            return ContextProblem(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the GL dispatch library here, let raylib find its own way to GL.
            return null;
        }
        finally
        {
            _ = XCloseDisplay(display);
        }
    }

    /// <summary>Creates (and drops) the kind of context raylib asks for; a refusal arrives as an X error.</summary>
    private static string? ContextProblem(nint display)
    {
        // An extension function, so its address is asked for at run time and called through a
        // pointer instead of being imported like the others.
        var create = (delegate* unmanaged[Cdecl]<nint, nint, nint, int, int*, nint>)GlxGetProcAddress("glXCreateContextAttribsARB"u8);
        if (create == null)
        {
            return "the OpenGL driver cannot create versioned contexts";
        }

        // Both lists are name and value pairs ended by a single 0; without that 0 the driver would
        // read on past the array.
        var fbAttribs = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1, 0 };
        var contextAttribs = stackalloc int[]
        {
            GlxContextMajorVersion, 3, GlxContextMinorVersion, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0,
        };

        // Cleared before the handler goes in, so an error from an earlier probe can't count
        // against this one. Xlib's default handler would end the process on a refusal.
        s_xError = false;
        var previous = XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&OnXError);
        try
        {
            int count;
            var configs = glXChooseFBConfig(display, XDefaultScreen(display), fbAttribs, &count);
            if (configs == null || count == 0)
            {
                return "the display offers no double-buffered RGBA OpenGL configuration";
            }

            try
            {
                // Takes the first matching configuration, shares with no other context (0) and
                // asks for direct rendering (1).
                var context = create(display, configs[0], 0, 1, contextAttribs);
                // Xlib buffers requests and errors come back later. Waiting for the server here
                // delivers a refusal while OnXError is still installed and before s_xError is
                // read; the 0 keeps queued events.
                _ = XSync(display, 0);
                if (context == 0 || s_xError)
                {
                    return "no OpenGL 3.3 core context can be created (with Mesa, LIBGL_ALWAYS_SOFTWARE=1 selects its software renderer)";
                }

                glXDestroyContext(display, context);
                return null;
            }
            finally
            {
                // Frees only the array that glXChooseFBConfig allocated, on success and refusal
                // alike.
                _ = XFree((nint)configs);
            }
        }
        finally
        {
            _ = XSetErrorHandler(previous);
        }
    }

    /// <summary>
    /// The name must end in a zero byte, since only a pointer is passed on; a u8 literal has one
    /// just past its length.
    /// </summary>
    private static nint GlxGetProcAddress(ReadOnlySpan<byte> name)
    {
        fixed (byte* p = name)
        {
            return glXGetProcAddressARB(p);
        }
    }

    /// <summary>
    /// Called by native code, so no exception may leave it. Xlib ignores the returned value.
    /// </summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnXError(nint display, nint errorEvent)
    {
        s_xError = true;
        return 0;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(nint display);

    [LibraryImport(X11)]
    private static partial int XFree(nint data);

    [LibraryImport(X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(X11)]
    private static partial nint XSetErrorHandler(nint handler);

    [LibraryImport(Gl)]
    private static partial nint* glXChooseFBConfig(nint display, int screen, int* attributes, int* count);

    [LibraryImport(Gl)]
    private static partial nint glXGetProcAddressARB(byte* name);

    [LibraryImport(Gl)]
    private static partial void glXDestroyContext(nint display, nint context);
}
