namespace Tovrin.Engine;

/// <summary>What an animation track drives: a character's animation, named by clip.</summary>
public interface ITimelineAnimationTarget
{
    /// <summary>The clip starts (or is sought into) at <paramref name="localTime"/> seconds.</summary>
    void PlayTimelineClip(string clip, float localTime, float speed);

    /// <summary>The clip's span ended or playback stopped.</summary>
    void StopTimelineClip(string clip);
}
