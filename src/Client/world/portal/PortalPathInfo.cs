using System.Globalization;
using System.Text;
using Tovrin.Common.Config;

namespace Portal;

/// <summary>One scene's entry in a portal query: the cheapest chain found to it, and its summed weight.</summary>
public class PortalPathInfo
{
    public PortalPathInfo(int sceneID) => m_SceneID = sceneID;

    public int m_SceneID { get; }

    /// <summary>2147483647 while the scene is not reached.</summary>
    public int m_Weight { get; internal set; } = int.MaxValue;

    public bool m_IsProcessed { get; internal set; }

    /// <summary>The portals to pass, in order, from the start scene to this one.</summary>
    public List<CfgPortal> m_CfgPortalList { get; internal set; } = [];

    public int sceneID => m_SceneID;

    public int weight => m_Weight;

    public List<CfgPortal> cfgPortalList => m_CfgPortalList;

    public bool isProcessed => m_IsProcessed;

    public override string ToString()
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"[SceneID:{m_SceneID} isPorcessed:{m_IsProcessed} weight:{m_Weight}]");
        foreach (var portal in m_CfgPortalList)
        {
            text.Append('\n').Append(CultureInfo.InvariantCulture, $" Node ====> position:({portal.posX},{portal.posY},{portal.posZ}) scene_id:{portal.scene_id}");
        }

        return text.ToString();
    }
}
