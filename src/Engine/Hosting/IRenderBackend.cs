namespace Tovrin.Engine;

/// <summary>Draws the frame at the rendering step (cameras by depth, then UI canvases by sorting order).</summary>
public interface IRenderBackend
{
    void Render();
}
