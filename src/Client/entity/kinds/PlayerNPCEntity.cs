/*
 * Builds a player-styled NPC body and starts the state machine chosen by its occupation.
 * CreateNPCInstance looks up the machine id and stores it in m_FsmId; BuildEntity reads it once
 * the base build returns, so the machine starts only if creation has run by then. Clear drops the
 * id again.
 */
using Tovrin.Common.Config;

/// <summary>
/// An NPC that looks like a player: built as an NPC, dressed by the player-model builder from its role record,
/// with the state machine "player_npc_fsm" gives its occupation.
/// </summary>
public class PlayerNPCEntity : NPCEntity
{
    public const string PlayerNpcFsmName = "player_npc_fsm";

    private static readonly Tovrin.Engine.Owned<CfgPlayerNpcFsmConfig?> s_fsmConfig = EntityStatics.Own<CfgPlayerNpcFsmConfig?>(null);

    private int m_FsmId = -1;

    /// <summary>The state machine the occupation's entry chose; -1 none.</summary>
    public int fsmId => m_FsmId;

    /// <summary>
    /// Loaded on first read and then shared by all instances; a null result is not kept, so the
    /// next read asks again.
    /// </summary>
    private static CfgPlayerNpcFsmConfig? FsmConfig =>
        s_fsmConfig.Value ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgPlayerNpcFsmConfig>(PlayerNpcFsmName);

    public override ActorInstance? CreateNPCInstance(CfgCreatureSheet? cfgCreature, bool use_fake, EEntityType entityType)
    {
        if (cfgCreature?.client_info == null || m_PBEntityData is not { fashion_view: { } fashions, role_main_data: { } role } || ArtOf(cfgCreature) is not { } art)
        {
            return null;
        }

        var occupation = (int)role.occup_type;
        // The first matching row wins: a row with occu 3 and fsm_id 7 gives occupation 3 the id 7,
        // while no config or no match gives -1.
        m_FsmId = FsmConfig?.info.FirstOrDefault(i => i != null && i.occu == occupation)?.fsm_id ?? -1;
        var request = new PlayerInstanceUtils.PlayerInstanceOtherData
        {
            user_high = true,
            is_show_weapon = false,
            layer = LayerUtils.PlayerLayer,
            mesh_use_mat = true,
            mesh_mat_type = art.mat_type,
            fx_type = EFxType.EFx_Player,
            priorityType = EActorPriorityType.EActorPriority_Player,
        };
        var model = PlayerInstanceUtils.CreateInstance(role.shenbing_id, occupation, fashions.show_data, request, []);
        if (model != null)
        {
            model.animatorCullingMode = Tovrin.Engine.AnimatorCullingMode.CullCompletely;
        }

        return model;
    }

    public override bool BuildEntity()
    {
        var built = base.BuildEntity();
        // Ids of 0 and below start nothing, and the returned result stays the base's either way.
        if (m_FsmId > 0 && ConfFSMUtils.GetConFsmInfo(m_FsmId) is { } fsm)
        {
            mStateManager?.InitStateInfo(fsm);
        }

        return built;
    }

    public override void Clear()
    {
        base.Clear();
        // CreateNPCInstance can return before writing the id, so a stale one would otherwise
        // survive into a later build.
        m_FsmId = -1;
    }
}
