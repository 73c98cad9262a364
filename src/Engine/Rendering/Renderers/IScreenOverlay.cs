namespace Tovrin.Engine;

/// <summary>Something drawn straight onto the screen after the scene and the UI (a start screen, debug text).</summary>
public interface IScreenOverlay
{
    /// <summary>Lower orders draw first (underneath).</summary>
    int Order { get; }

    void Draw(IDrawSurface surface);
}
