using System.Numerics;
using System.Runtime.CompilerServices;

namespace Tovrin.Engine.UI;

/// <summary>
/// Arrays of a power-of-two length handed out and taken back by the UI's meshes and batches, so that a panel opened
/// after another closed builds into the arrays the closed one gave back instead of new ones. What it keeps is bounded
/// by <c>retainedBytes</c>; an array beyond that, or of a length it never hands out, is left to the collector.
/// Main thread only, like the rest of the UI.
/// </summary>
internal sealed class UiArrayPool<T>(long retainedBytes)
{
    // The smallest length handed out: a quad's four vertices.
    private const int MinimumShift = 2;
    private const int MaximumShift = 24;

    private readonly List<T[]>[] m_buckets = new List<T[]>[MaximumShift + 1];
    private readonly long m_limit = retainedBytes;
    private long m_retained;

    /// <summary>How many bytes of arrays it keeps now.</summary>
    public long RetainedBytes => m_retained;

    /// <summary>An array of at least <paramref name="minimumLength"/> elements (its old contents are left as they were).</summary>
    public T[] Rent(int minimumLength)
    {
        if (minimumLength <= 0)
        {
            return [];
        }

        int shift = Math.Max(MinimumShift, BitOperations.Log2((uint)minimumLength - 1) + 1);
        if (shift > MaximumShift)
        {
            return new T[minimumLength];
        }

        var bucket = m_buckets[shift];
        if (bucket is { Count: > 0 })
        {
            var array = bucket[^1];
            bucket.RemoveAt(bucket.Count - 1);
            m_retained -= Bytes(array.Length);
            return array;
        }

        return new T[1 << shift];
    }

    /// <summary>Takes an array back for a later <see cref="Rent"/>; the caller no longer uses it.</summary>
    public void Return(T[] array)
    {
        int length = array.Length;
        if (length < 1 << MinimumShift || !BitOperations.IsPow2(length) || length > 1 << MaximumShift)
        {
            return;
        }

        long bytes = Bytes(length);
        if (m_retained + bytes > m_limit)
        {
            return;
        }

        int shift = BitOperations.Log2((uint)length);
        (m_buckets[shift] ??= []).Add(array);
        m_retained += bytes;
    }

    /// <summary>
    /// Makes <paramref name="array"/> hold at least <paramref name="length"/> elements: a smaller one goes back and a
    /// larger one is rented in its place (contents are not carried over).
    /// </summary>
    public void Ensure(ref T[] array, int length)
    {
        if (array.Length >= length)
        {
            return;
        }

        Return(array);
        array = Rent(length);
    }

    /// <summary>Gives <paramref name="array"/> back and leaves an empty one in its place.</summary>
    public void Release(ref T[] array)
    {
        Return(array);
        array = [];
    }

    private static long Bytes(int length) => (long)length * Unsafe.SizeOf<T>();
}
