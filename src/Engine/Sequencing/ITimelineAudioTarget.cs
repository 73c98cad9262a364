namespace Tovrin.Engine;

/// <summary>What an audio track drives when it is not a plain <see cref="AudioSource"/> (a speaking actor).</summary>
public interface ITimelineAudioTarget
{
    void PlayTimelineAudio(string clip, float volume, float localTime);

    void StopTimelineAudio(string clip);
}
