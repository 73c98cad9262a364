using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Tovrin.Common.Resource;

/// <summary>
/// Signed bundle lists, shared by the content builder that signs what it publishes and the client that checks it.
/// Each list of a content version ("filelist", "filelist1") has a detached signature beside it, the same name with
/// ".sig": exactly <see cref="Length"/> bytes, the ECDSA P-256 signature (r then s, 32 bytes each) of the SHA-256 of
/// one line naming the version and the list, followed by the list file's bytes as served. The line keeps a list
/// signed for one version (or as one list) from passing for another, so the version a service announces is only
/// believed together with a list signed for it. The lists themselves stay exactly as they were.
/// </summary>
public static class ContentSignature
{
    public const string Suffix = ".sig";

    /// <summary>The only length a signature file has.</summary>
    public const int Length = 64;

    /// <summary>Where the client's setting lives: the public key (PEM) in the packaged content folder.</summary>
    public const string PublicKeyFileName = "content_key.pem";

    /// <summary>A key file longer than this is no key (a P-256 public key in PEM is under 200 characters).</summary>
    public const int MaxKeyFileBytes = 4096;

    private const string NistP256 = "1.2.840.10045.3.1.7";

    /// <summary>The line signed ahead of a list's bytes.</summary>
    public static string Context(int version, string listName) =>
        string.Format(CultureInfo.InvariantCulture, "tovrin-content-list/1 {0}/{1}/{2}\n", version, PackageLayout.BundleFolder, listName);

    /// <summary>The SHA-256 that is signed: one pass over the line and the list, whatever the list holds.</summary>
    public static byte[] Digest(int version, string listName, ReadOnlySpan<byte> list)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(Context(version, listName)));
        hash.AppendData(list);
        return hash.GetHashAndReset();
    }

    public static byte[] Sign(ECDsa key, int version, string listName, ReadOnlySpan<byte> list) =>
        key.SignHash(Digest(version, listName, list), DSASignatureFormat.IeeeP1363FixedFieldConcatenation);

    /// <summary>Whether <paramref name="signature"/> is the key's signature of the list; else why not (the reason never holds key or signature bytes).</summary>
    public static bool Verify(ECDsa key, int version, string listName, ReadOnlySpan<byte> list, ReadOnlySpan<byte> signature, out string reason)
    {
        if (signature.Length != Length)
        {
            reason = string.Format(CultureInfo.InvariantCulture, "its signature is malformed ({0} bytes, a signature has {1})", signature.Length, Length);
            return false;
        }

        try
        {
            if (key.VerifyHash(Digest(version, listName, list), signature, DSASignatureFormat.IeeeP1363FixedFieldConcatenation))
            {
                reason = string.Empty;
                return true;
            }
        }
        catch (CryptographicException)
        {
        }

        reason = "its signature does not match it";
        return false;
    }

    /// <summary>
    /// Starts the system's cryptography library and its P-256 code with a throw-away key, so that the first list
    /// checked (at start-up, on the main thread) does not pay for loading it. For a worker.
    /// </summary>
    public static void WarmUp()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var signature = Sign(key, 0, string.Empty, []);
        _ = Verify(key, 0, string.Empty, [], signature, out _);
    }

    /// <summary>A P-256 public key from PEM text ("PUBLIC KEY"), or none with the reason (which never quotes the text).</summary>
    public static ECDsa? ReadPublicKey(string pem, out string reason)
    {
        if (pem.Length > MaxKeyFileBytes)
        {
            reason = "the key text is too long";
            return null;
        }

        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
            if (key.ExportParameters(false).Curve.Oid?.Value != NistP256)
            {
                key.Dispose();
                reason = "the key is not a P-256 key";
                return null;
            }

            reason = string.Empty;
            return key;
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            reason = "the key text is not a public key in PEM form";
            return null;
        }
    }
}
