using System.Numerics;
using PBProto;
using Tovrin.Common.Config;

/// <summary>
/// A character (player, NPC, pet). Until the entity model is built it holds its buffs, attack flag, creature row,
/// move module and fly status, and moves by being placed where it is asked to go.
/// </summary>
public class CharacterEntity : BaseEntity
{
    private CfgCreatureSheet? m_CreatureSheet;
    private bool m_CreatureLooked;

    public CharacterEntity(int entityID, EEntityType type)
        : base(entityID, type) => moveModule = new MoveModule(this);

    public MoveModule? moveModule { get; protected set; }

    /// <summary>The automation controller driving this character; none unless auto-play gave it one.</summary>
    public AIController? AIController { get; set; }

    public EFlyStateType flyStatus { get; private set; } = EFlyStateType.EFlyState_Normal;

    public bool isFlying => flyStatus != EFlyStateType.EFlyState_Normal;

    public bool isFlyingNormal => flyStatus is EFlyStateType.EFlyState_Fly or EFlyStateType.EFlyState_Gliding;

    public bool isFlyingSkill => flyStatus == EFlyStateType.EFlyState_Skill;

    /// <summary>The navigation areas the character's paths may use: walkable and centre-walkable, and fly while flying.</summary>
    public int pathLayer =>
        isFlying ? LayerUtils.ToMask(LayerUtils.AreaWalkable, LayerUtils.AreaCenterWalkable, LayerUtils.AreaFly)
            : LayerUtils.ToMask(LayerUtils.AreaWalkable, LayerUtils.AreaCenterWalkable);

    /// <summary>Whether the character may be moved by hand now; always, until control states exist.</summary>
    public virtual bool CanManualMove(bool hasPrompt) => true;

    /// <summary>
    /// Asks the character to move towards a point; until the movement strategies exist it is placed there at once.
    /// </summary>
    public virtual bool MoveToPosition(Vector3 targetPos, Vector3 moveForword, float speed) =>
        moveModule?.ClientSetEntityMoveData(targetPos, moveForword, speed) ?? false;

    /// <summary>Sets the fly status; <paramref name="report"/> would tell the server once flight is built.</summary>
    public virtual void SetFlyStatus(EFlyStateType status, bool report, bool force)
    {
        _ = report;
        _ = force;
        flyStatus = status;
    }

    /// <summary>The local player mounts through the scripts.</summary>
    public void OnRideMount()
    {
        if (IsUser())
        {
            Util.CallMethod("CallMethodFromHost", "OnUserRideMount");
        }
    }

    public BuffModule buffModule { get; } = new();

    public bool can_attack { get; set; } = true;

    /// <summary>The creature sheet id from the entity data; 0 when it has none.</summary>
    public int creatureSheetId { get; set; }

    /// <summary>The creature sheet row, looked up once; absent without an id or a row.</summary>
    public CfgCreatureSheet? cfgCreatureSheet
    {
        get
        {
            if (!m_CreatureLooked && creatureSheetId != 0)
            {
                m_CreatureSheet = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgCreatureSheet>(creatureSheetId);
                m_CreatureLooked = true;
            }

            return m_CreatureSheet;
        }
    }
}
