namespace Tovrin.Engine;

/// <summary>Hears the markers of a director's event tracks.</summary>
public interface ITimelineEventReceiver
{
    /// <param name="track">The binding name of the marker's track.</param>
    /// <param name="name">The marker's name.</param>
    /// <param name="argument">The marker's text, empty when it has none.</param>
    void OnTimelineEvent(string track, string name, string argument);
}
