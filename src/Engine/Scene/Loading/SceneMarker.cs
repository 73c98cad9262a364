namespace Tovrin.Engine;

/// <summary>What a marker of a scene stands for.</summary>
public enum SceneMarkerKind
{
    /// <summary>Where players appear.</summary>
    Spawn,

    /// <summary>A gate to another scene (<see cref="SceneMarker.target"/> is that scene's id).</summary>
    Portal,

    /// <summary>Where a non-player character stands (<see cref="SceneMarker.target"/> is its sheet id).</summary>
    Npc,
}

/// <summary>
/// A named point of a scene, placed by its object's transform: spawn points, portals and character points.
/// Markers draw nothing; the game and the tools that serve scenes read them.
/// </summary>
public sealed class SceneMarker : Component
{
    public SceneMarkerKind kind;

    /// <summary>The marker's own number, unique per kind within its scene.</summary>
    public int id;

    /// <summary>The scene a portal leads to, or the character a point holds.</summary>
    public int target;

    /// <summary>How close counts as standing at the marker, in metres.</summary>
    public float radius = 1f;
}

/// <summary>
/// Feeds the height field collider on the same object from a bytes asset of little-endian 32-bit floats, row by row
/// along Z (the form the content builder writes), when the object joins the scene. A template cannot call
/// <see cref="HeightFieldCollider.SetHeights"/>, so it names the data here. Put it before the collider.
/// </summary>
public sealed class HeightFieldSource : Component
{
    public int sampleWidth;
    public int sampleDepth;
    public float spacing = 1f;
    public TextAsset? heights;

    protected override void Awake()
    {
        var collider = GetComponent<HeightFieldCollider>();
        if (collider is null || heights is null)
        {
            Log.Warning($"Height field \"{Owner.Name}\" has no collider or no height data");
            return;
        }

        var bytes = heights.Bytes.Span;
        if (sampleWidth < 2 || sampleDepth < 2 || bytes.Length != sampleWidth * sampleDepth * sizeof(float))
        {
            Log.Error($"Height field \"{Owner.Name}\": {bytes.Length} bytes do not hold {sampleWidth} x {sampleDepth} heights");
            return;
        }

        var values = new float[sampleWidth * sampleDepth];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = System.Buffers.Binary.BinaryPrimitives.ReadSingleLittleEndian(bytes[(i * 4)..]);
        }

        try
        {
            collider.SetHeights(sampleWidth, sampleDepth, spacing, values);
        }
        catch (ArgumentException e)
        {
            Log.Error($"Height field \"{Owner.Name}\": {e.Message}");
        }
    }
}
