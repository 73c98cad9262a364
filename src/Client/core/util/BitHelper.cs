namespace Tovrin.Tessil.Bit;

public static class BitHelper
{
    /// <summary>Whether bit <paramref name="nBit"/> (0 the least significant) of the mask is set; false outside 0..63.</summary>
    public static bool BitCheck(long data, int nBit) => nBit is >= 0 and <= 63 && ((data >> nBit) & 1L) != 0;
}
