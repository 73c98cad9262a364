using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// Shows one picture by name in a raw image: loads it through the UI resource cache holding exactly one reference on
/// the picture it shows (or is loading), waits for its bundle on a partial install, and can grey it.
/// </summary>
public class RawImageController : Component
{
    [NotCloned]
    private RawImage? m_RawImage;
    [NotCloned]
    private string m_RawImageName = "";
    [NotCloned]
    private long m_uMiniResRegisterID = -1;

    public RawImage? rawImage => m_RawImage;

    /// <summary>The key of the picture shown or loading; empty for none.</summary>
    public string rawImageName => m_RawImageName;

    /// <summary>Whether a download of the picture's bundle is awaited.</summary>
    public bool isWaitingForDownload => m_uMiniResRegisterID != -1;

    /// <summary>Shows the picture "folder/name" (the name alone without a folder); an empty name clears.</summary>
    public void SetRawImage(string? folderName, string? resName)
    {
        if (string.IsNullOrEmpty(resName))
        {
            ClearRawImage();
            return;
        }

        var key = string.IsNullOrEmpty(folderName) ? resName : folderName + "/" + resName;
        if (Refused(key) || string.Equals(key, m_RawImageName, StringComparison.Ordinal) || WaitForBundle(key))
        {
            return;
        }

        Release();
        Load(key, false);
    }

    /// <summary>
    /// Shows the picture <paramref name="resName"/>; an empty name clears. <paramref name="isClear"/> blanks the image
    /// at once instead of keeping the old picture until the new one is there; <paramref name="isLoading"/> loads with
    /// the loading screen's priority (and keeps the old picture while a download is awaited).
    /// </summary>
    public void SetRawImage(string? resName, bool isClear, bool isLoading)
    {
        if (string.IsNullOrEmpty(resName))
        {
            ClearRawImage();
            return;
        }

        if (Refused(resName) || string.Equals(resName, m_RawImageName, StringComparison.Ordinal))
        {
            return;
        }

        if (!BundlePresent(resName, out var missing))
        {
            if (isClear && !isLoading)
            {
                ClearRawImage();
            }

            if (CheckNeedMiniResUpdate(resName, missing))
            {
                return;
            }
        }

        if (isClear)
        {
            ClearRawImage();
        }
        else
        {
            Release();
        }

        Load(resName, isLoading);
    }

    /// <summary>Greys (true) or restores the picture through the grey UI shader; nothing without a texture.</summary>
    public void SetGray(bool state) => UGUISprite.SetGray(m_RawImage, state);

    public void SetImageBlack() => SetPlainColor(Color.Black);

    public void SetImageWhite() => SetPlainColor(Color.White);

    /// <summary>Gives the picture's reference back, blanks and disables the image and drops an awaited download.</summary>
    public void ClearRawImage()
    {
        Release();
        m_RawImageName = "";
        if (m_RawImage.IsAlive())
        {
            m_RawImage.Texture = null;
            m_RawImage.Enabled = false;
        }
    }

    /// <summary>The load answer: a late one for a picture since replaced is ignored; no texture clears.</summary>
    public void OnLoaded(string texKey, TextureAsset? texture)
    {
        if (!string.Equals(texKey, m_RawImageName, StringComparison.Ordinal))
        {
            return;
        }

        if (!m_RawImage.IsAlive() || texture == null)
        {
            ClearRawImage();
            return;
        }

        m_RawImage.Enabled = true;
        m_RawImage.Texture = texture;
    }

    /// <summary>
    /// On a partial install with bundles missing for the picture: puts them first in the download and awaits them.
    /// False (load at once) on a complete install, with nothing missing, or when nothing is left to await.
    /// </summary>
    public bool CheckNeedMiniResUpdate(string resName, List<string>? missingList) =>
        MiniResWait.Start(ref m_uMiniResRegisterID, resName, missingList, OnMiniResUpdateComplete);

    /// <summary>The awaited download ended: on success the picture it was for loads; a failure leaves all as it was.</summary>
    public void OnMiniResUpdateComplete(bool isSuccess, object?[]? args)
    {
        m_uMiniResRegisterID = -1;
        if (isSuccess && args is [string { Length: > 0 } key, ..])
        {
            Release();
            Load(key, false);
        }
    }

    protected override void Awake()
    {
        m_RawImage = GetComponent<RawImage>() ?? Owner.AddComponent<RawImage>();
        if (m_RawImage.Texture == null)
        {
            m_RawImage.Enabled = false;
        }
    }

    protected override void OnDestroy()
    {
        if (GameFlags.is_playing)
        {
            ClearRawImage();
        }
    }

    /// <summary>
    /// Picture names come from scripts and become package paths: a name that could leave the package folder loads
    /// nothing and leaves the picture shown.
    /// </summary>
    private static bool Refused(string key) => !ResourcePath.IsSafeBundlePath(key);

    private bool WaitForBundle(string key) => !BundlePresent(key, out var missing) && CheckNeedMiniResUpdate(key, missing);

    private static bool BundlePresent(string key, out List<string>? missing)
    {
        missing = null;
        return MiniClientManager.GetInstance().CheckResExistByName(key, EBundleType.EBundle_UIIcon, ref missing, false);
    }

    private void Load(string key, bool isLoading)
    {
        m_RawImageName = key;
        UIResManager.instance.LoadTexture(key, OnLoaded, isLoading);
    }

    /// <summary>Drops the reference on the picture named now and any awaited download.</summary>
    private void Release()
    {
        UIResManager.instance.RemoveRawImageResRef(m_RawImageName);
        CancelWait();
    }

    private void CancelWait() => MiniResWait.Cancel(ref m_uMiniResRegisterID);

    private void SetPlainColor(Color color)
    {
        if (!m_RawImage.IsAlive())
        {
            ClearRawImage();
            return;
        }

        m_RawImage.Enabled = true;
        m_RawImage.Color = color;
    }
}
