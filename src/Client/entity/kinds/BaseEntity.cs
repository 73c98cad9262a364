using Tovrin.Common.Resource;
using System.Numerics;
using PBProto;
using Tovrin.Engine;

/// <summary>
/// The root of every entity in the registry: its id and server record, logic and show state, world and logic
/// positions and rotation, the placeholder flags of the show policy, the effects attached to its model, the ids of
/// the entities it holds, and the display that links it to its actor. It has no scene object of its own.
/// </summary>
public abstract class BaseEntity
{
    public const float C_ROTATION_TIME = 0.2f;

    protected int m_EntityID;
    protected PBEntityData? m_PBEntityData;
    protected EEntityStateType m_StateType = EEntityStateType.EEntityState_Normal;
    protected EEntityShowState m_EntityShowState = EEntityShowState.ShowFull;
    protected readonly EntityDisplay m_EntityDisplay;
    protected List<int>? m_HolderIDList;
    protected int m_CreateEntityType;
    protected bool mInited;
    protected bool m_IsUseFake;
    protected bool m_IsAlwaysVisibility;
    protected float m_UserDistance;
    protected EEntityLogicType m_CurEntityLogicType = EEntityLogicType.EEntityLogic_None;
    protected readonly List<int> m_AttachFxIDList = [];
    protected readonly Dictionary<int, int[]> m_CurAttachList = [];
    protected readonly List<int> m_BodyFxIDList = [];
    protected int m_TaskFxID;
    protected readonly Dictionary<int, EFxType> m_FxTypes = [];
    protected Vector3 m_EntityForword = new(0f, 0f, 1f);
    protected Vector3 m_Pos;
    protected Vector3 m_LogicPos;
    protected Quaternion m_EntityRot = Quaternion.Identity;
    protected float m_AngleStaTime;
    protected bool m_ForwordModify;
    protected bool m_HasInitAngle = true;

    protected BaseEntity() => m_EntityDisplay = new EntityDisplay(this);

    public virtual EntityDisplay entityDisplay => m_EntityDisplay;

    /// <summary>Navigation areas for path queries: walkable and centre-walkable.</summary>
    public virtual int pathLayer => LayerUtils.ToMask(LayerUtils.AreaWalkable, LayerUtils.AreaCenterWalkable);

    public abstract EEntityType entityType { get; }

    /// <summary>The render layer of the entity's model.</summary>
    public abstract int layerMask { get; }

    /// <summary>Builds the entity from its record (modules, actor, state).</summary>
    public abstract bool BuildEntity();

    public virtual int GetSheetID() => 0;

    /// <summary>Finishes the build on the first update.</summary>
    public virtual bool BuildEntityEnd() => true;

    public virtual void OnUpdate(float time, float deltaTime)
    {
        if (!mInited)
        {
            mInited = true;
            BuildEntityEnd();
        }
    }

    public virtual void DebugFunc()
    {
    }

    /// <summary>The real model is to be shown.</summary>
    public virtual void OnShowEntityObj()
    {
    }

    /// <summary>The placeholder is to be shown.</summary>
    public virtual void OnHideEntityObj()
    {
    }

    /// <summary>Tells the actor to show its placeholder (true) or its model.</summary>
    public virtual void SetObjShowState(bool usefake) => m_EntityDisplay.ActorInstance?.ChangeShowState(usefake);

    /// <summary>Resets the entity for release.</summary>
    public virtual void Clear()
    {
        m_EntityID = 0;
        m_PBEntityData = null;
        m_IsUseFake = false;
        m_IsNewBie = false;
        m_HolderIDList = null;
        m_StateType = EEntityStateType.EEntityState_Normal;
        m_EntityShowState = EEntityShowState.ShowFull;
        m_HasInitAngle = true;
        RemoveAllAttachFx();
        m_IsAlwaysVisibility = false;
    }

    public virtual void Show(EEntityShowState state)
    {
        if (m_EntityShowState != state)
        {
            m_EntityShowState = state;
        }
    }

    /// <summary>Where the head bar hangs: the head bone, else the position raised by the kind's default height.</summary>
    public virtual Vector3 GetHeadPosition() => m_EntityDisplay.GetBonePosition(EBoneType.UI_HeadName, HeadInfoManager.GetDefaultHeight(entityType));

    public virtual void SetPosition(Vector3 pos, bool markLogicPos) => OnlySetPosition(pos, markLogicPos);

    /// <summary>Called once the record's position and facing are loaded.</summary>
    public virtual void InitEntity3DInfo(Vector3 svrPosition, Vector3 svrForward)
    {
    }

    public virtual void SetServerMoveData(Vector3 position, float angle, float speed, Vector3 flyDir)
    {
    }

    public virtual void SetServerForceMovingData(Vector3 position, float angle, float speed)
    {
    }

    public virtual float GetRotationTime() => C_ROTATION_TIME;

    public int entityID => m_EntityID;

    public PBEntityData? pbEntityData => m_PBEntityData;

    public EEntityStateType entityStateType => m_StateType;

    public EEntityShowState entityShowState { get => m_EntityShowState; set => m_EntityShowState = value; }

    public EEntityLogicType entityLogicType { get => m_CurEntityLogicType; set => m_CurEntityLogicType = value; }

    public bool isUseFake => m_IsUseFake;

    /// <summary>The entity is protected as a newcomer: enemies' casts may not pick it (no entity record carries it yet).</summary>
    public bool m_IsNewBie { get; set; }

    public bool isAlwaysVisibility
    {
        get => m_IsAlwaysVisibility;
        set
        {
            if (m_IsAlwaysVisibility == value)
            {
                return;
            }

            m_IsAlwaysVisibility = value;
            if (value && m_IsUseFake)
            {
                OnChangeShowState(false);
            }
        }
    }

    public float userDistance => m_UserDistance;

    /// <summary>The type the factory was asked for.</summary>
    public int createEntityType => m_CreateEntityType;

    /// <summary>The record's owner entity id; 0 without record.</summary>
    public int ownerID => m_PBEntityData?.owner_id ?? 0;

    /// <summary>The ids of the entities that name this one as their owner; none while it holds nothing.</summary>
    public IReadOnlyList<int>? holderIDList => m_HolderIDList;

    public Vector3 position => m_Pos;

    public Vector3 logicPosition => m_LogicPos;

    public Quaternion rotation
    {
        get => m_EntityRot;
        set
        {
            if (m_EntityRot == value)
            {
                return;
            }

            m_EntityRot = value;
            m_AngleStaTime = GetRotationTime();
            m_ForwordModify = true;
        }
    }

    public Vector3 forward
    {
        get
        {
            if (m_ForwordModify)
            {
                m_EntityForword = Vector3.Transform(Vector3.UnitZ, m_EntityRot);
                m_ForwordModify = false;
            }

            return m_EntityForword;
        }
        set
        {
            if (value.LengthSquared() > 0f && float.IsFinite(value.LengthSquared()))
            {
                rotation = Mathematics.LookRotation(Vector3.Normalize(value));
            }
        }
    }

    /// <summary>The registry let the entity go; it is never used again.</summary>
    public bool isReleased { get; private set; }

    internal void MarkReleased() => isReleased = true;

    /// <summary>Records the factory's type for the object (called by the factory).</summary>
    internal void SetCreateEntityType(int type) => m_CreateEntityType = type;

    internal void SetHolderIDList(List<int>? list) => m_HolderIDList = list;

    /// <summary>Refreshed by characters from the local player's last known position.</summary>
    internal void SetUserDistance(float distance) => m_UserDistance = distance;

    /// <summary>Builds the entity from the record once; false (nothing built) without record or position.</summary>
    public bool CreateEntity(PBEntityData? pbEntityData)
    {
        m_PBEntityData = pbEntityData;
        if (pbEntityData == null)
        {
            return false;
        }

        m_EntityID = pbEntityData.entity_id;
        if (pbEntityData.pos == null)
        {
            return false;
        }

        BuildEntity();
        LoadEntity3DData(pbEntityData);
        DebugFunc();
        return true;
    }

    /// <summary>Faces the record's angle and stands at its position (a coordinate that is no finite number counts as 0).</summary>
    public void LoadEntity3DData(PBEntityData pbEntity)
    {
        ArgumentNullException.ThrowIfNull(pbEntity);
        var angle = float.IsFinite(pbEntity.angle) ? pbEntity.angle : 0f;
        var dir = Vector3.Normalize(Utils.RadianToVector3(angle));
        rotation = Mathematics.LookRotation(dir);
        m_HasInitAngle = true;
        var pos = pbEntity.pos is { } p ? new Vector3(Finite(p.x), Finite(p.y), Finite(p.z)) : Vector3.Zero;
        m_Pos = pos;
        m_LogicPos = pos;
        InitEntity3DInfo(pos, dir);
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>Switches between the placeholder (true) and the real model, keeping the real-player count.</summary>
    public void OnChangeShowState(bool disable)
    {
        if (m_IsUseFake == disable)
        {
            return;
        }

        m_IsUseFake = disable;
        if (IsPlayer())
        {
            EntityManager.GetInstance().ChangeRealPlayerCount(!disable);
        }

        if (disable)
        {
            OnHideEntityObj();
        }
        else
        {
            OnShowEntityObj();
        }
    }

    /// <summary>Runs the action for every held entity that is registered, in list order.</summary>
    public void AllHoldersDoFunc(EntityDoFunc? func)
    {
        if (func == null || m_HolderIDList == null)
        {
            return;
        }

        var manager = EntityManager.GetInstance();
        for (var i = 0; i < m_HolderIDList.Count; i++)
        {
            if (manager.GetEntity(m_HolderIDList[i]) is { } held)
            {
                func(held);
            }
        }
    }

    public void OnlySetPosition(Vector3 pos, bool markLogicPos)
    {
        m_Pos = pos;
        if (markLogicPos)
        {
            m_LogicPos = pos;
        }
    }

    public void SetLogicPosition(Vector3 pos) => m_LogicPos = pos;

    public void SetPositionY(float y, bool markLogicY)
    {
        m_Pos.Y = y;
        if (markLogicY)
        {
            m_LogicPos.Y = y;
        }
    }

    public void SetLogicPositionY(float y) => m_LogicPos.Y = y;

    public void SetLocalScale(Vector3 localScale)
    {
        if (m_EntityDisplay.ActorInstance is { } actor)
        {
            actor.Transform.LocalScale = localScale;
        }
    }

    /// <summary>Turns toward a point on the ground plane; nothing when it stands on the entity.</summary>
    public void LookAt(Vector3 targetPos)
    {
        if (Utils.Approximately(targetPos.X, m_Pos.X) && Utils.Approximately(targetPos.Z, m_Pos.Z))
        {
            return;
        }

        var dir = targetPos - m_Pos;
        dir.Y = 0f;
        dir = Vector3.Normalize(dir);
        if (Utils.Approximately(dir.X, 0f) && Utils.Approximately(dir.Z, 0f))
        {
            return;
        }

        rotation = Mathematics.LookRotation(dir);
    }

    public bool IsUser() => entityType == EEntityType.User;

    public bool IsPlayer() => entityType is EEntityType.Player or EEntityType.Robot;

    public bool IsPlayerOrUser() => entityType is EEntityType.Player or EEntityType.User;

    /// <summary>A player and its record says so too: robots are built as players but keep their own record type.</summary>
    public bool IsRealPlayer() => entityType == EEntityType.Player && m_PBEntityData?.entity_type == (uint)EEntityType.Player;

    public bool IsRealPlayerOrUser() => IsRealPlayer() || entityType == EEntityType.User;

    public bool IsNpc() => entityType == EEntityType.NPC;

    public bool IsPet() => entityType == EEntityType.Pet;

    public bool IsUserPet() => entityType == EEntityType.UserPet;

    public bool IsPetEntity() => entityType is EEntityType.Pet or EEntityType.UserPet;

    public bool IsMyEntity() => entityType is EEntityType.User or EEntityType.UserPet;

    public bool IsDropItem() => entityType == EEntityType.DropItem;

    public bool IsOperationNpc() => entityType == EEntityType.Operation_Npc;

    public bool IsMonster() => m_CurEntityLogicType is EEntityLogicType.EEntityLogic_Monster or EEntityLogicType.EEntityLogic_EliteMonster
        or EEntityLogicType.EEntityLogic_Boss;

    public bool IsDead() => m_StateType == EEntityStateType.EEntityState_Death;

    /// <summary>Attaches an animation-effect set; while the placeholder stands in it only waits for the model.</summary>
    public void AddAttachFx(int fxID, EFxType fxType)
    {
        if (fxID <= 0)
        {
            return;
        }

        if (m_IsUseFake)
        {
            if (!m_AttachFxIDList.Contains(fxID))
            {
                m_AttachFxIDList.Add(fxID);
            }

            return;
        }

        if (fxType != EFxType.EFx_Count)
        {
            m_FxTypes[fxID] = fxType;
        }

        if (m_CurAttachList.ContainsKey(fxID))
        {
            return;
        }

        m_CurAttachList[fxID] = AttachedFxManager.GetInstance().AddFxByAnimationID4EntityByID(fxID, m_EntityID, 0f, false, false, fxType);
    }

    public void RemoveAttachFxByID(int fxID)
    {
        if (fxID == 0)
        {
            return;
        }

        m_AttachFxIDList.Remove(fxID);
        if (m_CurAttachList.Remove(fxID, out var runtime))
        {
            DestroyRuntime(runtime);
        }

        m_FxTypes.Remove(fxID);
    }

    public void AddBodyFxList(List<int>? fxList)
    {
        if (fxList == null)
        {
            return;
        }

        RemoveBodyFxList();
        foreach (var id in fxList)
        {
            AddAttachFx(id, EFxType.EFx_Count);
            m_BodyFxIDList.Add(id);
        }
    }

    public void RemoveBodyFxList()
    {
        foreach (var id in m_BodyFxIDList)
        {
            RemoveAttachFxByID(id);
        }

        m_BodyFxIDList.Clear();
    }

    public void AddTaskFx(int fxID)
    {
        if (fxID == m_TaskFxID)
        {
            return;
        }

        RemoveTaskFx();
        AddAttachFx(fxID, EFxType.EFx_Count);
        m_TaskFxID = fxID;
    }

    public void RemoveTaskFx()
    {
        RemoveAttachFxByID(m_TaskFxID);
        m_TaskFxID = 0;
    }

    /// <summary>Hides the shown effects, keeping their ids to show them again.</summary>
    public void RecordAllAttachFx()
    {
        if (m_CurAttachList.Count == 0)
        {
            return;
        }

        m_AttachFxIDList.Clear();
        foreach (var (id, runtime) in m_CurAttachList)
        {
            DestroyRuntime(runtime);
            m_AttachFxIDList.Add(id);
        }

        m_CurAttachList.Clear();
    }

    /// <summary>Starts the waiting effects again with the kinds they had.</summary>
    public void RevertAllAttachFxFromCache()
    {
        foreach (var id in m_AttachFxIDList)
        {
            var type = m_FxTypes.TryGetValue(id, out var t) ? t : EFxType.EFx_Count;
            m_CurAttachList[id] = AttachedFxManager.GetInstance().AddFxByAnimationID4EntityByID(id, m_EntityID, 0f, false, false, type);
        }

        m_AttachFxIDList.Clear();
    }

    public void RemoveAllAttachFx()
    {
        foreach (var runtime in m_CurAttachList.Values)
        {
            try
            {
                DestroyRuntime(runtime);
            }
            catch (Exception e)
            {
                Log.Warning("An attached effect could not be removed: " + e.Message);
            }
        }

        m_AttachFxIDList.Clear();
        m_CurAttachList.Clear();
        m_BodyFxIDList.Clear();
        m_TaskFxID = 0;
    }

    /// <summary>The ids of the effects shown now and of those waiting for the model.</summary>
    internal IReadOnlyCollection<int> shownAttachFx => m_CurAttachList.Keys;

    internal IReadOnlyList<int> waitingAttachFx => m_AttachFxIDList;

    private static void DestroyRuntime(int[]? runtime)
    {
        if (runtime == null)
        {
            return;
        }

        foreach (var id in runtime)
        {
            AttachedFxManager.GetInstance().DestoryAttachedFx(id, 0f);
        }
    }
}
