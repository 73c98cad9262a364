namespace Tovrin.Engine;

/// <summary>A named point of an event track.</summary>
public sealed record TimelineMarker(float Time, string Name, string Argument);
