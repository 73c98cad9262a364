using Tovrin.Common;

/// <summary>
/// The UI scenes that show models behind panels (registered manager). Until the backdrops exist it keeps
/// which backdrop each panel asked for and whether it is shown.
/// </summary>
public partial class TovrinUISceneManager : BaseSingle<TovrinUISceneManager>
{
    private readonly Dictionary<string, bool> m_Shown = new(StringComparer.Ordinal);

    /// <summary>Backdrops by name and whether each is shown.</summary>
    internal IReadOnlyDictionary<string, bool> shownScenes => m_Shown;

    /// <summary>The backdrop shown last; none while none was ever shown.</summary>
    public string? curBgName { get; private set; }

    public void LoadUISceneBg(string sceneName, string panelName)
    {
        _ = panelName;
        if (!string.IsNullOrEmpty(sceneName))
        {
            m_Shown[sceneName] = true;
            curBgName = sceneName;
        }
    }

    /// <summary>Switches to a wardrobe backdrop; nothing for an empty name or the backdrop already shown.</summary>
    public void PreviewWardrobeScene(string? bgName)
    {
        if (!string.IsNullOrEmpty(bgName) && bgName != curBgName)
        {
            LoadUISceneBg(bgName, string.Empty);
        }
    }

    public void SetSceneActive(string sceneName, bool active, bool checkPreview)
    {
        _ = checkPreview;
        if (!string.IsNullOrEmpty(sceneName) && m_Shown.ContainsKey(sceneName))
        {
            m_Shown[sceneName] = active;
        }
    }

    public void ClearObj() => m_Shown.Clear();

    public override void OnInit() => isInited = true;
}
