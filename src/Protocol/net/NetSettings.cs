using Tovrin.Engine;

namespace Tovrin.Net;

/// <summary>
/// Settings of the game connection that the client and the sandbox server must agree on. The uplink
/// scrambler key has to match the server's, so it is a setting: the environment variable
/// <see cref="ScramblerKeyVariable"/> overrides the default for both processes.
/// </summary>
public static class NetSettings
{
    public const string ScramblerKeyVariable = "TOVRIN_SCRAMBLER_KEY";
    public const int ScramblerKeyLength = 29;

    /// <summary>The key used when no setting is given; 29 single-byte characters.</summary>
    public const string DefaultScramblerKey = "Tv7#qL2x!Rm9Wd4&Hs8@Kp3%Nc6^Z";

    private static readonly Owned<byte[]?> s_key = ProtocolStatics.Own<byte[]?>(null);

    /// <summary>The scrambler key as the bytes the scrambler uses (the low byte of each character).</summary>
    public static byte[] ScramblerKey => Volatile.Read(ref s_key.Value) ?? Load();

    /// <summary>True when <paramref name="key"/> can serve as the scrambler key.</summary>
    public static bool IsValidKey(string? key)
    {
        if (key == null || key.Length != ScramblerKeyLength)
        {
            return false;
        }

        foreach (var c in key)
        {
            if (c > 0xFF)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Replaces the key for this process (tests, or a host that reads its own settings file).</summary>
    public static void SetScramblerKey(string key)
    {
        if (!IsValidKey(key))
        {
            throw new ArgumentException("The scrambler key must be 29 single-byte characters.", nameof(key));
        }

        Volatile.Write(ref s_key.Value, ToBytes(key));
    }

    private static byte[] Load()
    {
        var configured = Environment.GetEnvironmentVariable(ScramblerKeyVariable);
        var key = DefaultScramblerKey;
        if (!string.IsNullOrEmpty(configured))
        {
            if (IsValidKey(configured))
            {
                key = configured;
            }
            else
            {
                // The value itself is a secret: say only what is wrong with it.
                Log.Error(ScramblerKeyVariable + " is not 29 single-byte characters; the default key is used");
            }
        }

        var bytes = ToBytes(key);
        Interlocked.CompareExchange(ref s_key.Value, bytes, null);
        return Volatile.Read(ref s_key.Value)!;
    }

    private static byte[] ToBytes(string key)
    {
        var bytes = new byte[key.Length];
        for (var i = 0; i < key.Length; i++)
        {
            bytes[i] = (byte)key[i];
        }

        return bytes;
    }
}
