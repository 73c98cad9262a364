using System.Globalization;
using System.Security.Cryptography;
using Tovrin.Common.Resource;

namespace Tovrin.ContentBuilder.Update;

/// <summary>
/// Signing what the builder publishes. The private key lives outside the repository: a PKCS#8 PEM file in the
/// keys folder (build/keys by default), made once when it is missing and readable by its owner only. The built
/// content carries the matching public key as the client's setting (<see cref="ContentSignature.PublicKeyFileName"/>
/// at the top of the packaged folder), and every list of a published version gets its ".sig" beside it.
/// </summary>
public static class ContentSigning
{
    public const string PrivateKeyFileName = "content_signing_key.pem";

    /// <summary>The key application bundles are signed with: another key of the same folder.</summary>
    public const string AppPrivateKeyFileName = "app_signing_key.pem";

    /// <summary>The signing key of a keys folder, made there first when there is none.</summary>
    public static ECDsa LoadOrCreateKey(string keysFolder, string fileName = PrivateKeyFileName)
    {
        var file = Path.Combine(keysFolder, fileName);
        var key = ECDsa.Create();
        if (File.Exists(file))
        {
            try
            {
                key.ImportFromPem(File.ReadAllText(file));
                return key;
            }
            catch (Exception e) when (e is ArgumentException or CryptographicException)
            {
                key.Dispose();

                // Never quote the file: it is the private key.
                throw new InvalidDataException(file + " holds no signing key in PEM form", e);
            }
        }

        key.GenerateKey(ECCurve.NamedCurves.nistP256);
        Directory.CreateDirectory(keysFolder);
        var temporary = file + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        using (var stream = new FileStream(temporary, options))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        }

        File.Move(temporary, file, overwrite: true);
        Console.WriteLine($"made the signing key {file}");
        return key;
    }

    /// <summary>Writes the public half as the packaged content's setting.</summary>
    public static void WritePublicKey(string contentFolder, ECDsa key) =>
        File.WriteAllText(Path.Combine(contentFolder, ContentSignature.PublicKeyFileName), key.ExportSubjectPublicKeyInfoPem() + "\n");

    /// <summary>Writes the application key's public half as the packaged content's setting.</summary>
    public static void WriteAppPublicKey(string contentFolder, ECDsa key) =>
        File.WriteAllText(Path.Combine(contentFolder, AppBundle.PublicKeyFileName), key.ExportSubjectPublicKeyInfoPem() + "\n");

    /// <summary>Signs every list of a published version folder ("{versions}/{version}"); returns how many.</summary>
    public static int SignVersion(string versionFolder, ECDsa key)
    {
        var version = int.Parse(Path.GetFileName(Path.TrimEndingDirectorySeparator(versionFolder)), NumberStyles.None, CultureInfo.InvariantCulture);
        var count = 0;
        foreach (var name in new[] { ContentVersions.ListPackage, ContentVersions.PartialListPackage })
        {
            var list = Path.Combine(versionFolder, PackageLayout.BundleFolder, name);
            if (File.Exists(list))
            {
                File.WriteAllBytes(list + ContentSignature.Suffix, ContentSignature.Sign(key, version, name, File.ReadAllBytes(list)));
                count++;
            }
        }

        return count;
    }
}
