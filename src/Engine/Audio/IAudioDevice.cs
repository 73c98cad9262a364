namespace Tovrin.Engine;

/// <summary>The sound output behind the platform seam: the raylib device, or the null device without a sound card.</summary>
public interface IAudioDevice : IDisposable
{
    string Name { get; }

    /// <summary>Whether sound really comes out (false for the null device).</summary>
    bool IsReal { get; }

    /// <summary>A voice for the clip; null when the device cannot decode it (logged by the device).</summary>
    IAudioVoice? CreateVoice(AudioClip clip);

    /// <summary>A stream of 16-bit samples at <paramref name="sampleRate"/> (1 or 2 channels); null when the device cannot make one.</summary>
    IAudioStream? CreateStream(int sampleRate, int channels);
}
