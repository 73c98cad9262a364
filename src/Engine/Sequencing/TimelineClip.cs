namespace Tovrin.Engine;

/// <summary>
/// A span of a track. What it carries depends on the track: a clip name (animation, audio), a speed, a volume,
/// a time scale, or keys (transform, camera).
/// </summary>
public sealed class TimelineClip
{
    public float Start { get; init; }

    public float Duration { get; init; }

    public float End => Start + Duration;

    /// <summary>The animation clip or sound played; empty for the other kinds.</summary>
    public string Clip { get; init; } = string.Empty;

    public float Speed { get; init; } = 1f;

    public float Volume { get; init; } = 1f;

    /// <summary>The time scale a time-scale clip sets.</summary>
    public float Value { get; init; } = 1f;

    /// <summary>Keys in time order (transform and camera clips).</summary>
    public IReadOnlyList<TimelineKey> Keys { get; init; } = [];

    /// <summary>Whether <paramref name="time"/> lies in the span; the end belongs to it so the last frame is held.</summary>
    public bool Contains(double time) => time >= Start && time <= End;
}
