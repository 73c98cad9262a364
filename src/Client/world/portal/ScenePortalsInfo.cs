namespace Portal;

/// <summary>A scene of the portal graph with its portals, in config order.</summary>
public class ScenePortalsInfo
{
    public ScenePortalsInfo(int sceneID) => m_SceneID = sceneID;

    public int m_SceneID { get; }

    public List<PortalInfo> m_PortalInfoList { get; } = [];
}
