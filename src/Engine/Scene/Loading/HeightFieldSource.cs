using System.Buffers.Binary;

namespace Tovrin.Engine;

/// <summary>
/// Feeds the height field collider on the same object from a bytes asset of little-endian 32-bit floats, row by row
/// along Z (the form the content builder writes), when the object joins the scene. A template cannot call
/// <see cref="HeightFieldCollider.SetHeights"/>, so it names the data here; put this component before the collider.
/// </summary>
public sealed class HeightFieldSource : Component
{
    public int SampleWidth;
    public int SampleDepth;
    public float Spacing = 1f;
    public TextAsset? Heights;

    protected override void Awake()
    {
        var collider = GetComponent<HeightFieldCollider>();
        if (collider is null || Heights is null)
        {
            Log.Warning($"Height field \"{Owner.Name}\" has no collider or no height data");
            return;
        }

        var bytes = Heights.Bytes.Span;
        if (SampleWidth < 2 || SampleDepth < 2 || (long)SampleWidth * SampleDepth * sizeof(float) != bytes.Length)
        {
            Log.Error($"Height field \"{Owner.Name}\": {bytes.Length} bytes do not hold {SampleWidth} x {SampleDepth} heights");
            return;
        }

        var values = new float[SampleWidth * SampleDepth];
        for (int i = 0; i < values.Length; i++)
        {
            values[i] = BinaryPrimitives.ReadSingleLittleEndian(bytes[(i * sizeof(float))..]);
        }

        try
        {
            collider.SetHeights(SampleWidth, SampleDepth, Spacing, values);
        }
        catch (ArgumentException e)
        {
            Log.Error($"Height field \"{Owner.Name}\": {e.Message}");
        }
    }
}
