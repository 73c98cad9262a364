namespace Tovrin.Engine;

/// <summary>How a navigation mesh is baked: the agent it is made for and the resolution of the bake.</summary>
public sealed class NavMeshBuildSettings
{
    /// <summary>Metres per cell across; smaller follows the ground more closely and costs more.</summary>
    public float CellSize { get; set; } = 0.2f;

    /// <summary>Metres per cell up.</summary>
    public float CellHeight { get; set; } = 0.1f;

    public float AgentHeight { get; set; } = 2f;

    /// <summary>How far the mesh keeps from walls.</summary>
    public float AgentRadius { get; set; } = 0.4f;

    /// <summary>The highest step the agent walks up.</summary>
    public float AgentClimb { get; set; } = 0.4f;

    /// <summary>The steepest ground, in degrees, that is still walkable.</summary>
    public float AgentSlope { get; set; } = 45f;

    /// <summary>Cells along a tile's side (with the border a tile's grid may not exceed 255 cells).</summary>
    public int TileCells { get; set; } = 64;

    /// <summary>Islands smaller than this many cells are dropped.</summary>
    public float MinRegionArea { get; set; } = 8f;

    public float MergeRegionArea { get; set; } = 20f;

    /// <summary>Metres the mesh's edges may stray from the walkable outline.</summary>
    public float MaxSimplificationError { get; set; } = 1.3f;
}
