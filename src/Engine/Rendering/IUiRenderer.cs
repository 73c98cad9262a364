namespace Tovrin.Engine;

/// <summary>
/// Draws the UI canvases. A backend's frame is: the cameras by depth, then <see cref="IUiRenderer.Render"/>, then
/// the screen overlays; the UI toolkit plugs its renderer in here and draws through the backend it is handed.
/// </summary>
public interface IUiRenderer
{
    void Render(IRenderBackend backend);
}
