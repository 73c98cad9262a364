using Tovrin.Common;

/// <summary>
/// The UI scenes that show models behind panels (registered manager). Until the backdrops exist it keeps
/// which backdrop each panel asked for and whether it is shown.
/// </summary>
public class TovrinUISceneManager : BaseSingle<TovrinUISceneManager>
{
    private readonly Dictionary<string, bool> m_Shown = new(StringComparer.Ordinal);

    /// <summary>Backdrops by name and whether each is shown.</summary>
    internal IReadOnlyDictionary<string, bool> shownScenes => m_Shown;

    public void LoadUISceneBg(string sceneName, string panelName)
    {
        _ = panelName;
        if (!string.IsNullOrEmpty(sceneName))
        {
            m_Shown[sceneName] = true;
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
