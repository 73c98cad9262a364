namespace Tovrin.Engine;

/// <summary>One track: what it drives (<see cref="Kind"/>), the name its target is bound under, its clips or markers.</summary>
public sealed class TimelineTrack
{
    public required TrackKind Kind { get; init; }

    /// <summary>The name a director binds this track's target under; tracks may share a binding.</summary>
    public string Binding { get; init; } = string.Empty;

    /// <summary>Clips in start order, not overlapping.</summary>
    public IReadOnlyList<TimelineClip> Clips { get; init; } = [];

    /// <summary>Markers in time order (event tracks).</summary>
    public IReadOnlyList<TimelineMarker> Markers { get; init; } = [];

    /// <summary>What an activation track leaves behind when the director stops.</summary>
    public ActivationEnd EndState { get; init; } = ActivationEnd.Revert;
}
