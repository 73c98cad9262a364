using Tovrin.Engine;

/// <summary>Unload policy and shared textures. Holds nothing to preload or unload until the resource pipeline is built.</summary>
public static class ResourceManager
{
    /// <summary>Packaged files read synchronously are small documents; anything larger is refused.</summary>
    public const long MaxSyncReadBytes = 4 * 1024 * 1024;

    public static void PreLoadTexture()
    {
    }

    public static void Update()
    {
    }

    /// <summary>
    /// All bytes at a packaged address, read on the calling thread; null (logged) when the file is missing or
    /// unreadable. Only "file:" addresses are read: a remote address would block the frame loop.
    /// </summary>
    public static byte[]? GetWWWBytesByUrl(string url)
    {
        try
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !uri.IsFile)
            {
                Log.Error("GetWWWBytesByUrl Error : " + Tovrin.Net.WebAddress.ForLog(url));
                return null;
            }

            var info = new FileInfo(uri.LocalPath);
            if (!info.Exists || info.Length > MaxSyncReadBytes)
            {
                Log.Error("GetWWWBytesByUrl Error : " + Tovrin.Net.WebAddress.ForLog(url));
                return null;
            }

            return File.ReadAllBytes(info.FullName);
        }
        catch (Exception e) when (AtomicFile.IsIoFailure(e))
        {
            Log.Error("GetWWWBytesByUrl Failed : " + e.Message);
            return null;
        }
    }
}
