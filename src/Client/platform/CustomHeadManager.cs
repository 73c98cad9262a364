using System.Collections;
using System.Globalization;
using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>
/// The roles' own portrait photos: one picture per portrait, cached as a file in the portrait folder ("head" under
/// the data folder) and kept loaded for the life of the process, delivered to every raw image that asks. A role's
/// portrait object lives in the object store (<see cref="CloudStorageTransfer"/>): the local player's fresh photo
/// ("image.jpg" in the folder) is uploaded and copied into the cache, other roles' portraits are downloaded into it.
/// The engine decodes PNG pictures only.
/// </summary>
public sealed class CustomHeadManager
{
    public const string HEAD_FOLDER = "head";

    /// <summary>A role's portrait object in the store: game id, role id.</summary>
    public const string HEAD_KEY = "{0}_{1}_head.jpg";

    /// <summary>A cached portrait file and its loaded picture: game id, role id, portrait id.</summary>
    public const string LOCAL_HEAD_KEY = "{0}_{1}_{2}_head.jpg";

    private static readonly Owned<CustomHeadManager> s_instance = PlatformStatics.OwnNew(static () => new CustomHeadManager());

    private readonly Dictionary<string, HeadTextureData> mTextureMaps = new(StringComparer.Ordinal);

    public static CustomHeadManager GetInstance() => s_instance.Value;

    /// <summary>The portrait folder.</summary>
    public static string HeadFolder => Path.Combine(ResourcePath.persistentDataPath, HEAD_FOLDER);

    /// <summary>The fresh photo the channel writes after taking or picking one.</summary>
    public const string FRESH_PHOTO = "image.jpg";

    public static string FreshPhotoPath => Path.Combine(HeadFolder, FRESH_PHOTO);

    /// <summary>The store key of a role's portrait object.</summary>
    public static string HeadKey(int role_id) => string.Format(CultureInfo.InvariantCulture, HEAD_KEY, ServerManager.instance.gameId, role_id);

    // The local player's role id, 0 without a player with role data.
    private static int LocalRoleId() => EntityManager.GetInstance().userEntity is { pbRoleMainData: not null } user ? user.roleID : 0;

    /// <summary>Uploads the fresh photo as the local player's portrait; nothing without the photo or the player.</summary>
    public void UploadCustomHead()
    {
        Log.Info("UploadCustomHead");
        if (!File.Exists(FreshPhotoPath) || LocalRoleId() is not (> 0 and var role))
        {
            return;
        }

        CloudStorageTransfer.Instance.Upload(HeadKey(role), FreshPhotoPath);
    }

    /// <summary>Puts the fresh photo into the cache under the role's new portrait id.</summary>
    public void CopyUserCustomHead(int role_id, string? portrait_id)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "CopyUserCustomHead {0} {1}", role_id, portrait_id));
        if (string.IsNullOrEmpty(portrait_id) || !File.Exists(FreshPhotoPath))
        {
            return;
        }

        var name = LocalHeadKey(role_id, portrait_id);
        if (Path.GetFileName(name) != name)
        {
            Log.Warning("CopyUserCustomHead: not a portrait id");
            return;
        }

        File.Copy(FreshPhotoPath, Path.Combine(HeadFolder, name), overwrite: true);
    }

    /// <summary>Deletes the local player's portrait object from the store.</summary>
    public void DeleteObject()
    {
        if (LocalRoleId() is > 0 and var role)
        {
            CloudStorageTransfer.Instance.DeleteObj(HeadKey(role));
        }
    }

    /// <summary>The cache file name of a portrait.</summary>
    public static string LocalHeadKey(int role_id, string portrait_id) =>
        string.Format(CultureInfo.InvariantCulture, LOCAL_HEAD_KEY, ServerManager.instance.gameId, role_id, portrait_id);

    /// <summary>
    /// Delivers portrait <paramref name="portrait_id"/> of a role to <paramref name="call_back"/>: at once when loaded,
    /// else when its cached file has loaded. A portrait id that could name a path outside the folder is refused.
    /// </summary>
    public void LoadCustomHead(int role_id, string? portrait_id, Action<TextureAsset?>? call_back)
    {
        Log.Info("LoadCustomHead " + role_id.ToString(CultureInfo.InvariantCulture) + ", " + portrait_id);
        if (string.IsNullOrEmpty(portrait_id))
        {
            return;
        }

        var name = LocalHeadKey(role_id, portrait_id);
        if (Path.GetFileName(name) != name)
        {
            Log.Warning("LoadCustomHead: not a portrait id");
            return;
        }

        var loading = mTextureMaps.ContainsKey(name);
        Register(name, call_back);
        if (loading)
        {
            return;
        }

        Directory.CreateDirectory(HeadFolder);
        if (File.Exists(Path.Combine(HeadFolder, name)))
        {
            CoroutineManager.Instance.StartRoutine(LoadTextureByWWW(name));
        }
        else
        {
            CoroutineManager.Instance.StartRoutine(DownloadCustomHead(role_id, name));
        }
    }

    // The store reports the finished download ("HeadImageDownloadCallback"), which starts the load; while the
    // client setting "customer_head_flag" is 0 or less the load also starts here, at once.
    private IEnumerator DownloadCustomHead(int role_id, string fileName)
    {
        yield return CloudStorageTransfer.Instance.DownloadAsync(HeadKey(role_id), HeadFolder, fileName);
        if (!File.Exists(Path.Combine(HeadFolder, fileName)))
        {
            // Nothing arrived: forget the request so a later one looks again.
            mTextureMaps.Remove(fileName);
        }
        else if (SettingMgr.GetInstance().customer_head_flag <= 0)
        {
            CoroutineManager.Instance.StartRoutine(LoadTextureByWWW(fileName));
        }
    }

    /// <summary>A portrait file arrived in the folder (as <paramref name="fileName"/>, or its ".tmp" copy when renaming).</summary>
    public void DownLoadComplete(string fileName, bool rename)
    {
        Log.Info("DownLoadComplete fileName = " + fileName + ", rename = " + (rename ? "True" : "False"));
        if (Path.GetFileName(fileName) != fileName || fileName.Length == 0)
        {
            return;
        }

        var path = Path.Combine(HeadFolder, fileName);
        if (rename && File.Exists(path + ".tmp"))
        {
            File.Move(path + ".tmp", path, overwrite: true);
        }

        if (File.Exists(path))
        {
            CoroutineManager.Instance.StartRoutine(LoadTextureByWWW(fileName));
        }
        else
        {
            Log.Error("DownLoadComplete Not Exists ------> " + path);
        }
    }

    private void Register(string name, Action<TextureAsset?>? call_back)
    {
        if (call_back == null)
        {
            mTextureMaps.TryAdd(name, new HeadTextureData());
            return;
        }

        if (!mTextureMaps.TryGetValue(name, out var data))
        {
            mTextureMaps.Add(name, new HeadTextureData { call_backs = { call_back } });
        }
        else if (data.texture is { } texture)
        {
            data.call_backs.Remove(call_back);
            Deliver(call_back, texture);
        }
        else if (!data.call_backs.Contains(call_back))
        {
            data.call_backs.Add(call_back);
        }
    }

    private IEnumerator LoadTextureByWWW(string fileName)
    {
        Log.Info("LoadTextureByWWW fileName = " + fileName);
        var address = "file://" + Path.Combine(HeadFolder, fileName);
        yield return null;
        var bytes = ResourceManager.GetWWWBytesByUrl(address);
        TextureAsset? texture = null;
        try
        {
            texture = bytes == null ? null : new TextureAsset(fileName, bytes);
        }
        catch (InvalidDataException e)
        {
            Log.Error(address + " " + e.Message);
        }

        if (texture == null)
        {
            mTextureMaps.Remove(fileName);
            Log.Error(address + " texture null");
            yield break;
        }

        if (!mTextureMaps.TryGetValue(fileName, out var data))
        {
            Log.Error(fileName + " data null");
            yield break;
        }

        data.texture = texture;
        var waiting = data.call_backs.ToArray();
        data.call_backs.Clear();
        foreach (var call_back in waiting)
        {
            Deliver(call_back, texture);
        }
    }

    private static void Deliver(Action<TextureAsset?> call_back, TextureAsset texture)
    {
        try
        {
            call_back(texture);
        }
        catch (Exception e)
        {
            Log.Error("A portrait's receiver failed", e);
        }
    }

    /// <summary>A portrait's picture (none while it loads) and who waits for it.</summary>
    public sealed class HeadTextureData
    {
        public TextureAsset? texture;

        public List<Action<TextureAsset?>> call_backs { get; } = [];
    }
}
