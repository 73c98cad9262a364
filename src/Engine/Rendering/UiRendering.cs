namespace Tovrin.Engine;

/// <summary>
/// Draws the UI canvases. A backend's frame is: the cameras by depth, then <see cref="IUiRenderer.Render"/>, then
/// the screen overlays; the UI toolkit plugs its renderer in here and draws through the backend it is handed.
/// </summary>
public interface IUiRenderer
{
    void Render(IRenderBackend backend);
}

/// <summary>The frame's UI step.</summary>
public static class UiRendering
{
    /// <summary>Draws the canvases after the cameras; none draws no UI.</summary>
    public static IUiRenderer? Renderer { get; set; }

    /// <summary>Runs the UI step; a failure is logged and the overlays still draw.</summary>
    internal static void Draw(IRenderBackend backend)
    {
        var renderer = Renderer;
        if (renderer is null)
        {
            return;
        }

        try
        {
            renderer.Render(backend);
        }
        catch (Exception e)
        {
            Log.Error("UI rendering failed", e);
        }
    }
}
