namespace Tovrin.Engine;

/// <summary>The frame's UI step.</summary>
public static class UiRendering
{
    private static readonly Owned<IUiRenderer?> s_renderer = EngineWorld.Own<IUiRenderer?>(null);

    /// <summary>Draws the canvases after the cameras; none draws no UI.</summary>
    public static IUiRenderer? Renderer
    {
        get => s_renderer.Value;
        set => s_renderer.Value = value;
    }

    /// <summary>Runs the UI step; a failure is logged and the overlays still draw.</summary>
    internal static void Draw(IRenderBackend backend)
    {
        var renderer = s_renderer.Value;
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
