using System.Security.Cryptography;
using System.Text;
using Tovrin.Engine;

/// <summary>
/// Protects secrets kept in the preferences (remembered passwords) with AES-GCM under a random key made once
/// per install and kept in "keys/secrets.key" under the data folder, readable by the user only. A protected
/// value reads "enc1:" and the base64 of nonce, cipher text and tag; the purpose text is bound in as
/// associated data, so a value copied to another entry does not open.
/// </summary>
public static class SecureKeyStore
{
    public const string ProtectedPrefix = "enc1:";

    public const string KeyFolderName = "keys";

    public const string KeyFileName = "secrets.key";

    private const int KeyBytes = 32;
    private const int NonceBytes = 12;
    private const int TagBytes = 16;
    private const UnixFileMode OwnerOnlyFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode OwnerOnlyFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private static readonly Lock s_lock = new();
    private static readonly Owned<byte[]?> s_key = PlatformStatics.Own<byte[]?>(null);
    private static readonly Owned<string?> s_keyPath = PlatformStatics.Own<string?>(null);

    /// <summary>Forgets the key read so far: the next use reads the key file again, as after a restart.</summary>
    internal static void Forget()
    {
        lock (s_lock)
        {
            s_key.Reset();
            s_keyPath.Reset();
        }
    }

    /// <summary>The key file of the current data folder.</summary>
    public static string KeyFilePath => Path.Combine(AppPaths.DataFolder, KeyFolderName, KeyFileName);

    /// <summary>Whether a stored value is in the protected form (anything else was written in the clear).</summary>
    public static bool IsProtected(string? stored) => stored != null && stored.StartsWith(ProtectedPrefix, StringComparison.Ordinal);

    /// <summary>The protected form of <paramref name="secret"/>; "" stays "".</summary>
    public static string Protect(string? secret, string purpose)
    {
        if (string.IsNullOrEmpty(secret))
        {
            return string.Empty;
        }

        var plain = Encoding.UTF8.GetBytes(secret);
        var sealedBytes = new byte[NonceBytes + plain.Length + TagBytes];
        var nonce = sealedBytes.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using (var aes = new AesGcm(Key(), TagBytes))
        {
            aes.Encrypt(nonce, plain, sealedBytes.AsSpan(NonceBytes, plain.Length), sealedBytes.AsSpan(NonceBytes + plain.Length), Encoding.UTF8.GetBytes(purpose));
        }

        CryptographicOperations.ZeroMemory(plain);
        return ProtectedPrefix + Convert.ToBase64String(sealedBytes);
    }

    /// <summary>
    /// The secret of a stored value. A value in the clear (written by an older version) is returned as it is;
    /// a protected value that does not open (another install's key, tampering) gives null.
    /// </summary>
    public static string? Unprotect(string? stored, string purpose)
    {
        if (string.IsNullOrEmpty(stored))
        {
            return string.Empty;
        }

        if (!IsProtected(stored))
        {
            return stored;
        }

        try
        {
            var sealedBytes = Convert.FromBase64String(stored[ProtectedPrefix.Length..]);
            if (sealedBytes.Length < NonceBytes + TagBytes)
            {
                return null;
            }

            var length = sealedBytes.Length - NonceBytes - TagBytes;
            var plain = new byte[length];
            using var aes = new AesGcm(Key(), TagBytes);
            aes.Decrypt(
                sealedBytes.AsSpan(0, NonceBytes),
                sealedBytes.AsSpan(NonceBytes, length),
                sealedBytes.AsSpan(NonceBytes + length),
                plain,
                Encoding.UTF8.GetBytes(purpose));
            return Encoding.UTF8.GetString(plain);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            Log.Warning("A protected preference value could not be opened: " + e.GetType().Name);
            return null;
        }
    }

    private static byte[] Key()
    {
        lock (s_lock)
        {
            var path = KeyFilePath;
            if (s_key.Value != null && string.Equals(s_keyPath.Value, path, StringComparison.Ordinal))
            {
                return s_key.Value;
            }

            s_key.Value = LoadOrCreate(path);
            s_keyPath.Value = path;
            return s_key.Value;
        }
    }

    private static byte[] LoadOrCreate(string path)
    {
        if (File.Exists(path))
        {
            RestrictToOwner(path, OwnerOnlyFile);
            var existing = File.ReadAllBytes(path);
            if (existing.Length == KeyBytes)
            {
                return existing;
            }

            // A damaged key cannot open what it protected; set it aside and start afresh (those passwords are asked again).
            Log.Warning("The secrets key is damaged; a new key is made and remembered passwords must be typed again");
            File.Move(path, path + ".damaged", overwrite: true);
        }

        var folder = Path.GetDirectoryName(path)!;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            Directory.CreateDirectory(folder, OwnerOnlyFolder);
            RestrictToOwner(folder, OwnerOnlyFolder);
        }

        var key = RandomNumberGenerator.GetBytes(KeyBytes);
        var temp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = OwnerOnlyFile;
        }

        using (var file = new FileStream(temp, options))
        {
            file.Write(key);
            file.Flush(flushToDisk: true);
        }

        File.Move(temp, path, overwrite: true);
        RestrictToOwner(path, OwnerOnlyFile);
        return key;
    }

    private static void RestrictToOwner(string path, UnixFileMode mode)
    {
        if (!OperatingSystem.IsWindows() && File.GetUnixFileMode(path) != mode)
        {
            File.SetUnixFileMode(path, mode);
        }
    }
}
