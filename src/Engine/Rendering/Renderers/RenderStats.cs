namespace Tovrin.Engine;

/// <summary>What one frame drew, for diagnostics and tests.</summary>
public struct RenderStats
{
    public int Cameras;

    /// <summary>The one-off camera draws asked for since the last frame.</summary>
    public int RenderRequests;
    public int RenderersConsidered;
    public int RenderersCulled;
    public int Draws;

    /// <summary>Triangles handed to the backend by those draws: what levels of detail save.</summary>
    public int Triangles;

    /// <summary>Changes of material (or shader) between consecutive draws: what batching by material saves.</summary>
    public int MaterialChanges;
}
