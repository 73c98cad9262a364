using Tovrin.Common.Resource;

/// <summary>
/// What the installed content vouches for. Every entry of the local list came from the package or from a list
/// whose signature verified, and every file the update moved into place matched its entry; so with a signing key
/// configured, a downloaded script package is loaded only while it is still the file its entry names.
/// </summary>
public static class InstalledContent
{
    /// <summary>
    /// The check of the script packages of <paramref name="scriptFolder"/>: none for the packaged folder or when no
    /// key is configured; else one that admits a package only when the local list names it with its hash.
    /// </summary>
    public static Func<string, string?>? ScriptPackageCheck(string scriptFolder)
    {
        var root = Path.GetFullPath(ResourcePath.persistentBundlePath);
        var folder = Path.GetFullPath(scriptFolder);
        if (!ContentTrust.IsEnforced || !folder.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
        {
            return null;
        }

        var local = UpdateManager.GetInstance().LoadLocalFileList();
        return path =>
        {
            var name = Path.GetRelativePath(root, Path.GetFullPath(path)).Replace(Path.DirectorySeparatorChar, '/');
            if (local?.GetBundleInfo(name) is not { } entry)
            {
                return "the installed content's list does not name it";
            }

            return DownloadCheck.Matches(path, entry, out var reason) ? null : "it is not the file the installed content's list names (" + reason + ")";
        };
    }
}
