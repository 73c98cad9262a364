using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace J8Network;

/// <summary>A fixed-size set of bits, read and written in 32-bit words, least significant bit first.</summary>
public class BitSet
{
    public const int BitLen = 32;
    public const int BitLenShift = 5;

    public bool[] Bits;

    public BitSet() => Bits = [];

    public BitSet(uint numBits) => Bits = new bool[numBits];

    /// <summary>Shares the other set's bits.</summary>
    public BitSet(BitSet bs) => Bits = (bs ?? throw new ArgumentNullException(nameof(bs))).Bits;

    public uint Size() => (uint)Bits.Length;

    /// <summary>A new set of <paramref name="numBits"/>, all clear.</summary>
    public void Resize(uint numBits) => Bits = new bool[numBits];

    /// <summary>Keeps the bits both sizes share; new positions take <paramref name="value"/>.</summary>
    public void ResizeNoReset(uint numBits, bool value)
    {
        var bits = new bool[numBits];
        var kept = Math.Min(bits.Length, Bits.Length);
        Array.Copy(Bits, bits, kept);
        Array.Fill(bits, value, kept, bits.Length - kept);
        Bits = bits;
    }

    public void ClearAll() => Array.Clear(Bits);

    public void Clear() => ClearAll();

    public void SetAll() => Array.Fill(Bits, true);

    public bool Get(int index) => Bits[index];

    public void Set(int index) => set(index, true);

    public void Clear(int index) => set(index, false);

    /// <summary>Sets one bit; an index outside the set is ignored.</summary>
    [SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "Documented name beside Set(int).")]
    public void set(int index, bool value)
    {
        if ((uint)index < (uint)Bits.Length)
        {
            Bits[index] = value;
        }
    }

    /// <summary>Bit <paramref name="bitIndex"/> of the number; false above 31.</summary>
    public static bool GetFromUint(uint uintNumber, int bitIndex) => bitIndex is >= 0 and < BitLen && ((uintNumber >> bitIndex) & 1) != 0;

    /// <summary>Bit i of the number to position <paramref name="startIndex"/> + i; ignored when the range leaves the set.</summary>
    public void SetUint(uint uintNumber, int startIndex, int bitCount)
    {
        if (startIndex < 0 || bitCount < 0 || (long)startIndex + bitCount > Bits.Length)
        {
            return;
        }

        for (var i = 0; i < bitCount; i++)
        {
            Bits[startIndex + i] = GetFromUint(uintNumber, i);
        }
    }

    public static BitSet operator &(BitSet a, BitSet b) => Combine(a, b, static (x, y) => x & y);

    public static BitSet operator |(BitSet a, BitSet b) => Combine(a, b, static (x, y) => x | y);

    public static BitSet operator ^(BitSet a, BitSet b) => Combine(a, b, static (x, y) => x ^ y);

    public static bool operator ==(BitSet? a, BitSet? b) => ReferenceEquals(a, b) || (a is not null && b is not null && a.CompareRestrict(b));

    public static bool operator !=(BitSet? a, BitSet? b) => !(a == b);

    public void Flip()
    {
        for (var i = 0; i < Bits.Length; i++)
        {
            Bits[i] = !Bits[i];
        }
    }

    /// <summary>True when both sets agree over the shorter length.</summary>
    public bool CompareRestrict(BitSet bs)
    {
        ArgumentNullException.ThrowIfNull(bs);
        var n = Math.Min(Bits.Length, bs.Bits.Length);
        return Bits.AsSpan(0, n).SequenceEqual(bs.Bits.AsSpan(0, n));
    }

    public bool AllSet() => Bits.Length > 0 && Array.TrueForAll(Bits, static b => b);

    public bool AllCleared() => Bits.Length > 0 && Array.TrueForAll(Bits, static b => !b);

    public bool[] GetVector() => Bits;

    /// <summary>The bits as 0 and 1, position 0 first.</summary>
    public string BitsToString()
    {
        var text = new StringBuilder(Bits.Length);
        foreach (var bit in Bits)
        {
            text.Append(bit ? '1' : '0');
        }

        return text.ToString();
    }

    // Two sets are the same object or not: the operators compare contents, the hash never does.
    public override bool Equals(object? obj) => ReferenceEquals(this, obj);

    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);

    private static BitSet Combine(BitSet a, BitSet b, Func<bool, bool, bool> op)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        if (a.Bits.Length != b.Bits.Length)
        {
            throw new ArgumentException("bit sets of different sizes", nameof(b));
        }

        for (var i = 0; i < a.Bits.Length; i++)
        {
            a.Bits[i] = op(a.Bits[i], b.Bits[i]);
        }

        return a;
    }
}
