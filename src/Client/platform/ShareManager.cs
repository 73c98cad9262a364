using System.Collections;
using System.Globalization;
using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// Screenshots for the scripts' share screens (registered manager): one picture of the finished frame at a scale of
/// the screen, kept as the share image in the data folder, shown again in a raw image, handed to the channel's image
/// share or saved to the album (the "Pictures" folder under the data folder on the desktop). It also switches single
/// layers of the main camera so a screenshot can leave parts of the world out.
/// The engine reads back the window's whole frame: the camera kinds decide whether anything is captured, and a
/// picture of the UI cameras alone waits for the renderer's off-screen read-back. The engine's pictures are PNG only
/// (no JPEG codec ships), so the share image and album copies are PNG files.
/// </summary>
public class ShareManager : BaseSingle<ShareManager>
{
    /// <summary>The file name of the share image in the data folder; every screenshot replaces it.</summary>
    public const string ShareTextureName = "wxshare.png";

    /// <summary>The album's folder under the data folder.</summary>
    public const string AlbumFolder = "Pictures";

    /// <summary>The message code the scripts show when a picture reached the album.</summary>
    public const int SavedToAlbumMsgCode = 58001;

    /// <summary>The camera kinds of <see cref="TakePhoto"/>.</summary>
    public enum CameraMuliType
    {
        CameraMuliType_SceneUI = 1,
        CameraMuliType_UI = 2,
    }

    /// <summary>The share image's full path.</summary>
    public static string ShareImagePath => Path.Combine(ResourcePath.persistentDataPath, ShareTextureName);

    public override void OnInit() => isInited = true;

    /// <summary>A screenshot of camera kind <paramref name="camera_type"/> at <paramref name="lv"/> times the screen size.</summary>
    public void TakePhoto(int camera_type, float lv) =>
        Capture(lv, camera_type is (int)CameraMuliType.CameraMuliType_SceneUI or (int)CameraMuliType.CameraMuliType_UI);

    /// <summary>A screenshot of the listed cameras (1 main, 2 UI, 3 UI share); an empty list gives a transparent picture.</summary>
    public void TakePhotoEx(int[]? camera_types, float lv) => Capture(lv, camera_types?.Any(static c => c is >= 1 and <= 3) == true);

    /// <summary>The picture size for a scale of the screen: each side truncated toward zero.</summary>
    public static (int Width, int Height) PhotoSize(int screenWidth, int screenHeight, float lv) =>
        ((int)(screenWidth * lv), (int)(screenHeight * lv));

    /// <summary>Loads the share image into <paramref name="rawImage"/> a frame later; a missing image or file leaves it as it was.</summary>
    public IEnumerator ReLoadShareImage(RawImage? rawImage)
    {
        yield return null;
        if (rawImage == null || !rawImage.IsAlive())
        {
            yield break;
        }

        var bytes = ResourceManager.GetWWWBytesByUrl("file://" + ShareImagePath);
        if (bytes == null)
        {
            yield break;
        }

        TextureAsset texture;
        try
        {
            texture = new TextureAsset(ShareTextureName, bytes);
        }
        catch (InvalidDataException e)
        {
            Log.Warning("ReLoadShareImage: " + e.Message);
            yield break;
        }

        rawImage.Enabled = true;
        rawImage.Texture = texture;
    }

    /// <summary>Hands the share image to the channel's image share while the player is in the world.</summary>
    public void ShareJump(int plaform, string? des)
    {
        if (EntityManager.GetInstance().userEntity != null)
        {
            YqSDKInterface.Instance.SDKFacebookImgShare(ShareImagePath);
        }
    }

    /// <summary>Copies the share image into the album; 1 (and the scripts' saved message) when it is there, else 0.</summary>
    public int SavePhoto()
    {
        if (!PluginTool.SavePhoto2Album(ShareImagePath, AlbumFileName(SystemClock.Now)))
        {
            return 0;
        }

        CallLuaMethodManager.ParseMsgCode([SavedToAlbumMsgCode]);
        return 1;
    }

    /// <summary>The album name of a picture saved at <paramref name="localTime"/>, to the second.</summary>
    public static string AlbumFileName(DateTime localTime) => string.Format(
        CultureInfo.InvariantCulture,
        "qorp_{0}_{1}_{2}_{3}_{4}_{5}.png",
        localTime.Year,
        localTime.Month,
        localTime.Day,
        localTime.Hour,
        localTime.Minute,
        localTime.Second);

    /// <summary>Hides one layer (<paramref name="mask"/> modulo 32) from the main camera, so a screenshot can leave it out.</summary>
    public void CloseMainCullingMask(int mask)
    {
        if (Camera.Main is { } camera)
        {
            camera.CullingMask &= ~(1 << Bit(mask));
        }
    }

    /// <summary>Shows one layer (<paramref name="mask"/> modulo 32) on the main camera again.</summary>
    public void OpenMainCullingMask(int mask)
    {
        if (Camera.Main is { } camera)
        {
            camera.CullingMask |= 1 << Bit(mask);
        }
    }

    /// <summary>The main camera renders every layer.</summary>
    public void SetMainCullingMask()
    {
        if (Camera.Main is { } camera)
        {
            camera.CullingMask = -1;
        }
    }

    // A negative layer number counts from the top, as the modulo of a shift count does.
    private static int Bit(int mask) => ((mask % 32) + 32) % 32;

    // The UI draws as an overlay when no camera carries it, so only the main camera has to exist.
    private static void Capture(float lv, bool withFrame)
    {
        if (Camera.Main == null)
        {
            return;
        }

        var (width, height) = PhotoSize(Screen.Width, Screen.Height, lv);
        if (width is < 1 or > RenderTexture.MaxSize || height is < 1 or > RenderTexture.MaxSize)
        {
            Log.Warning($"TakePhoto: a {width} x {height} picture cannot be made");
            return;
        }

        FrameCapture.Request(width, height, withFrame, Save);
    }

    private static void Save(byte[]? png)
    {
        if (png == null)
        {
            Log.Error("TakePhoto: the picture could not be encoded");
            return;
        }

        var path = ShareImagePath;
        try
        {
            AtomicFile.Write(path, png);
        }
        catch (Exception e) when (AtomicFile.IsIoFailure(e))
        {
            Log.Error("TakePhoto: could not write " + path + ": " + e.Message);
            return;
        }

        Log.Info("pic saved at : " + path);
        CallLuaMethodManager.TakePhotoSuc();
    }
}
