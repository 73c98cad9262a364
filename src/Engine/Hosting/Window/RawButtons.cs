using System.Runtime.InteropServices;

namespace Tovrin.Engine;

/// <summary>One mouse button going down or up, with the X server's button number (1 left, 2 middle, 3 right, 4-7 wheel).</summary>
internal readonly record struct RawButton(int Button, bool Pressed);

/// <summary>
/// Mouse presses and releases as the X server produced them, in order, through the input shim
/// (libtovrin_input.so, built beside the assemblies) on a connection of its own. raylib keeps only the button state
/// of each poll, so a click whose press and release both fall between two polls is lost there; here it is not.
/// </summary>
internal sealed unsafe partial class RawButtons : IDisposable
{
    private const string Library = "tovrin_input";
    private const int AbiVersion = 1;
    private const int ErrorDisplay = -3;
    private const int ErrorExtension = -4;

    /// <summary>Events moved across in one call; more stay queued in the shim for the next.</summary>
    public const int BatchSize = 32;

    private readonly Event[] m_batch = new Event[BatchSize];
    private uint m_handle;

    private RawButtons(uint handle) => m_handle = handle;

    /// <summary>
    /// A queue on the display in $DISPLAY, or null (with one Info line saying why) when the shim cannot load, there
    /// is no display or the server has no XInput 2.1: the window's polled button edges serve instead.
    /// </summary>
    public static RawButtons? TryOpen()
    {
        var problem = OperatingSystem.IsLinux() ? Problem(out var handle) : NotX11(out handle);
        if (problem != null)
        {
            Log.Info($"Mouse buttons come from the window's polled state ({problem}): a click shorter than a frame may be lost");
            return null;
        }

        return new RawButtons(handle);
    }

    /// <summary>Moves the queued events, oldest first, into <paramref name="into"/>; answers how many.</summary>
    public int Drain(Span<RawButton> into)
    {
        if (m_handle == 0 || into.IsEmpty)
        {
            return 0;
        }

        var capacity = Math.Min(into.Length, m_batch.Length);
        int count;
        int answer;
        fixed (Event* events = m_batch)
        {
            answer = tinput_drain(m_handle, events, capacity, &count);
        }

        if (answer != 0 || count < 0 || count > capacity)
        {
            Log.Warning(FormattableString.Invariant($"The raw mouse button queue failed (code {answer}); buttons come from the window's polled state now"));
            Dispose();
            return 0;
        }

        for (var i = 0; i < count; i++)
        {
            into[i] = new RawButton(m_batch[i].Button, m_batch[i].Pressed != 0);
        }

        return count;
    }

    /// <summary>False once the queue failed or was closed.</summary>
    public bool IsOpen => m_handle != 0;

    public void Dispose()
    {
        if (m_handle != 0)
        {
            _ = tinput_close(m_handle);
            m_handle = 0;
        }
    }

    private static string NotX11(out uint handle)
    {
        handle = 0;
        return "not an X11 desktop";
    }

    private static string? Problem(out uint handle)
    {
        handle = 0;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "DISPLAY is not set";
        }

        try
        {
            var version = tinput_abi_version();
            if (version != AbiVersion)
            {
                return FormattableString.Invariant($"the input library speaks version {version}, this engine needs {AbiVersion}");
            }

            if (tinput_event_size() != sizeof(Event))
            {
                return "the input library's event layout differs from the engine's";
            }

            uint opened;
            var answer = tinput_open(display, &opened);
            if (answer != 0 || opened == 0)
            {
                return answer switch
                {
                    ErrorDisplay => $"the display \"{display}\" does not answer",
                    ErrorExtension => "the X server has no XInput 2.1",
                    _ => FormattableString.Invariant($"the input library could not open the display (code {answer})"),
                };
            }

            handle = opened;
            return null;
        }
        catch (DllNotFoundException e)
        {
            return "the input library could not be loaded: " + e.Message;
        }
        catch (EntryPointNotFoundException e)
        {
            return "the input library is incomplete: " + e.Message;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct Event
    {
        public int Button;
        public int Pressed;
    }

    [LibraryImport(Library)]
    private static partial int tinput_abi_version();

    [LibraryImport(Library)]
    private static partial int tinput_event_size();

    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int tinput_open(string displayName, uint* handle);

    [LibraryImport(Library)]
    private static partial int tinput_drain(uint handle, Event* events, int capacity, int* count);

    [LibraryImport(Library)]
    private static partial int tinput_close(uint handle);
}
