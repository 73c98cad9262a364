namespace Tovrin.Engine;

/// <summary>What a marker of a scene stands for.</summary>
public enum SceneMarkerKind
{
    /// <summary>Where players appear.</summary>
    Spawn,

    /// <summary>A gate to another scene (its target is that scene's id).</summary>
    Portal,

    /// <summary>Where a non-player character stands (its target is the character's sheet id).</summary>
    Npc,
}

/// <summary>
/// A point of a scene: spawn points, portals and character points, with their placement in the scene's space.
/// Markers draw nothing; the game and the tools that serve scenes read them from the scene's description, so a
/// server can know them without building the scene's objects.
/// </summary>
public sealed record SceneMarker(SceneMarkerKind kind, int id, int target, System.Numerics.Vector3 position, float yaw, float radius)
{
    /// <summary>The direction the marker faces on the ground, as an angle a standing for (cos a, 0, sin a) in radians.</summary>
    public float angle => (MathF.PI / 2f) - (yaw * Mathematics.Deg2Rad);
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
