using System.Security.Cryptography;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>
/// Which downloaded content this install believes. The setting is the content signing public key shipped in the
/// packaged folder (<see cref="ContentSignature.PublicKeyFileName"/>). With a key, every list the update or the
/// partial install downloads must come with a valid detached signature before a single entry counts, and the scripts
/// are loaded only from packages that match the local list (whose entries came from verified lists or the package).
/// A key file that is there but unreadable trusts nothing rather than everything. Without one the update runs as
/// it always did, and says once that it is unverified.
/// </summary>
public static class ContentTrust
{
    private static readonly Owned<Trust?> s_trust = UpdateStatics.Own<Trust?>(null);
    private static readonly Owned<bool> s_toldUnverified = UpdateStatics.Own(false);

    /// <summary>Whether downloaded lists must be signed (a key file is shipped, readable or not).</summary>
    public static bool IsEnforced => Load().Enforced;

    /// <summary>The check of one list of the content version being installed; none when nothing is checked.</summary>
    internal static ListCheck? ForList(int version, string listName)
    {
        var trust = Load();
        if (trust.Enforced)
        {
            return new ListCheck(trust.Key, version, listName);
        }

        if (!s_toldUnverified.Value)
        {
            s_toldUnverified.Value = true;
            Log.Warning("No content signing key is configured: downloaded content is not verified");
        }

        return null;
    }

    private static Trust Load()
    {
        if (s_trust.Value is { } loaded)
        {
            return loaded;
        }

        var file = Path.Combine(ResourcePath.streamingAssetsPath, ContentSignature.PublicKeyFileName);
        var trust = new Trust(null, false);
        try
        {
            var info = new FileInfo(file);
            if (info.Exists)
            {
                var reason = "the file is too long";
                var key = info.Length <= ContentSignature.MaxKeyFileBytes ? ContentSignature.ReadPublicKey(File.ReadAllText(info.FullName), out reason) : null;
                if (key == null)
                {
                    Log.Error("The content signing key " + file + " cannot be used (" + reason + "): no downloaded content is believed");
                }

                trust = new Trust(key, true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("The content signing key " + file + " cannot be read (" + e.Message + "): no downloaded content is believed");
            trust = new Trust(null, true);
        }

        s_trust.Value = trust;
        return trust;
    }

    private sealed record Trust(ECDsa? Key, bool Enforced);
}

/// <summary>The signature check of one downloaded list: its version, its name and the key (none: nothing passes).</summary>
internal sealed class ListCheck(ECDsa? key, int version, string listName)
{
    public string ListName => listName;

    /// <summary>Whether the signature file's bytes sign the list's bytes; else why not.</summary>
    public bool Verify(ReadOnlySpan<byte> list, ReadOnlySpan<byte> signature, out string reason)
    {
        if (key == null)
        {
            reason = "no usable content signing key is configured";
            return false;
        }

        return ContentSignature.Verify(key, version, listName, list, signature, out reason);
    }
}
