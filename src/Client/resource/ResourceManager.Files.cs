using System.Collections;
using Tovrin.Common.Resource;
using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>Pictures and small files by address, outside the bundle pipeline.</summary>
public static partial class ResourceManager
{
    /// <summary>Files read by address are small documents and pictures; anything larger is refused.</summary>
    public const long MaxSyncReadBytes = 4 * 1024 * 1024;

    private const string FileScheme = "file://";

    private static readonly Owned<Dictionary<string, TextureAsset>> s_textureMaps = CacheStatics.OwnNew(static () => new Dictionary<string, TextureAsset>(StringComparer.Ordinal));
    private static readonly Owned<Dictionary<string, List<Action<TextureAsset>>>> s_textureLoadCallBack = CacheStatics.OwnNew(static () => new Dictionary<string, List<Action<TextureAsset>>>(StringComparer.Ordinal));

    public static Dictionary<string, TextureAsset> s_TextureMaps => s_textureMaps.Value;
    public static Dictionary<string, List<Action<TextureAsset>>> s_TextureLoadCallBack => s_textureLoadCallBack.Value;

    /// <summary>Number of fetches started (each cache miss starts one), for tests.</summary>
    [OwnedBy<CacheStatics>(0)] internal static partial int s_TextureFetches { get; set; }

    /// <summary>
    /// A picture by name: the cached one at once (no callback), else none while a fetch runs; the callback
    /// hears of the picture when a fetch succeeds.
    /// </summary>
    public static TextureAsset? LoadTexture(string key, bool is_streamingAssets, Action<TextureAsset>? call_back)
    {
        if (!string.IsNullOrEmpty(key) && s_TextureMaps.TryGetValue(key, out var cached))
        {
            return cached;
        }

        RegisterTextureCallBack(key, call_back);
        CoroutineManager.Instance.StartRoutine(LoadTextureAsync(key, is_streamingAssets));
        return null;
    }

    /// <summary>The login logo, fetched from the packaged assets ahead of the login screen.</summary>
    public static void PreLoadTexture() => LoadTexture(LoginManager.m_LogoResName, true, null);

    private static void RegisterTextureCallBack(string key, Action<TextureAsset>? call_back)
    {
        if (string.IsNullOrEmpty(key) || call_back == null)
        {
            return;
        }

        if (!s_TextureLoadCallBack.TryGetValue(key, out var waiters))
        {
            waiters = [];
            s_TextureLoadCallBack.Add(key, waiters);
        }

        if (!waiters.Contains(call_back))
        {
            waiters.Add(call_back);
        }
    }

    private static IEnumerator LoadTextureAsync(string key, bool is_streamingAssets)
    {
        if (string.IsNullOrEmpty(key))
        {
            yield break;
        }

        s_TextureFetches++;
        var address = (is_streamingAssets ? ResourcePath.wwwStreamingAssetsPath : ResourcePath.wwwPersistentDataPath) + key;
        // A fetch never answers inside the request: the picture arrives in a later frame. Pictures are
        // small local files, so the read itself is direct and bounded.
        yield return null;
        var bytes = ReadAddress(address, out var error);
        if (bytes == null)
        {
            Log.Warning("LoadTexture " + key + ": " + error);
            yield break;
        }

        TextureAsset texture;
        try
        {
            texture = new TextureAsset(key, bytes);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("LoadTexture " + key + ": " + e.Message);
            yield break;
        }

        TextureLoaded(key, BuildNewTexture(texture));
    }

    /// <summary>
    /// A fetched picture is already kept whole: pictures here have no device size reduction to undo, so the
    /// source is the full-size copy.
    /// </summary>
    public static TextureAsset BuildNewTexture(TextureAsset texture) => texture;

    private static void TextureLoaded(string key, TextureAsset? texture)
    {
        if (string.IsNullOrEmpty(key) || texture == null)
        {
            return;
        }

        s_TextureMaps.TryAdd(key, texture);
        if (!s_TextureLoadCallBack.Remove(key, out var waiters))
        {
            return;
        }

        foreach (var waiter in waiters)
        {
            CacheSupport.Guard(() => waiter(texture), "LoadTexture");
        }
    }

    /// <summary>
    /// All bytes of a packaged or downloaded file, read directly from disk and bounded in size; none (after
    /// logging) for an address outside those folders, a missing file or a read error.
    /// </summary>
    public static byte[]? GetWWWBytesByUrl(string url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return null;
        }

        try
        {
            var bytes = ReadAddress(url, out var error);
            if (bytes == null)
            {
                Log.Error("GetWWWBytesByUrl Error : " + Tovrin.Net.WebAddress.ForLog(error));
            }

            return bytes;
        }
        catch (Exception e)
        {
            Log.Error("GetWWWBytesByUrl Failed : " + e.Message);
            return null;
        }
    }

    /// <summary>Reads the file an address names when it lies inside the packaged or the writable folder.</summary>
    private static byte[]? ReadAddress(string address, out string error)
    {
        try
        {
            return ReadLocalFile(address, out error);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = address + ": " + e.Message;
            return null;
        }
    }

    private static byte[]? ReadLocalFile(string address, out string error)
    {
        var path = address.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase) ? address[FileScheme.Length..] : address;
        if (path.Contains("://", StringComparison.Ordinal))
        {
            error = "only local files are read: " + address;
            return null;
        }

        var full = Path.GetFullPath(path);
        if (!IsInside(full, ResourcePath.streamingAssetsPath) && !IsInside(full, ResourcePath.persistentDataPath))
        {
            error = "outside the content folders: " + address;
            return null;
        }

        var info = new FileInfo(full);
        if (!info.Exists)
        {
            error = "no file: " + address;
            return null;
        }

        if (info.Length > MaxSyncReadBytes)
        {
            error = $"{address} is larger than {MaxSyncReadBytes} bytes";
            return null;
        }

        error = "";
        return File.ReadAllBytes(full);
    }

    private static bool IsInside(string fullPath, string root)
    {
        var rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return fullPath.StartsWith(rootFull, StringComparison.Ordinal);
    }
}
