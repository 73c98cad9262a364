using Tovrin.Common.IconAtlas;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>Finds the atlas of a group (installed by the atlas manager); none while no atlases exist.</summary>
public delegate RenderTextureAtlas? LoadRenderTexAtlasEvent(string group);

/// <summary>
/// Shows one icon by name from its group's run-time atlas through the raw image on its object: the image draws the
/// atlas texture (its material's) over the icon's slot. The icon is held while the widget is enabled and let go
/// when it is disabled, so the atlas can reuse the slot. On a partial install a missing icon is downloaded first.
/// </summary>
public sealed partial class UIRenderTextureAtlasIcon : Component
{
    public const string DefaultGroup = "common";

    public string m_AtlasGroup = DefaultGroup;

    [NotCloned]
    private string m_LastIcon = "";
    [NotCloned]
    private RenderTextureAtlas? m_RenderTextureAtlas;
    [NotCloned]
    private RawImage? m_RawImage;
    [NotCloned]
    private long m_uMiniResRegisterID = -1;

    [OwnedBy<UiStatics>(null)] public static partial LoadRenderTexAtlasEvent? s_OnLoadRenderTexAtlasEvent { get; set; }

    /// <summary>The icon last asked for.</summary>
    public string iconName => m_LastIcon;

    public bool isWaitingForDownload => m_uMiniResRegisterID != -1;

    /// <summary>The group; a new one moves the icon shown to the new group's atlas.</summary>
    public string atlasGroup
    {
        get => m_AtlasGroup;
        set
        {
            if (string.Equals(value, m_AtlasGroup, StringComparison.Ordinal))
            {
                return;
            }

            var icon = m_LastIcon;
            SetIcon(null);
            m_RenderTextureAtlas = null;
            m_AtlasGroup = value ?? "";
            SetIcon(icon);
        }
    }

    public RenderTextureAtlas? atlas
    {
        get
        {
            if (m_RenderTextureAtlas is null && s_OnLoadRenderTexAtlasEvent is { } hook)
            {
                m_RenderTextureAtlas = hook(m_AtlasGroup);
            }

            return m_RenderTextureAtlas;
        }
    }

    public void SetIcon(string? iconStr)
    {
        iconStr ??= "";
        if (m_RawImage is not null && m_RawImage.Texture is not null)
        {
            m_RawImage.Texture = null;
        }

        if (atlas is not { } current)
        {
            return;
        }

        if (IsActiveAndEnabled && m_LastIcon.Length > 0)
        {
            try
            {
                current.ReleaseIcon(m_LastIcon);
            }
            catch (Exception e)
            {
                Log.Error("Releasing the icon " + m_LastIcon + " failed: " + e.Message);
            }
        }

        m_LastIcon = iconStr;
        if (!IsActiveAndEnabled)
        {
            return;
        }

        UiMaterial? material = null;
        Rect uv = default;
        if (iconStr.Length > 0)
        {
            List<string>? missing = null;
            if (MiniClientManager.GetInstance().CheckResExistByName(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}/{1}", "icon", iconStr),
                EBundleType.EBundle_UIIcon, ref missing, false))
            {
                current.GetIconRes(iconStr, null, out material, out uv);
            }
            else
            {
                CheckNeedMiniResUpdate(iconStr, missing);
                material = current.GetDefaultMaterial();
            }
        }

        Show(material, uv);
    }

    public bool CheckNeedMiniResUpdate(string iconStr, List<string>? missingList) =>
        MiniResWait.Start(ref m_uMiniResRegisterID, iconStr, missingList, OnMiniResUpdateComplete);

    public void OnMiniResUpdateComplete(bool isSuccess, object?[]? args)
    {
        m_uMiniResRegisterID = -1;
        if (!isSuccess)
        {
            return;
        }

        var name = args is [string s, ..] ? s : "";
        if (name.Length > 0 && name == m_LastIcon && IsActiveAndEnabled && atlas is { } current)
        {
            current.GetIconRes(name, null, out var material, out var uv);
            Show(material, uv);
        }
    }

    public void ClearMiniResRegisterEvent() => MiniResWait.Cancel(ref m_uMiniResRegisterID);

    /// <summary>Shows nothing and drops an awaited download; the icon stays held and remembered.</summary>
    public void ClearIcon()
    {
        if (m_RawImage is not null)
        {
            m_RawImage.Material = null;
        }

        ClearMiniResRegisterEvent();
    }

    public void SetGray(bool isGray)
    {
        if (m_RawImage is not null)
        {
            m_RawImage.Color = isGray ? new Color(0f, 1f, 0f, 1f) : Color.White;
        }
    }

    /// <summary>Whether the icon's raw image catches the pointer.</summary>
    public void SetRaycastTarget(bool on)
    {
        if (m_RawImage is not null)
        {
            m_RawImage.RaycastTarget = on;
        }
    }

    public int GetDepth() => m_RawImage?.Depth ?? 0;

    public void SetDepth(int depth) => _ = depth;

    public int GetWidth() => 0;

    protected override void Awake() => m_RawImage = GetComponent<RawImage>();

    protected override void OnEnable()
    {
        if (m_LastIcon.Length > 0)
        {
            var icon = m_LastIcon;
            m_LastIcon = "";
            SetIcon(icon);
        }
    }

    protected override void OnDisable()
    {
        if (!GameFlags.is_playing)
        {
            return;
        }

        if (m_LastIcon.Length > 0 && atlas is { } current)
        {
            current.ReleaseIcon(m_LastIcon);
        }

        ClearMiniResRegisterEvent();
    }

    private void Show(UiMaterial? material, Rect uv)
    {
        if (m_RawImage is not null)
        {
            m_RawImage.Material = material;
            m_RawImage.UvRect = uv;
        }
    }
}
