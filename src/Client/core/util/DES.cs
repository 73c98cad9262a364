using System.Text;
using Tovrin.Engine;

/// <summary>
/// The keyed byte scrambler of file contents (script packages): a repeating XOR with the first 8 bytes of the
/// key text. The key is a deployment setting: the environment variable <see cref="KeyVariable"/> overrides the
/// default for the client and the content builder alike, so both scramble with the same key.
/// </summary>
/// <remarks>Only the byte scrambler is here so far; the string cipher belongs with the common utilities.</remarks>
public static class DES
{
    public const string KeyVariable = "TOVRIN_DES_KEY";

    /// <summary>The key text used when no setting is given: 10 characters, the first 8 ASCII.</summary>
    public const string DefaultKey = "rT4#vK9q!m";

    private static string? s_key;
    private static byte[]? s_keyBytes;

    /// <summary>The key text; only its first 8 characters are used.</summary>
    public static string encryptKey
    {
        get => s_key ??= LoadKey();
        set
        {
            if (!IsValidKey(value))
            {
                throw new ArgumentException("The key needs at least 8 characters, the first 8 ASCII.", nameof(value));
            }

            s_key = value;
            s_keyBytes = null;
        }
    }

    private static byte[] KeyBytes => s_keyBytes ??= Encoding.UTF8.GetBytes(encryptKey[..8]);

    public static bool IsValidKey(string? key)
    {
        if (key == null || key.Length < 8)
        {
            return false;
        }

        for (var i = 0; i < 8; i++)
        {
            if (key[i] > 0x7F)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>XORs every byte in place with the key byte at the same position modulo 8; null gives null.</summary>
    public static byte[]? EncryptBytes(byte[]? content)
    {
        if (content == null)
        {
            return null;
        }

        var key = KeyBytes;
        for (var i = 0; i < content.Length; i++)
        {
            content[i] ^= key[i & 7];
        }

        return content;
    }

    /// <summary>The same transform as <see cref="EncryptBytes"/>: the XOR is its own inverse.</summary>
    public static byte[]? DecryptBytes(byte[]? content) => EncryptBytes(content);

    internal static void ResetForTests()
    {
        s_key = null;
        s_keyBytes = null;
    }

    private static string LoadKey()
    {
        var configured = Environment.GetEnvironmentVariable(KeyVariable);
        if (string.IsNullOrEmpty(configured))
        {
            return DefaultKey;
        }

        if (IsValidKey(configured))
        {
            return configured;
        }

        // The value is a secret: say only what is wrong with it.
        Log.Error(KeyVariable + " needs at least 8 characters, the first 8 ASCII; the default key is used");
        return DefaultKey;
    }
}
