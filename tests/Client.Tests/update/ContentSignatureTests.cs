/*
 * Checks the signatures that tie a content list to its version and name, and the key handling
 * around them. The first tests use ContentSignature alone with keys made in memory. The last one
 * follows the builder's path in a temporary folder: create or load the private key, write out its
 * public half, write both list packages, sign them, and verify them with the key read back from
 * the written file.
 */
using System.Security.Cryptography;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Update;

namespace Tovrin.Tests.Update;

/// <summary>The signature format the builder writes and the client checks, and the builder's signing key.</summary>
public sealed class ContentSignatureTests : IDisposable
{
    private readonly string m_folder = Directory.CreateTempSubdirectory("tovrin-signing-").FullName;

    [Theory]
    [InlineData("as signed", true)]
    [InlineData("another version", false)]
    [InlineData("the other list", false)]
    [InlineData("a list byte changed", false)]
    [InlineData("a signature byte changed", false)]
    [InlineData("another key", false)]
    [InlineData("a signature too short", false)]
    [InlineData("a signature too long", false)]
    [InlineData("an empty signature", false)]
    public void A_signature_vouches_for_its_list_its_version_and_its_name_only(string change, bool verifies)
    {
        // Both keys are on the same curve, so the "another key" row fails because of the key
        // itself and not its type.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var list = RandomBytes(3000);
        var signature = ContentSignature.Sign(key, 10000002, "filelist", list);
        Assert.Equal(ContentSignature.Length, signature.Length);
        // Starts from the signed values; each case then changes exactly one input, so a failure
        // can have only that cause.
        var (checkKey, version, name) = (key, 10000002, "filelist");
        switch (change)
        {
            case "another version": version = 10000003; break;
            case "the other list": name = "filelist1"; break;
            case "a list byte changed": list[1234] ^= 1; break;
            case "a signature byte changed": signature[10] ^= 1; break;
            case "another key": checkKey = other; break;
            case "a signature too short": signature = signature[..^1]; break;
            // Extra bytes must be refused too: the length has to match exactly, not just suffice.
            case "a signature too long": signature = [.. signature, 0]; break;
            case "an empty signature": signature = []; break;
        }

        Assert.Equal(verifies, ContentSignature.Verify(checkKey, version, name, list, signature, out var reason));
        // The reason is empty exactly when the check succeeds, so callers can report it as it
        // stands.
        Assert.Equal(verifies, reason.Length == 0);
    }

    [Theory]
    [InlineData("not PEM at all")]
    [InlineData("-----BEGIN PUBLIC KEY-----\nbm90IGEga2V5\n-----END PUBLIC KEY-----\n")]
    [InlineData("a P-384 key")]
    [InlineData("too long")]
    public void Only_a_p256_public_key_in_pem_serves_as_the_setting(string text)
    {
        using var p384 = ECDsa.Create(ECCurve.NamedCurves.nistP384);
        // Attribute arguments must be constants, so these two rows name a text that is built here.
        // The long one is a single character over the limit.
        text = text switch
        {
            "a P-384 key" => p384.ExportSubjectPublicKeyInfoPem(),
            "too long" => new string('A', ContentSignature.MaxKeyFileBytes + 1),
            _ => text,
        };

        Assert.Null(ContentSignature.ReadPublicKey(text, out var reason));
        Assert.NotEmpty(reason);
        // The reason may describe the problem but must not repeat the setting's text.
        Assert.DoesNotContain(text, reason, StringComparison.Ordinal);
    }

    [Fact]
    public void The_builder_makes_its_key_once_for_its_owner_only_and_signs_both_lists_of_a_version()
    {
        var keys = Path.Combine(m_folder, "keys");
        using var made = ContentSigning.LoadOrCreateKey(keys);
        using var again = ContentSigning.LoadOrCreateKey(keys);
        // Equal public halves show that the second call loaded the stored key and did not make a
        // new one.
        Assert.Equal(made.ExportSubjectPublicKeyInfo(), again.ExportSubjectPublicKeyInfo());
        if (!OperatingSystem.IsWindows())
        {
            // The private key may be read and written by its owner alone; Windows has no such mode
            // bits, hence the condition.
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(keys, ContentSigning.PrivateKeyFileName)));
        }

        // The packaged content's setting is the public half, which the client reads back.
        ContentSigning.WritePublicKey(m_folder, made);
        var pem = File.ReadAllText(Path.Combine(m_folder, ContentSignature.PublicKeyFileName));
        Assert.DoesNotContain("PRIVATE", pem, StringComparison.Ordinal);
        using var shipped = ContentSignature.ReadPublicKey(pem, out _);
        Assert.NotNull(shipped);

        var bundles = Path.Combine(m_folder, "res", "10000002", PackageLayout.BundleFolder);
        Directory.CreateDirectory(bundles);
        File.WriteAllBytes(Path.Combine(bundles, "a.bundle"), RandomBytes(100));
        ContentVersions.WriteListPackage(Path.Combine(bundles, ContentVersions.ListPackage), ContentVersions.ServerListAsset, ContentVersions.ListBundles(bundles));
        ContentVersions.WriteListPackage(Path.Combine(bundles, ContentVersions.PartialListPackage), ContentVersions.PartialListAsset, []);

        // Takes the version folder, the parent of the bundle folder. Its name, 10000002, is where
        // the signed version number comes from, so the lists verify only under that number.
        Assert.Equal(2, ContentSigning.SignVersion(Path.GetDirectoryName(bundles)!, made));
        foreach (var name in new[] { ContentVersions.ListPackage, ContentVersions.PartialListPackage })
        {
            var list = Path.Combine(bundles, name);
            // Each signature lies beside its list under the same name plus the suffix, and the
            // list's file name is part of what was signed.
            Assert.True(ContentSignature.Verify(shipped!, 10000002, name, File.ReadAllBytes(list), File.ReadAllBytes(list + ContentSignature.Suffix), out _), name);
        }

        // Signatures are no bundles: a list made again names the bundle alone.
        Assert.Equal(["a.bundle"], ContentVersions.ListBundles(bundles).Select(e => e.BundleName));
    }

    public void Dispose() => Directory.Delete(m_folder, recursive: true);

    private static byte[] RandomBytes(int length)
    {
        var bytes = new byte[length];
        // The length is also the seed, so equal lengths give equal bytes and a failure can be
        // repeated.
        new Random(length).NextBytes(bytes);
        return bytes;
    }
}
