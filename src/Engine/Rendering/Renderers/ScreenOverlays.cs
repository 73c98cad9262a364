namespace Tovrin.Engine;

/// <summary>The overlays the backend draws each frame, in <see cref="IScreenOverlay.Order"/>, then in the order added.</summary>
public static class ScreenOverlays
{
    private static readonly Owned<List<IScreenOverlay>> s_overlays = EngineStatics.OwnNew(static () => new List<IScreenOverlay>());
    private static readonly Owned<IScreenOverlay[]?> s_sorted = EngineStatics.Own<IScreenOverlay[]?>(null);

    public static void Add(IScreenOverlay overlay)
    {
        ArgumentNullException.ThrowIfNull(overlay);
        if (!s_overlays.Value.Contains(overlay))
        {
            s_overlays.Value.Add(overlay);
            s_sorted.Value = null;
        }
    }

    public static void Remove(IScreenOverlay overlay)
    {
        if (s_overlays.Value.Remove(overlay))
        {
            s_sorted.Value = null;
        }
    }

    /// <summary>Draws every overlay; one that fails is logged and the others still draw.</summary>
    public static void DrawAll(IDrawSurface surface)
    {
        // A stable sort keeps the order of addition among equal orders; the snapshot lets an overlay remove itself.
        s_sorted.Value ??= [.. s_overlays.Value.OrderBy(o => o.Order)];
        foreach (var overlay in s_sorted.Value)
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
}
