/*
 * Runs an external program to turn one stored voice message into text. Recognise checks the
 * message, Decode expands its frames to PCM samples, Wav puts a header before them, and the child
 * process reads the resulting file and prints the words. Each call has its own folder, decoder and
 * process, and blocks its thread until the process exits or the time limit passes. An unreadable
 * message, a missing program and a timeout give an empty string.
 */
using System.Diagnostics;
using Tovrin.Engine;
using Tovrin.Net.Voice;

namespace Tovrin.Sandbox.Voice;

/// <summary>Turns a stored voice message into text.</summary>
public interface ISpeechRecogniser
{
    /// <summary>The recognised text; empty when nothing was recognised.</summary>
    string Recognise(byte[] messageFile);
}

/// <summary>
/// Recognition by the packaged pocketsphinx and its en-us model: the message is decoded to 16 kHz PCM in a private
/// temporary folder and handed over as a WAV file; the hypothesis lines it prints are the text.
/// </summary>
public sealed class PocketsphinxRecogniser : ISpeechRecogniser
{
    public const string Program = "pocketsphinx_continuous";

    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(60);

    public string Recognise(byte[] messageFile)
    {
        // Nothing here resamples, so a message at another rate is turned away instead of being
        // decoded as if it had the codec's rate.
        if (!VoiceMessageFile.TryRead(messageFile, out var rate, out _, out var frames) || rate != VoiceCodec.SampleRate)
        {
            return string.Empty;
        }

        var folder = Directory.CreateTempSubdirectory("tovrin-voice-");
        try
        {
            var wav = Path.Combine(folder.FullName, "message.wav");
            File.WriteAllBytes(wav, Wav(Decode(frames)));
            var start = new ProcessStartInfo(Program)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { "-infile", wav, "-samprate", "16000", "-logfn", "/dev/null" })
            {
                start.ArgumentList.Add(a);
            }

            using var process = Process.Start(start);
            if (process is null)
            {
                return string.Empty;
            }

            // Both pipes are drained while the process runs: a child that fills an unread pipe
            // blocks on its write and would sit there until the limit.
            var output = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(s_limit))
            {
                process.Kill(entireProcessTree: true);
                return string.Empty;
            }

            var lines = output.GetAwaiter().GetResult().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Output lines "go" and "left", with blank lines between them, become "go left".
            var text = string.Join(' ', lines);
            return text.Length > VoicePacket.MaxText / 4 ? text[..(VoicePacket.MaxText / 4)] : text;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // The recogniser is not installed: nothing is recognised.
            return string.Empty;
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private static short[] Decode(List<byte[]> frames)
    {
        var decoder = VoiceCodec.Decoder();
        // Frame i owns the samples from i * FrameSamples on, and one decoder takes the frames in
        // order because Opus carries state from frame to frame.
        var pcm = new short[frames.Count * VoiceCodec.FrameSamples];
        for (var i = 0; i < frames.Count; i++)
        {
            decoder.Decode(frames[i], pcm.AsSpan(i * VoiceCodec.FrameSamples, VoiceCodec.FrameSamples));
        }

        return pcm;
    }

    private static byte[] Wav(short[] pcm)
    {
        using var memory = new MemoryStream();
        using var w = new BinaryWriter(memory);
        w.Write("RIFF"u8);
        // The RIFF size counts what follows it: 4 bytes of "WAVE", 24 of format chunk, 8 of data
        // header, then two per sample. For 320 samples that is 36 + 640 = 676.
        w.Write(36 + pcm.Length * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // The short casts matter: these header fields are two bytes wide, and a plain int would
        // shift all that follows.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(VoiceCodec.SampleRate);
        w.Write(VoiceCodec.SampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(pcm.Length * 2);
        foreach (var s in pcm)
        {
            w.Write(s);
        }

        w.Flush();
        return memory.ToArray();
    }
}
