/*
 * Starts a separate dbus-daemon process, reads the address it prints, and hands that out until
 * Dispose stops the process.
 */
using System.Diagnostics;

namespace Tovrin.Tests.Platform;

/// <summary>A dbus-daemon on a socket of its own, stopped with the test.</summary>
internal sealed class PrivateBus : IDisposable
{
    private readonly Process m_process;

    private PrivateBus(Process process, string address)
    {
        m_process = process;
        Address = address;
    }

    public string Address { get; }

    public static PrivateBus Start()
    {
        // Redirecting the output requires UseShellExecute to be false.
        var start = new ProcessStartInfo("dbus-daemon") { RedirectStandardOutput = true, UseShellExecute = false };
        // --nofork keeps the daemon in the process started here, so killing it later really stops
        // the bus. The 1 in --print-address is the descriptor of standard output.
        foreach (var arg in new[] { "--session", "--nofork", "--nopidfile", "--print-address=1" })
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("dbus-daemon did not start");
        // Blocks until the address is printed, so the bus is ready to be named on return; null
        // means the output ended first.
        var address = process.StandardOutput.ReadLine();
        if (string.IsNullOrEmpty(address))
        {
            process.Kill();
            throw new InvalidOperationException("dbus-daemon printed no address");
        }

        return new PrivateBus(process, address.Trim());
    }

    public void Dispose()
    {
        // Kill only asks for the end, so the wait, limited to five seconds, lets the process go
        // before its handle is released.
        if (!m_process.HasExited)
        {
            m_process.Kill();
            m_process.WaitForExit(5000);
        }

        m_process.Dispose();
    }
}
