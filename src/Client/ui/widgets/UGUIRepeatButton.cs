using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// A hold-to-repeat button: <see cref="onPress"/> while it is held, <see cref="onRelease"/> when it is let go.
/// Its hold timing is not built yet; the two events are here for their listeners.
/// </summary>
public sealed class UGUIRepeatButton : Component
{
    public UiEvent onPress { get; } = new();

    public UiEvent onRelease { get; } = new();
}
