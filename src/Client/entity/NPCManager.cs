using Tovrin.Common;
using Tovrin.Common.Config;

/// <summary>The NPCs' behaviour config (registered manager): which scenes a client-only NPC belongs to, read once it exists.</summary>
public class NPCManager : BaseSingle<NPCManager>
{
    public const string NpcBehaviourConfigName = "npc_behaviour_config";

    private CfgNPCBehaviourConfig? m_NpcBehaviourConfig;

    public override void OnInit() => isInited = true;

    /// <summary>The first entry for the sheet id; none without one or without the config.</summary>
    public CfgNPCBehaviourInfo? GetNPCBehaviourInfo(int sheetID)
    {
        m_NpcBehaviourConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgNPCBehaviourConfig>(NpcBehaviourConfigName);
        return m_NpcBehaviourConfig?.npc_info.FirstOrDefault(i => i != null && i.npc_sheet_id == sheetID);
    }
}
