namespace Tovrin.Net;

/// <summary>
/// The uplink scrambler: out[i] = in[i] ^ key[i mod key length] ^ out[i-1], with out[-1] = 0, restarted for every
/// frame (so identical frames scramble identically). Each byte depends only on the bytes before it, so a
/// receiver can unscramble a frame's header before the rest has arrived.
/// </summary>
public static class UplinkScrambler
{
    public static void Scramble(Span<byte> data, ReadOnlySpan<byte> key)
    {
        CheckKey(key);
        byte previous = 0;
        var k = 0;
        for (var i = 0; i < data.Length; i++)
        {
            if (k >= key.Length)
            {
                k = 0;
            }

            previous = (byte)(key[k] ^ previous ^ data[i]);
            data[i] = previous;
            k++;
        }
    }

    /// <summary>The inverse of <see cref="Scramble"/>.</summary>
    public static void Unscramble(Span<byte> data, ReadOnlySpan<byte> key)
    {
        CheckKey(key);
        byte previous = 0;
        var k = 0;
        for (var i = 0; i < data.Length; i++)
        {
            if (k >= key.Length)
            {
                k = 0;
            }

            var scrambled = data[i];
            data[i] = (byte)(scrambled ^ key[k] ^ previous);
            previous = scrambled;
            k++;
        }
    }

    private static void CheckKey(ReadOnlySpan<byte> key)
    {
        if (key.IsEmpty)
        {
            throw new ArgumentException("The scrambler key is empty.", nameof(key));
        }
    }
}
