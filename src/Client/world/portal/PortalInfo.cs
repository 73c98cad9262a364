using Tovrin.Common.Config;

namespace Portal;

/// <summary>A portal of the graph: the scene that lists it, where it leads and what passing it costs.</summary>
public class PortalInfo
{
    public PortalInfo(int staSceneID, int targetSceneID, int weight, CfgPortal cfgPortal)
    {
        this.staSceneID = staSceneID;
        this.targetSceneID = targetSceneID;
        this.weight = weight;
        this.cfgPortal = cfgPortal;
    }

    public int staSceneID { get; }

    public int targetSceneID { get; }

    public int weight { get; }

    public CfgPortal cfgPortal { get; }
}
