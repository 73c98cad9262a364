using System.Globalization;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;

namespace Portal;

/// <summary>
/// The cheapest chains of portals between scenes, by Dijkstra's algorithm over the graph of the named config
/// "scene_portal_config" (built once, at start-up). Portal weights are non-negative costs; summed in 64 bits, a
/// chain that would reach 2147483647 (the mark of an unreached scene) counts as no chain.
/// </summary>
public class PortalManager : BaseSingle<PortalManager>
{
    internal const string ConfigName = "scene_portal_config";

    private const int Unreached = int.MaxValue;

    private readonly List<ScenePortalsInfo> m_ScenePortalsInfoList = [];
    private readonly List<PortalPathInfo> m_PortalPaths = [];
    private readonly Dictionary<int, PortalPathInfo> m_PortalPathsById = [];
    private CfgScenePortalConfig? m_CfgScenePortalConfig;
    private bool m_ConfigRead;

    /// <summary>Builds the graph and marks the manager initialised.</summary>
    public override void OnInit()
    {
        BuildGraph();
        isInited = true;
    }

    /// <summary>The cheapest chain from the current scene; none without one.</summary>
    public PortalPathInfo? GetProtalPath(int targetSceneID) => GetProtalPath(GameSceneManager.GetInstance().scene_id, targetSceneID);

    /// <summary>The cheapest chain from one scene to another; none without one.</summary>
    public PortalPathInfo? GetProtalPath(int startSceneID, int targetSceneID)
    {
        m_PortalPaths.Clear();
        m_PortalPathsById.Clear();
        foreach (var node in m_ScenePortalsInfoList)
        {
            Entry(node.m_SceneID);
        }

        var start = Node(startSceneID);
        if (start == null)
        {
            Log.Error("Can't find the start node!!!");
        }
        else
        {
            var origin = Entry(startSceneID);
            origin.m_Weight = 0;
            origin.m_IsProcessed = true;
            foreach (var portal in start.m_PortalInfoList)
            {
                var target = Entry(portal.targetSceneID);
                if (portal.weight < target.m_Weight)
                {
                    target.m_Weight = portal.weight;
                    target.m_CfgPortalList = [portal.cfgPortal];
                }
            }

            Expand();
        }

        if (m_PortalPathsById.TryGetValue(targetSceneID, out var result) && result.m_Weight < Unreached)
        {
            return result;
        }

        Log.Warning(string.Format(CultureInfo.InvariantCulture, "Can't find the valid path!!! startSceneID:{0}    targetSceneID:{1}", startSceneID, targetSceneID));
        return null;
    }

    private void BuildGraph()
    {
        m_ScenePortalsInfoList.Clear();
        if (!m_ConfigRead)
        {
            m_CfgScenePortalConfig = XmlCfgManager.GetInstance().GetXmlConfigByName<CfgScenePortalConfig>(ConfigName);
            m_ConfigRead = true;
        }

        if (m_CfgScenePortalConfig?.scene is not { } scenes)
        {
            return;
        }

        foreach (var scene in scenes)
        {
            if (scene == null)
            {
                continue;
            }

            var node = new ScenePortalsInfo(scene.scene_id);
            foreach (var portal in scene.portal)
            {
                if (portal == null)
                {
                    continue;
                }

                if (portal.weight < 0)
                {
                    // A negative cost would let a chain grow cheaper forever; the portal is left out.
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "Scene ID : {0} has a portal to {1} of negative weight {2}; it is not used, please check the config：scene_portal_config.xml", scene.scene_id, portal.scene_id, portal.weight));
                    continue;
                }

                node.m_PortalInfoList.Add(new PortalInfo(scene.scene_id, portal.scene_id, portal.weight, portal));
            }

            m_ScenePortalsInfoList.Add(node);
        }
    }

    // Picks the cheapest unprocessed reached entry (the earliest on ties) and relaxes its portals, until none is left.
    private void Expand()
    {
        while (true)
        {
            PortalPathInfo? picked = null;
            foreach (var entry in m_PortalPaths)
            {
                if (!entry.m_IsProcessed && entry.m_Weight < Unreached && (picked == null || entry.m_Weight < picked.m_Weight))
                {
                    picked = entry;
                }
            }

            if (picked == null)
            {
                return;
            }

            picked.m_IsProcessed = true;
            if (Node(picked.m_SceneID) is not { } node)
            {
                continue;
            }

            foreach (var portal in node.m_PortalInfoList)
            {
                if (!m_PortalPathsById.TryGetValue(portal.targetSceneID, out var target))
                {
                    Log.Error(string.Format(CultureInfo.InvariantCulture, "Scene ID : {0} don't exist, please check the config：scene_portal_config.xml", portal.targetSceneID));
                    break;
                }

                long weight = (long)picked.m_Weight + portal.weight;
                if (weight < target.m_Weight)
                {
                    target.m_Weight = (int)weight;
                    target.m_CfgPortalList = [.. picked.m_CfgPortalList, portal.cfgPortal];
                }
            }
        }
    }

    private ScenePortalsInfo? Node(int sceneID) => m_ScenePortalsInfoList.Find(n => n.m_SceneID == sceneID);

    private PortalPathInfo Entry(int sceneID)
    {
        if (!m_PortalPathsById.TryGetValue(sceneID, out var entry))
        {
            entry = new PortalPathInfo(sceneID);
            m_PortalPathsById[sceneID] = entry;
            m_PortalPaths.Add(entry);
        }

        return entry;
    }
}
