using System.Diagnostics;
using Tovrin.Engine;

namespace Tovrin.Testing;

/// <summary>
/// A pulseaudio of the test's own, in a private runtime folder, never the machine's: null sinks stand for the
/// speakers and feeds of two clients, and each sink's monitor is a source, so a feed's monitor is a microphone
/// whose speech the test plays in, and a speaker's monitor is what the other side heard.
/// </summary>
public sealed class PrivateSoundServer : IDisposable
{
    public static readonly string[] Sinks = ["a_feed", "a_out", "b_feed", "b_out"];

    private readonly Process m_process;
    private readonly TempFolder m_folder = new();

    public PrivateSoundServer()
    {
        var socket = m_folder.File("pulse.sock");
        Server = "unix:" + socket;
        var start = new ProcessStartInfo("pulseaudio") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var a in new[] { "-n", "--daemonize=no", "--exit-idle-time=-1", "--use-pid-file=no", "--disallow-exit", "--log-target=stderr", "-F", "/dev/null" })
        {
            start.ArgumentList.Add(a);
        }

        start.ArgumentList.Add("--load=module-native-protocol-unix auth-anonymous=1 socket=" + socket);
        foreach (var sink in Sinks)
        {
            start.ArgumentList.Add("--load=module-null-sink rate=16000 channels=1 sink_name=" + sink);
        }

        start.Environment["XDG_RUNTIME_DIR"] = m_folder.Path;
        start.Environment["HOME"] = m_folder.Path;
        start.Environment["XDG_CONFIG_HOME"] = m_folder.File("config");
        start.Environment.Remove("PULSE_SERVER");
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        m_process = Process.Start(start) ?? throw new InvalidOperationException("pulseaudio did not start");
        _ = m_process.StandardError.ReadToEndAsync();
        _ = m_process.StandardOutput.ReadToEndAsync();
        var answered = SpinWait.SpinUntil(
            () =>
            {
                using var probe = SoundServerStream.OpenPlayback(Server, "a_out", "probe", 16000, 640, out _);
                return probe is not null || m_process.HasExited;
            },
            TimeSpan.FromSeconds(20));
        if (!answered || m_process.HasExited)
        {
            Dispose();
            throw new InvalidOperationException("the private pulseaudio did not answer");
        }
    }

    public string Server { get; }

    public string Folder => m_folder.Path;

    /// <summary>Plays 16-bit mono PCM into a sink, in real time; ends when it has been played.</summary>
    public Task Play(string sink, short[] pcm, int sampleRate) => Task.Run(() =>
    {
        using var stream = SoundServerStream.OpenPlayback(Server, sink, "test feed", sampleRate, 1024, out var error) ?? throw new InvalidOperationException(error);
        for (var at = 0; at < pcm.Length; at += 1024)
        {
            stream.Write(pcm.AsSpan(at, Math.Min(1024, pcm.Length - at)));
        }

        stream.Drain();
    });

    /// <summary>Records a source for a while and answers each 20 ms frame's level (0 to 100).</summary>
    public Task<List<int>> Listen(string source, TimeSpan length) => Task.Run(() =>
    {
        using var stream = SoundServerStream.OpenCapture(Server, source, "test ear", VoiceCodec.SampleRate, VoiceCodec.FrameSamples * 2, out var error) ?? throw new InvalidOperationException(error);
        var levels = new List<int>();
        var frame = new short[VoiceCodec.FrameSamples];
        var frames = (int)(length.TotalMilliseconds / VoiceCodec.FrameMs);
        for (var i = 0; i < frames && stream.Read(frame); i++)
        {
            levels.Add(VoiceCodec.Level(frame));
        }

        return levels;
    });

    /// <summary>Speech made by espeak-ng, as 16-bit mono PCM and its rate.</summary>
    public (short[] Pcm, int Rate) Speech(string text)
    {
        var wav = m_folder.File("speech-" + Guid.NewGuid().ToString("N") + ".wav");
        var start = new ProcessStartInfo("espeak-ng") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in new[] { "-s", "140", "-w", wav, text })
        {
            start.ArgumentList.Add(a);
        }

        using (var p = Process.Start(start)!)
        {
            p.WaitForExit();
        }

        var bytes = File.ReadAllBytes(wav);
        var rate = BitConverter.ToInt32(bytes, 24);
        var data = 12;
        while (data + 8 <= bytes.Length && !(bytes[data] == 'd' && bytes[data + 1] == 'a' && bytes[data + 2] == 't' && bytes[data + 3] == 'a'))
        {
            data += 8 + BitConverter.ToInt32(bytes, data + 4);
        }

        var length = Math.Min(BitConverter.ToInt32(bytes, data + 4), bytes.Length - data - 8) / 2;
        var pcm = new short[length];
        Buffer.BlockCopy(bytes, data + 8, pcm, 0, length * 2);
        return (pcm, rate);
    }

    public void Dispose()
    {
        try
        {
            if (!m_process.HasExited)
            {
                m_process.Kill();
                m_process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        m_process.Dispose();
        m_folder.Dispose();
    }
}
