using Tovrin.ContentBuilder.Packages;
using Tovrin.Common.Resource;
using Tovrin.Engine;

namespace Tovrin.ContentBuilder.Media;

/// <summary>
/// The demo's sounds and music, made from code: short UI and skill sounds, a buff's hum, a level-up chime, two
/// ambient loops for the scenes and three music loops, each a WAV in a package of its own ("prefab/audio/&lt;name&gt;.bundle"), as the audio cache loads them.
/// </summary>
public static class SoundBuilder
{
    public const string AudioFolder = "prefab/audio/";
    private const int EffectRate = 22050;
    // Music is mono at 16 kHz: the loops stay small packages (about 250 KB), quick to read while a scene loads.
    private const int MusicRate = 16000;

    /// <summary>Every sound by name: its samples, rate and channels.</summary>
    public static IReadOnlyList<(string Name, float[] Samples, int Rate, int Channels)> Sounds() =>
    [
        ("ui_click", Effect(0.06f, t => Blip(t, 1400f, 60f)), EffectRate, 1),
        ("ui_close", Effect(0.12f, t => Chirp(t, 900f, 400f, 0.12f) * Decay(t, 25f)), EffectRate, 1),
        ("ui_switch", Effect(0.1f, t => Blip(t, t < 0.05f ? 700f : 1050f, 30f)), EffectRate, 1),
        ("ui_confirm", Effect(0.25f, t => (Sine(t, 660f) + Sine(t, 990f * (t > 0.1f ? 1.333f : 1f))) * 0.3f * Decay(t, 10f)), EffectRate, 1),
        ("skill_slash", Effect(0.25f, t => Noise(t) * Envelope(t, 0.01f, 0.25f) * 0.6f), EffectRate, 1),
        ("skill_blade", Effect(0.3f, t => Chirp(t, 300f, 1500f, 0.3f) * Envelope(t, 0.02f, 0.3f) * 0.5f), EffectRate, 1),
        ("skill_whirl", Effect(0.5f, t => (Noise(t) * 0.4f + Sine(t, 200f + (80f * MathF.Sin(40f * t))) * 0.4f) * Envelope(t, 0.05f, 0.5f)), EffectRate, 1),
        ("monster_claw", Effect(0.2f, t => (Noise(t) * 0.5f + Sine(t, 120f) * 0.5f) * Decay(t, 18f)), EffectRate, 1),
        ("buff_hum", Effect(1f, t => (Sine(t, 110f) + (0.5f * Sine(t, 220f))) * 0.25f * Envelope(t, 0.2f, 1f)), EffectRate, 1),
        ("level_up", Effect(0.9f, t => Arpeggio(t, [523.25f, 659.25f, 783.99f, 1046.5f], 0.15f) * 0.4f), EffectRate, 1),
        ("ambient_fountain", Effect(4f, t => Loopable(t, 4f) * ((Noise(t) * 0.18f) + (Noise(t * 0.5f) * 0.1f))), EffectRate, 1),
        ("ambient_wind", Effect(6f, t => Loopable(t, 6f) * Noise(t) * (0.12f + (0.08f * MathF.Sin(2f * MathF.PI * t / 3f)))), EffectRate, 1),
        ("music_login", Music(8f, [220f, 261.63f, 329.63f, 392f], [110f, 87.31f]), MusicRate, 1),
        ("music_city", Music(8f, [293.66f, 349.23f, 440f, 523.25f], [146.83f, 130.81f]), MusicRate, 1),
        ("music_field", Music(8f, [196f, 246.94f, 293.66f, 369.99f], [98f, 123.47f]), MusicRate, 1),
    ];

    /// <summary>Writes every sound's package under <paramref name="bundleRoot"/>; the packages, for the manifest.</summary>
    public static List<(string Package, IEnumerable<string> Dependencies)> Build(string bundleRoot)
    {
        var packages = new List<(string, IEnumerable<string>)>();
        foreach (var (name, samples, rate, channels) in Sounds())
        {
            var bundle = AudioFolder + name + PackageLayout.BundleExtension;
            PackageBuilder.WritePackage(Path.Combine(bundleRoot, bundle), bundle,
                [new PackageAssetSource(name, AssetKinds.Audio, name + ".wav", WavWriter.Write(samples, rate, channels))]);
            packages.Add((bundle, Array.Empty<string>()));
        }

        return packages;
    }

    private static float[] Effect(float seconds, Func<float, float> wave)
    {
        var samples = new float[(int)(seconds * EffectRate)];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = wave((float)i / EffectRate);
        }

        return samples;
    }

    // A loop: an arpeggio over a two-chord bass, both ends at silence so the repeat does not click.
    private static float[] Music(float seconds, float[] melody, float[] bass)
    {
        var samples = new float[(int)(seconds * MusicRate)];
        const float step = 0.25f;
        for (var i = 0; i < samples.Length; i++)
        {
            var t = (float)i / MusicRate;
            var note = melody[(int)(t / step) % melody.Length];
            var lead = Sine(t, note) * Decay(t % step, 6f) * 0.22f;
            var root = bass[(int)(t / (seconds / 2)) % bass.Length];
            var pad = (Sine(t, root) + (0.4f * Sine(t, root * 1.5f))) * 0.12f;
            var fade = Loopable(t, seconds);
            samples[i] = (lead + pad) * fade;
        }

        return samples;
    }

    // Both ends of a loop at silence, so its repeat does not click.
    private static float Loopable(float t, float length) => Math.Min(1f, Math.Min(t / 0.05f, (length - t) / 0.05f));

    private static float Sine(float t, float f) => MathF.Sin(2f * MathF.PI * f * t);

    private static float Decay(float t, float rate) => MathF.Exp(-rate * t);

    private static float Blip(float t, float f, float rate) => Sine(t, f) * Decay(t, rate) * 0.6f;

    private static float Chirp(float t, float from, float to, float length) =>
        MathF.Sin(2f * MathF.PI * ((from * t) + ((to - from) * t * t / (2f * length))));

    private static float Envelope(float t, float attack, float length) => Math.Clamp(Math.Min(t / attack, (length - t) / (length * 0.5f)), 0f, 1f);

    private static float Arpeggio(float t, float[] notes, float step)
    {
        var index = Math.Min(notes.Length - 1, (int)(t / step));
        return Sine(t, notes[index]) * Decay(t - (index * step), 4f);
    }

    // A fixed pseudo-random hiss: the same bytes every build.
    private static float Noise(float t)
    {
        var n = (uint)(t * EffectRate) * 747796405u + 2891336453u;
        n = ((n >> (int)((n >> 28) + 4u)) ^ n) * 277803737u;
        return (((n >> 22) ^ n) / (float)uint.MaxValue * 2f) - 1f;
    }
}
