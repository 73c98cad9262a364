using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tovrin.Net;

/// <summary>
/// The object store the client keeps portraits in, as client and sandbox both see it: its address, its bucket and
/// the credential pair that signs writes. Each is a setting (an environment variable overrides the default); the
/// secret key never travels, only the signature made with it.
/// </summary>
public static class StorageSettings
{
    public const string AddressVariable = "TOVRIN_STORAGE_URL";
    public const string BucketVariable = "TOVRIN_STORAGE_BUCKET";
    public const string SecretIdVariable = "TOVRIN_STORAGE_SECRET_ID";
    public const string SecretKeyVariable = "TOVRIN_STORAGE_SECRET_KEY";

    public const string DefaultAddress = "http://127.0.0.1:7100/storage/";
    public const string DefaultBucket = "tovrin-demo";
    public const string DefaultSecretId = "demo-storage";
    public const string DefaultSecretKey = "Tv-storage-7f3c9a1e5b";

    /// <summary>Headers of a signed request: the credential id and the signature.</summary>
    public const string IdHeader = "X-Storage-Id";
    public const string SignatureHeader = "X-Storage-Signature";

    /// <summary>The longest object key the store takes.</summary>
    public const int MaxKeyLength = 200;

    public static string Address => Setting(AddressVariable, DefaultAddress);

    public static string Bucket => Setting(BucketVariable, DefaultBucket);

    public static string SecretId => Setting(SecretIdVariable, DefaultSecretId);

    public static string SecretKey => Setting(SecretKeyVariable, DefaultSecretKey);

    /// <summary>A bucket or object key the store accepts: letters, digits, '.', '_' and '-', no leading dot.</summary>
    public static bool IsValidName(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.Length > MaxKeyLength || name[0] == '.')
        {
            return false;
        }

        foreach (var c in name)
        {
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>The signature of a write: HMAC-SHA256 over "METHOD\nbucket/key" with the secret key, in lower-case hex.</summary>
    public static string Sign(string method, string bucket, string key, string secretKey)
    {
        var text = method.ToUpperInvariant() + "\n" + bucket + "/" + key;
        return Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secretKey), Encoding.UTF8.GetBytes(text)));
    }

    /// <summary>True when the signature was made with <paramref name="secretKey"/>; compared in fixed time.</summary>
    public static bool Verify(string method, string bucket, string key, string secretKey, string? signature) =>
        signature is { Length: > 0 } && CryptographicOperations.FixedTimeEquals(
            Encoding.ASCII.GetBytes(Sign(method, bucket, key, secretKey)), Encoding.ASCII.GetBytes(signature.ToLower(CultureInfo.InvariantCulture)));

    private static string Setting(string variable, string fallback) => Environment.GetEnvironmentVariable(variable) is { Length: > 0 } value ? value : fallback;
}
