using System.Security.Cryptography;
using System.Text;
using Tovrin.Engine;

/// <summary>
/// Two keyed transforms sharing one key text: a string cipher (DES-CBC with PKCS #7 padding over UTF-8, key and
/// IV both the key's first 8 bytes, cipher text as Base64) and the byte scrambler of file contents (script
/// packages), a repeating XOR with the same 8 bytes. The key is a deployment setting: the environment variable
/// <see cref="KeyVariable"/> overrides the default for the client and the content builder alike.
/// </summary>
/// <remarks>
/// The string cipher never fails toward its caller: a text that does not decrypt comes back unchanged, which
/// is how a value stored before it was encrypted is still read.
/// </remarks>
public static class DES
{
    public const string KeyVariable = "TOVRIN_DES_KEY";

    /// <summary>The key text used when no setting is given: 10 characters, the first 8 ASCII.</summary>
    public const string DefaultKey = "rT4#vK9q!m";

    private static readonly Owned<string?> s_key = ProtocolStatics.Own<string?>(null);
    private static readonly Owned<byte[]?> s_keyBytes = ProtocolStatics.Own<byte[]?>(null);

    /// <summary>The key text; only its first 8 characters are used.</summary>
    public static string encryptKey
    {
        get => s_key.Value ??= LoadKey();
        set
        {
            if (!IsValidKey(value))
            {
                throw new ArgumentException("The key needs at least 8 characters, the first 8 ASCII.", nameof(value));
            }

            s_key.Value = value;
            s_keyBytes.Value = null;
        }
    }

    private static byte[] KeyBytes => s_keyBytes.Value ??= Encoding.UTF8.GetBytes(encryptKey[..8]);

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

    /// <summary>Base64 of the DES cipher text of the text's UTF-8 bytes; null, empty or a failure gives the input.</summary>
    public static string? EncryptDES(string? encrytString)
    {
        if (string.IsNullOrEmpty(encrytString))
        {
            return encrytString;
        }

        try
        {
            using var cipher = CreateCipher();
            return Convert.ToBase64String(cipher.EncryptCbc(Encoding.UTF8.GetBytes(encrytString), KeyBytes, PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is CryptographicException or ArgumentException)
        {
            return encrytString;
        }
    }

    /// <summary>The plain text of a Base64 DES cipher text; anything that does not decrypt is returned unchanged.</summary>
    public static string? DecryptDES(string? decryptString)
    {
        if (string.IsNullOrEmpty(decryptString))
        {
            return decryptString;
        }

        try
        {
            var bytes = Convert.FromBase64String(decryptString);
            if (bytes.Length == 0 || bytes.Length % 8 != 0)
            {
                return decryptString;
            }

            using var cipher = CreateCipher();
            return Encoding.UTF8.GetString(cipher.DecryptCbc(bytes, KeyBytes, PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            return decryptString;
        }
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

    // The stored values were written with single DES: the format needs it, not a choice of strength.
#pragma warning disable CA5351
    private static System.Security.Cryptography.DES CreateCipher()
    {
        var cipher = System.Security.Cryptography.DES.Create();
        cipher.Key = KeyBytes;
        return cipher;
    }
#pragma warning restore CA5351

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
