namespace Tovrin.Engine;

/// <summary>The bone slots (of a skinned mesh's bind poses) that move one vertex, and how much each.</summary>
public readonly record struct BoneWeight(byte Index0, byte Index1, byte Index2, byte Index3, float Weight0, float Weight1, float Weight2, float Weight3)
{
    /// <summary>A vertex moved by one bone alone.</summary>
    public static BoneWeight Single(byte index) => new(index, 0, 0, 0, 1f, 0f, 0f, 0f);
}
