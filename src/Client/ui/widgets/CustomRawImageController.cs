using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The raw image of a panel that shows one role's own portrait (control kind 32): hidden while it has none, and
/// loading its portrait again when it is shown again.
/// </summary>
public class CustomRawImageController : Component
{
    [NotCloned]
    private RawImage? m_RawImage;
    [NotCloned]
    private int mRoleId;
    [NotCloned]
    private string mPortraitId = string.Empty;
    // One receiver per component, so asking twice for a loading portrait is called back once.
    [NotCloned]
    private Action<TextureAsset?>? m_onLoaded;

    public RawImage? rawImage => m_RawImage;

    /// <summary>Shows portrait <paramref name="portrait_id"/> of role <paramref name="role_id"/>; an empty id leaves it empty and hidden.</summary>
    public void SetCustomHead(int role_id, string? portrait_id)
    {
        ClearRawImage();
        if (m_RawImage == null || string.IsNullOrEmpty(portrait_id))
        {
            return;
        }

        mRoleId = role_id;
        mPortraitId = portrait_id;
        CustomHeadManager.GetInstance().LoadCustomHead(role_id, portrait_id, m_onLoaded ??= OnCustomHeadLoaded);
    }

    /// <summary>Empties and hides the raw image.</summary>
    public void ClearRawImage()
    {
        if (m_RawImage != null)
        {
            m_RawImage.Texture = null;
            m_RawImage.Enabled = false;
        }
    }

    private void OnCustomHeadLoaded(TextureAsset? texture)
    {
        Log.Info("OnCustomHeadLoaded");
        if (m_RawImage == null || !m_RawImage.IsAlive())
        {
            Log.Error("OnCustomHeadLoaded m_RawImage is null");
            return;
        }

        if (texture == null)
        {
            Log.Error("OnCustomHeadLoaded texture is null");
            return;
        }

        m_RawImage.Texture = texture;
        m_RawImage.Enabled = true;
    }

    protected override void Awake()
    {
        m_RawImage ??= GetComponent<RawImage>();
        if (m_RawImage is { Texture: null })
        {
            m_RawImage.Enabled = false;
        }
    }

    protected override void OnEnable()
    {
        if (mRoleId > 0 && mPortraitId.Length > 0)
        {
            SetCustomHead(mRoleId, mPortraitId);
        }
    }

    protected override void OnDisable() => ClearRawImage();

    protected override void OnDestroy()
    {
        if (Application.IsPlaying)
        {
            ClearRawImage();
        }
    }
}
