namespace Tovrin.Engine;

/// <summary>Something drawn straight onto the screen after the scene and the UI (a start screen, debug text).</summary>
public interface IScreenOverlay
{
    /// <summary>Lower orders draw first (underneath).</summary>
    int Order { get; }

    void Draw(IDrawSurface surface);
}

/// <summary>The overlays the backend draws each frame, in <see cref="IScreenOverlay.Order"/>, then in the order added.</summary>
public static class ScreenOverlays
{
    private static readonly List<IScreenOverlay> s_overlays = [];
    private static IScreenOverlay[]? s_sorted;

    public static void Add(IScreenOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (!s_overlays.Contains(overlay))
        {
            s_overlays.Add(overlay);
            s_sorted = null;
        }
    }

    public static void Remove(IScreenOverlay overlay)
    {
        if (s_overlays.Remove(overlay))
        {
            s_sorted = null;
        }
    }

    /// <summary>Draws every overlay; one that fails is logged and the others still draw.</summary>
    public static void DrawAll(IDrawSurface surface)
    {
        // A stable sort keeps the order of addition among equal orders; the snapshot lets an overlay remove itself.
        s_sorted ??= [.. s_overlays.OrderBy(o => o.Order)];
        foreach (var overlay in s_sorted)
        {
            try
            {
                overlay.Draw(surface);
            }
            catch (Exception e)
            {
                Log.Error($"Screen overlay {overlay.GetType().Name} failed", e);
            }
        }
    }

    internal static void ResetForTests()
    {
        s_overlays.Clear();
        s_sorted = null;
    }
}
