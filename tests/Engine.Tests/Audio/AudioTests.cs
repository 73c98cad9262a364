/*
 * Checks the audio layer without a sound card: reading clip lengths from file headers, playback
 * time, volume, distance fading, panning and the limit on voices. Sources are created in a fresh
 * engine world, HeadlessHost advances time, and results are read from the source or from its
 * NullAudioDevice voice. Wav and Ogg build just enough of a file for the header readers.
 */
using System.Buffers.Binary;
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Sound;

[Collection(EngineWorld.Collection)]
public sealed class AudioTests : IDisposable
{
    private readonly EngineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void HeadersGiveTheLengthOfWavAndOggFiles()
    {
        var wav = AudioClip.FromAsset(new AudioClipAsset("hit", "hit.wav", Wav(rate: 8000, channels: 2, seconds: 1.5f)));
        var ogg = AudioClip.FromAsset(new AudioClipAsset("theme", "theme.ogg", Ogg(rate: 44100, samples: 88200)));

        // The WAV length is data size over byte rate, 48000 / 32000 = 1.5; the Ogg length is the
        // last sample position over the rate, 88200 / 44100 = 2.
        Assert.Equal((1.5f, 8000, 2), (wav!.Length, wav.Frequency, wav.Channels));
        Assert.Equal((2f, 44100, 1), (ogg!.Length, ogg.Frequency, ogg.Channels));
    }

    /// <summary>
    /// Input too short or incomplete for its format must give null, not an exception, so callers
    /// have to handle a missing clip.
    /// </summary>
    [Theory]
    [InlineData("x.wav", new byte[] { 1, 2, 3 })]
    [InlineData("x.ogg", new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 200, 0 })]
    [InlineData("x.mp3", new byte[] { 0xFF, 0xFB })]
    public void AnUnreadableFileGivesNoClip(string file, byte[] bytes)
    {
        using var log = new CaptureLogSink();
        Assert.Null(AudioClip.FromAsset(new AudioClipAsset("x", file, bytes)));
    }

    [Fact]
    public void ASourceKeepsRealTimeEvenWhenTheGameIsFrozen()
    {
        var source = new SceneObject("music").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("beep", 1f);
        // With the time scale at 0 game time stands still, so any progress below has to come from
        // real time.
        Time.TimeScale = 0f;
        source.Play();
        Assert.True(source.Voice!.IsPlaying);

        // Three steps reach 0.9 s of the one-second clip; the next 0.2 s passes its end.
        HeadlessHost.Run(3, 0.3f);
        Assert.True(source.IsPlaying);
        HeadlessHost.Step(0.2f);
        Assert.False(source.IsPlaying);
        Assert.False(source.Voice.IsPlaying);

        source.Loop = true;
        source.Play();
        // Play starts again from 0, and 1.2 s of looping leaves the position at 0.2.
        HeadlessHost.Run(4, 0.3f);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.2f, source.Time, 3);
    }

    [Fact]
    public void VolumeGoesThroughTheGroupTheMasterAndTheListener()
    {
        var source = new SceneObject("voice").AddComponent<AudioSource>();
        source.Clip = AudioClip.Create("line", 5f);
        source.OutputGroup = "Voice";
        source.Volume = 0.8f;
        Audio.SetGroupVolume("Voice", 0.5f);
        Audio.SetGroupVolume(Audio.MasterGroup, 0.5f);
        AudioListener.Volume = 0.5f;
        source.Play();
        // The step lets the new volumes reach the voice before it is read. The four factors
        // multiply: 0.8 × 0.5 × 0.5 × 0.5 = 0.1.
        HeadlessHost.Step();
        Assert.Equal(0.1f, source.EffectiveVolume, 4);
        Assert.Equal(0.1f, ((NullAudioDevice.Voice)source.Voice!).Volume, 4);

        Audio.SetGroupMute("Voice", true);
        HeadlessHost.Step();
        Assert.Equal(0f, source.EffectiveVolume);
        // Muting silences the output but keeps the stored group volume, so unmuting has a value to
        // return to.
        Assert.Equal(0.5f, Audio.GetGroupVolume("Voice"));
    }

    /// <summary>
    /// With a range of 2 to 10, logarithmic gain is 2 / distance, full inside 2 and held at 2 / 10
    /// = 0.2 beyond 10. Linear gain is (10 - 6) / (10 - 2) = 0.5 at distance 6 and 0 past the end.
    /// The blend mixes that with full volume, so 0.5 at a gain of 0 gives 0.5.
    /// </summary>
    [Theory]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 0.5f, 1f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 4f, 0.5f)]
    [InlineData(AudioRolloffMode.Logarithmic, 1f, 100f, 0.2f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 6f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 1f, 20f, 0f)]
    [InlineData(AudioRolloffMode.Linear, 0.5f, 20f, 0.5f)]
    [InlineData(AudioRolloffMode.Linear, 0f, 20f, 1f)]
    public void ThreeDimensionalSoundsFadeWithDistance(AudioRolloffMode mode, float blend, float distance, float expected)
    {
        new SceneObject("ears").AddComponent<AudioListener>();
        var source = new SceneObject("bell").AddComponent<AudioSource>();
        (source.RolloffMode, source.SpatialBlend, source.MinDistance, source.MaxDistance) = (mode, blend, 2f, 10f);
        // The listener stays at the origin, so z alone is the distance.
        source.Transform.Position = new Vector3(0, 0, distance);

        Assert.Equal(expected, source.Gain().Volume, 4);
    }

    [Fact]
    public void ASoundOnTheListenersRightPansRight()
    {
        var ears = new SceneObject("ears").AddComponent<AudioListener>();
        // Turning the listener separates its right from the world's right, so the pan has to be
        // measured along the listener's own axis.
        ears.Transform.Rotation = Mathematics.Euler(0, 90, 0);
        var source = new SceneObject("bell").AddComponent<AudioSource>();
        source.SpatialBlend = 1f;
        source.Transform.Position = ears.Transform.Right * 3f;

        Assert.Equal(1f, source.Gain().Pan, 4);
        source.Transform.Position = -ears.Transform.Right * 3f;
        Assert.Equal(-1f, source.Gain().Pan, 4);
    }

    [Fact]
    public void OneShotsPlayBesideTheClipAndEndOnTheirOwn()
    {
        var source = new SceneObject("sword").AddComponent<AudioSource>();
        source.PlayOneShot(AudioClip.Create("swing", 0.5f), 0.5f);
        HeadlessHost.Step(0.1f);
        Assert.Equal(0.5f, source.EffectiveVolume, 4);
        // IsPlaying speaks only for the source's main clip, so a sounding one-shot leaves it
        // false.
        Assert.False(source.IsPlaying);

        // The owner goes away 0.1 s into a 0.5 s sound. Stepping past the sound's end must not
        // throw; that is the whole check.
        SceneObject.DestroyImmediate(source.Owner);
        HeadlessHost.Step(1f);
    }

    [Fact]
    public void WhenTheVoicesRunShortTheLeastImportantSoundGivesWayAndALesserNewOneNeverStarts()
    {
        // A lower priority number means a more important sound. No time passes in this test, so
        // voices are freed only by being pushed out or by Stop.
        AudioSource.MaxVoices = 3;
        AudioSource Source(string name, int priority)
        {
            var source = new SceneObject(name).AddComponent<AudioSource>();
            (source.Clip, source.Priority) = (AudioClip.Create(name, 5f), priority);
            return source;
        }

        var (ambient, step, ui) = (Source("ambient", 200), Source("step", 128), Source("ui", 50));
        foreach (var s in new[] { ambient, step, ui })
        {
            s.Play();
        }

        // A fourth of equal rank pushes out the lowest; one below everything sounding stays silent.
        var hit = Source("hit", 128);
        hit.Play();
        // All three voices are taken, and ambient at 200 is the least important of them, so it
        // yields to hit at 128.
        Assert.False(ambient.IsPlaying);
        Source("wind", 256).Play();
        Assert.Equal([true, true, true], new[] { step.IsPlaying, ui.IsPlaying, hit.IsPlaying });

        // Equals give way oldest first, and a sound that ended frees its voice.
        Source("click", 50).Play();
        // Step and hit share rank 128; step started earlier, so it is the one that makes room for
        // click.
        Assert.Equal([false, true, true], new[] { step.IsPlaying, ui.IsPlaying, hit.IsPlaying });
        hit.Stop();
        var bell = Source("bell", 240);
        // At 240 bell ranks below both remaining sounds and could push out neither; it plays
        // because stopping hit left a voice free.
        bell.Play();
        Assert.True(bell.IsPlaying);
        // Priorities above the range are clamped to the lowest rank instead of being refused.
        Assert.Equal(AudioSource.LowestPriority, Source("x", 999).Priority);
    }

    private static byte[] Wav(int rate, int channels, float seconds)
    {
        // Two bytes per sample: 8000 Hz in stereo gives 32000 bytes a second, so 1.5 s needs 48000
        // bytes.
        var byteRate = rate * channels * 2;
        var data = (int)(byteRate * seconds);
        var b = new byte[44 + data];
        "RIFF"u8.CopyTo(b);
        // A RIFF size leaves out the first 8 bytes of the file: 44 + data - 8 = 36 + data.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + data);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        // Format 1 is uncompressed PCM. The samples after the header stay zero, which is silence.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), byteRate);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), data);
        return b;
    }

    /// <summary>Two pages: the identification header, then a last page whose granule position counts the samples.</summary>
    private static byte[] Ogg(int rate, long samples)
    {
        // The first page has a 27-byte header, one segment-table byte and a 30-byte packet, 58 in
        // all; the second is a bare 27-byte header.
        var b = new byte[(27 + 1 + 30) + 27];
        "OggS"u8.CopyTo(b);
        // One segment, whose length of 30 follows in the table.
        b[26] = 1;
        b[27] = 30;
        // Packet type 1 marks the Vorbis identification header. The channel count sits at byte 39,
        // after the type, the six-letter name and a four-byte version, and the sample rate follows
        // it.
        b[28] = 1;
        "vorbis"u8.CopyTo(b.AsSpan(29));
        b[39] = 1;
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), rate);
        var last = 58;
        "OggS"u8.CopyTo(b.AsSpan(last));
        // The granule position is a 64-bit field 6 bytes into a page header; on the last page it
        // gives the total number of samples.
        BinaryPrimitives.WriteInt64LittleEndian(b.AsSpan(last + 6), samples);
        return b;
    }
}
