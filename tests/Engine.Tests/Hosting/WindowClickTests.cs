using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Tests.UI;

namespace Tovrin.Tests.Hosting;

/// <summary>
/// The real window, clicked and keyed through the X server as a person does it. The pointer and the keyboard are the
/// screen's, shared by every window on it, so each test starts a virtual screen of its own.
/// </summary>
[Collection(EngineWorld.Collection)]
[Trait("Category", "Window")]
public sealed class WindowClickTests : IDisposable
{
    private readonly UiFixture m_ui = new();
    private readonly PrivateScreen m_screen = new();

    public void Dispose()
    {
        m_ui.Dispose();
        m_screen.Dispose();
    }

    [XdotoolFact]
    public void A_click_shorter_than_a_frame_clicks_the_button_under_the_pointer_once()
    {
        var clicks = 0;
        var button = m_ui.Add<Image>("Button", Vector2.Zero, new Vector2(4000, 4000)).Owner.AddComponent<Button>();
        button.OnClick.AddListener(() => clicks++);

        // Long frames: xdotool's press and release (about 12 ms apart) fall between two polls of the window.
        Time.TargetFrameRate = 10;
        var title = "tovrin-click-" + Guid.NewGuid().ToString("N");
        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 200, Title = title });
        Assert.True(host.Open());
        Assert.True(host.HasRawButtons, "the raw button queue did not open on the test display");
        host.RunFrame();

        var window = FindWindow(title);
        Xdotool("mousemove", "--window", window, "160", "100");
        Frames(host, 3);
        Xdotool("click", "1");

        FramesUntil(host, () => clicks > 0);
        Frames(host, 3);
        Assert.Equal(1, clicks);
    }

    [XdotoolFact]
    public void F11_fills_the_screen_and_restores_the_window_and_the_screen_size_follows()
    {
        var title = "tovrin-fullscreen-" + Guid.NewGuid().ToString("N");
        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 200, Title = title });
        Assert.True(host.Open());
        host.RunFrame();
        Assert.Equal((320, 200), (Screen.Width, Screen.Height));
        var window = FindWindow(title);

        Xdotool("key", "--window", window, "F11");
        Assert.True(FramesUntil(host, () => Screen.Width == 1280 && Screen.Height == 720), $"full screen is {Screen.Width}x{Screen.Height}");
        Assert.False(Input.GetKey(KeyCode.F11));

        Xdotool("key", "--window", window, "F11");
        Assert.True(FramesUntil(host, () => Screen.Width == 320 && Screen.Height == 200), $"the window came back at {Screen.Width}x{Screen.Height}");
    }

    private string FindWindow(string title) =>
        Xdotool("search", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    private static bool FramesUntil(WindowHost host, Func<bool> condition)
    {
        var start = SystemClock.Timestamp;
        while (!condition() && SystemClock.Elapsed(start) < LiveTimeout)
        {
            host.RunFrame();
        }

        return condition();
    }

    private static void Frames(WindowHost host, int count)
    {
        for (var i = 0; i < count; i++)
        {
            host.RunFrame();
        }
    }

    private string Xdotool(params string[] arguments)
    {
        var start = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.Environment["DISPLAY"] = m_screen.Display;
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit((int)LiveTimeout.TotalMilliseconds), "xdotool did not finish");
        Assert.True(process.ExitCode == 0, $"xdotool {string.Join(' ', arguments)} failed: {process.StandardError.ReadToEnd()}");
        return output;
    }
}

/// <summary>
/// A virtual screen (Xvfb) of the test's own; DISPLAY points at it, for the window and for its native libraries,
/// until it is disposed. Its tests run in the world collection, never beside another test.
/// </summary>
internal sealed partial class PrivateScreen : IDisposable
{
    private readonly string? m_previous = Environment.GetEnvironmentVariable("DISPLAY");
    private readonly Process? m_server;

    public PrivateScreen()
    {
        if (!XdotoolFactAttribute.Installed("Xvfb"))
        {
            return;
        }

        // -displayfd 1: the server picks a free display number and writes it to its standard output.
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var argument in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp", "-noreset" })
        {
            start.ArgumentList.Add(argument);
        }

        m_server = Process.Start(start)!;
        m_server.ErrorDataReceived += (_, _) => { };
        m_server.BeginErrorReadLine();
        // Blocks until the server is ready, or it ended and its output closed.
        var number = m_server.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrWhiteSpace(number), "the private virtual screen did not start");
        Display = ":" + number.Trim();
        Point(Display);
    }

    public string Display { get; } = "";

    public void Dispose()
    {
        if (m_server == null)
        {
            return;
        }

        Point(m_previous);
        if (!m_server.HasExited)
        {
            m_server.Kill();
            m_server.WaitForExit((int)LiveTimeout.TotalMilliseconds);
        }

        m_server.Dispose();
    }

    // The managed environment is a copy on Linux: the window library reads the process's own.
    private static void Point(string? display)
    {
        Environment.SetEnvironmentVariable("DISPLAY", display);
        Assert.Equal(0, display == null ? unsetenv("DISPLAY") : setenv("DISPLAY", display, 1));
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}

/// <summary>A fact that drives the window through xdotool on a private Xvfb; skipped with the reason when either is
/// not installed.</summary>
internal sealed class XdotoolFactAttribute : FactAttribute
{
    public XdotoolFactAttribute()
    {
        foreach (var tool in new[] { "xdotool", "Xvfb" })
        {
            if (!Installed(tool))
            {
                Skip = $"{tool} is not installed (scripts/system-deps installs it)";
            }
        }
    }

    public static bool Installed(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Any(dir => File.Exists(Path.Combine(dir, tool)));
}
