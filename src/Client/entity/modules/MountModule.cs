using Tovrin.Common.Resource;
using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// A character's own mount: builds the mount's actor from its sheet row, seats the rider at the mount's bone, keeps
/// the rider on the ground while riding, scales mount clips by the moving speed, and keeps the passengers of a
/// multi-rider mount so they sit again whenever the mount is built again.
/// </summary>
public class MountModule : BaseEntityModule
{
    /// <summary>A passenger of this (driver's) mount and the bone it sits on.</summary>
    public sealed class MultiMountData
    {
        public int m_RideEntityID;
        public string m_StickBone = string.Empty;
    }

    private int m_MountID;
    private int m_CacheMountID;
    private int m_RideType;
    private int m_AnimationSpeedID;
    private int m_ZoneEffectID;
    private bool m_IsSilence;
    private bool m_IsRide;
    private bool m_IsRealRide;
    private bool m_lastAniExist;
    private string? m_lastAniName;
    private float m_lastAniSpeed;
    private int m_SpeedSheetID;
    private readonly List<MultiMountData> m_AttachDataList = [];
    private CfgAniSpeedSheet? m_CfgAniSpeedSheet;
    private CfgMountSheet? m_MountSheet;
    private CharacterInstance? m_MountInstance;
    private int m_SeatID;
    private readonly Action<bool> m_LoadedCallBack;

    public MountModule(CharacterEntity? entity)
        : base(entity) => m_LoadedCallBack = LoadedCallBack;

    /// <summary>The mount id last given; 0 none.</summary>
    public int mountID => m_MountID;

    /// <summary>The id of the mount whose actor waits in the display cache; 0 none.</summary>
    public int cacheMountID => m_CacheMountID;

    /// <summary>The mount's actor while it is built (or kept in the display cache after a dismount).</summary>
    public CharacterInstance? mountInstance => m_MountInstance.IsAlive() ? m_MountInstance : null;

    /// <summary>The mount is built and the rider sits on it.</summary>
    public bool riding => m_IsRide;

    /// <summary>Riding, and the mount's model has loaded.</summary>
    public bool realRiding => m_IsRide && m_IsRealRide;

    public int rideType => m_RideType;

    public int seatID => m_SeatID;

    public bool isSilence => m_IsSilence;

    public int zoneEffectID => m_ZoneEffectID;

    public CfgMountSheet? mountSheet => m_MountSheet;

    public IReadOnlyList<MultiMountData> attachDataList => m_AttachDataList;

    public CfgAniSpeedSheet? cfgAniSpeedSheet
    {
        get
        {
            if (m_SpeedSheetID != m_AnimationSpeedID || (m_CfgAniSpeedSheet == null && m_AnimationSpeedID != 0))
            {
                m_SpeedSheetID = m_AnimationSpeedID;
                m_CfgAniSpeedSheet = m_AnimationSpeedID == 0 ? null : SheetCfgManager.GetInstance().GetSheetConfigByID<CfgAniSpeedSheet>(m_AnimationSpeedID);
                m_lastAniExist = false;
                m_lastAniName = null;
                m_lastAniSpeed = 0f;
            }

            return m_CfgAniSpeedSheet;
        }
    }

    /// <summary>The mount's speed in units per second (its row keeps thousandths); 0 without a row.</summary>
    public float moveSpeed => m_MountID == 0 ? 0f : (CurrentRow(m_MountID)?.move_speed ?? 0) * 0.001f;

    /// <summary>Whether the mount is one a task lent (the skill bar refuses casts on it).</summary>
    public bool isTaskMount { get; set; }

    private static CfgMountSheet? CurrentRow(int id) => SheetCfgManager.GetInstance().GetSheetConfigByID<CfgMountSheet>(id);

    private bool ownerIsUser => m_OwnerEntity?.IsUser() ?? false;

    /// <summary>Rides another mount, or dismounts with 0; the silence flag and seat are taken even when the id stays.</summary>
    public void SetRiding(int mountId, bool silence, int seatId)
    {
        if (m_OwnerEntity == null)
        {
            return;
        }

        var old = m_MountID;
        m_IsSilence = silence;
        m_SeatID = seatId;
        if (mountId == old)
        {
            return;
        }

        m_MountID = mountId;
        if (mountId == 0)
        {
            ReleaseMount(old);
        }
        else
        {
            ReleaseMount(0);
            BuildMount();
        }
    }

    /// <summary>Builds the mount's actor and seats the rider; false when the mount cannot be built now.</summary>
    public bool BuildMount()
    {
        if (m_OwnerEntity is not { } owner || owner.isUseFake)
        {
            return false;
        }

        if (m_IsRide)
        {
            return true;
        }

        var row = CurrentRow(m_MountID);
        if (row?.client_info == null)
        {
            return false;
        }

        var priority = ownerIsUser ? EActorPriorityType.EActorPriority_UserOwn : EActorPriorityType.EActorPriority_Player;
        List<string>? missing = null;
        var reused = false;
        if (m_MountInstance.IsAlive() && m_CacheMountID == m_MountID)
        {
            reused = true;
        }
        else
        {
            if (m_MountInstance.IsAlive())
            {
                ActorManager.GetInstance().RemoveActorInstance(m_MountInstance);
            }

            m_MountInstance = CreateInstance(ref row, false, EMiniCheckResType.EMiniCheckRes_Replace, out missing, priority, string.Empty) as CharacterInstance;
        }

        m_CacheMountID = 0;
        if (m_MountInstance is not { } mount || row?.client_info is not { } client)
        {
            m_MountInstance = null;
            return false;
        }

        m_MountSheet = row;
        CheckNeedMiniResUpdate(missing);
        m_RideType = client.ride_type;
        m_AnimationSpeedID = client.anim_speed_id;
        m_ZoneEffectID = client.zone_effect_id;
        mount.Transform.SetParent(ActorManager.GetInstance().rootTransform, false);
        mount.Transform.Position = owner.position;
        mount.Transform.Rotation = owner.rotation;
        if (client.control_info is { } control)
        {
            var size = Utils.Str2Vec3(control.size);
            mount.SetControllerBound(Utils.Str2Vec3(control.center), size.X, control.height, 0f);
        }

        mount.Owner.Name = "mount_" + owner.entityID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        mount.entityID = owner.entityID;
        var layer = owner.actorInstance?.Owner.Layer ?? owner.layerMask;
        ObjectCommonUtils.SetObjLayer(mount.Transform, layer, true);
        if (owner.actorInstance is { } rider)
        {
            mount.AttachActorInstance(rider, GetStickBone(), Vector3.Zero, client.creature_stickbone ?? string.Empty, true, false);
        }

        mount.Owner.SetActive(true);
        if (!m_IsSilence && client.show_afx_id != 0)
        {
            AttachedFxManager.GetInstance().AddFxByAnimationID4EntityByID(client.show_afx_id, owner.entityID, 0f, false, false, EFxType.EFx_Count);
        }

        if (client.scale > 0f && client.scale != 1f)
        {
            owner.actorInstance?.SetScale(1f / client.scale);
        }

        if (client.attach_fx_id != 0)
        {
            var fxType = owner.entityType == EEntityType.Wardrobe_Player ? EFxType.EFx_UI : ownerIsUser ? EFxType.EFx_UserMount : EFxType.EFx_PlayerMount;
            AttachedFxManager.GetInstance().AddFxByAnimationID4ActorByID(client.attach_fx_id, mount, fxType, 0f, layer, false);
        }

        m_IsRide = true;
        owner.ResetZoneEffectModule(false);
        if (owner is UserEntity user)
        {
            user.SetPivotTran(mount.Transform, 0f);
        }

        if (reused)
        {
            LoadedCallBack(true);
        }
        else
        {
            mount.AddLoadedCallback(m_LoadedCallBack);
        }

        TryRideMultiMount();
        return true;
    }

    /// <summary>The mount bone this rider sits on: the driver's bone, or its seat's.</summary>
    public string GetStickBone()
    {
        if (m_MountSheet?.client_info is not { } client)
        {
            return string.Empty;
        }

        return m_SeatID == 0 ? client.mount_stickbone ?? string.Empty : SeatBone(m_MountSheet, m_SeatID);
    }

    /// <summary>The bone of a mount's passenger seat; empty for a seat the row does not have.</summary>
    public static string SeatBone(CfgMountSheet? row, int seatId)
    {
        if (row?.seat_info is { } seats)
        {
            foreach (var seat in seats.seat)
            {
                if (seat.seat_id == seatId)
                {
                    return seat.stick_bone ?? string.Empty;
                }
            }
        }

        return string.Empty;
    }

    private void LoadedCallBack(bool success)
    {
        if (!success || !m_IsRide)
        {
            return;
        }

        if (ownerIsUser)
        {
            m_OwnerEntity!.SetMountAniEvent();
        }

        m_IsRealRide = true;
        RelayAnim();
    }

    /// <summary>The rider's current animation state plays again, on whatever body it has now.</summary>
    public void RelayAnim()
    {
        if (m_OwnerEntity?.stateManager is { } states)
        {
            states.ResetCurStateLayer();
            states.ReplayAni();
        }
    }

    /// <summary>Puts the rider back on the ground; the actor is kept for <paramref name="releaseMountID"/> when the cache switch is on.</summary>
    public void ReleaseMount(int releaseMountID)
    {
        TryReleaseMultiMount();
        m_IsRide = false;
        m_IsRealRide = false;
        CancelMiniRes();
        if (m_OwnerEntity is not { } owner || !owner.entityDisplay.isReady || !m_MountInstance.IsAlive())
        {
            return;
        }

        var mount = m_MountInstance;
        m_RideType = 0;
        m_AnimationSpeedID = 0;
        m_ZoneEffectID = 0;
        owner.ResetZoneEffectModule(true);
        if (owner.actorInstance is not { } rider)
        {
            return;
        }

        mount.UnattachInstance(rider);
        ActorManager.GetInstance().AddToRoot(rider);
        rider.Transform.Rotation = mount.Transform.Rotation;
        rider.Transform.Position = owner.position;
        rider.SetScale(1f);
        owner.buffModule.ActionBuffScale();
        if (!m_IsSilence && m_MountSheet?.client_info is { hide_afx_id: not 0 } client)
        {
            AttachedFxManager.GetInstance().AddFxByAnimationID4EntityByID(client.hide_afx_id, owner.entityID, 0f, false, false, EFxType.EFx_Count);
        }

        if (releaseMountID != 0 && EntityManager.GetInstance().mountCacheSwtich)
        {
            mount.Transform.SetParent(ActorManager.GetInstance().displayCacheTran, false);
            m_CacheMountID = releaseMountID;
        }
        else
        {
            ActorManager.GetInstance().RemoveActorInstance(mount);
            m_MountInstance = null;
            m_CacheMountID = 0;
        }

        if (owner is UserEntity user)
        {
            user.SetPivotTran(rider.Transform, 0f);
        }

        RelayAnim();
    }

    /// <summary>The mount goes while the rider is hidden or a placeholder; its id stays.</summary>
    public void HideMount()
    {
        if (m_OwnerEntity is { } owner && owner.entityDisplay.isReady && m_IsRide)
        {
            ReleaseMount(0);
        }
    }

    public void ShowMount()
    {
        if (m_MountID != 0 && !m_IsRide)
        {
            BuildMount();
        }
    }

    public void OnShowStateChange(bool disable)
    {
        if (disable)
        {
            HideMount();
        }
        else
        {
            ShowMount();
        }
    }

    public override void OnMiniResUpdateComplete(bool isSuccess, object?[]? args)
    {
        m_uMiniResRegisterID = -1;
        if (isSuccess)
        {
            ReleaseMount(0);
            BuildMount();
        }
    }

    /// <summary>
    /// A mount's actor from its row (also for the model views). On a partial install a missing model may put the
    /// default mount's row in place of <paramref name="cfgMount"/>, or make the actor a placeholder.
    /// </summary>
    public static ActorInstance? CreateInstance(ref CfgMountSheet? cfgMount, bool is_ui, EMiniCheckResType miniCheckResType, out List<string>? miniResList,
        EActorPriorityType priorityType, string initialAnim)
    {
        miniResList = null;
        if (cfgMount?.client_info is not { } client)
        {
            return null;
        }

        SimpleCharacterResInfo? description = new SimpleCharacterResInfo(client.prefab_name ?? string.Empty,
            string.IsNullOrEmpty(client.animator_name) ? client.prefab_name ?? string.Empty : client.animator_name);
        description.actorAnimationList = ActorResInfo.AnimationList(cfgMount.animation_info, initialAnim);
        var fake = false;
        if (miniCheckResType != EMiniCheckResType.EMiniCheckRes_None
            && !EntityResCheckManager.GetInstance().CheckMountRes(miniCheckResType == EMiniCheckResType.EMiniCheckRes_Replace, ref cfgMount, ref description, ref miniResList))
        {
            fake = miniCheckResType == EMiniCheckResType.EMiniCheckRes_NoReplace;
        }

        var actor = ActorManager.GetInstance().GetSimpleCharacterInstance(description,
            is_ui ? AnimatorCullingMode.AlwaysAnimate : AnimatorCullingMode.CullCompletely, fake, priorityType);
        if (actor != null && cfgMount?.client_info is { } used)
        {
            actor.SetScale(used.scale);
        }

        return actor;
    }

    /// <summary>A mount's actor for a view of its own, without a partial-install check.</summary>
    public static ActorInstance? CreateInstance(CfgMountSheet? row, EActorPriorityType priority) =>
        CreateInstance(ref row, true, EMiniCheckResType.EMiniCheckRes_None, out _, priority, string.Empty);

    /// <summary>While riding, the rider is eased onto the ground height (snapped when close or at a slow frame).</summary>
    public void OnUpdateMountHeight(float deltaTime)
    {
        if (!m_IsRide || m_OwnerEntity is not { } owner)
        {
            return;
        }

        var ground = owner.moveModule.groundHeight;
        var y = owner.position.Y;
        if (MathF.Abs(y - ground) <= 0.0001f)
        {
            return;
        }

        var pos = owner.position;
        pos.Y = MoveHeight(y, ground, deltaTime);
        owner.OnlySetPosition(pos, false);
        owner.ActionMoveTo();
    }

    /// <summary>The next height from <paramref name="y"/> towards <paramref name="ground"/>.</summary>
    public static float MoveHeight(float y, float ground, float deltaTime)
    {
        if (MathF.Abs(y - ground) <= 0.05f)
        {
            return ground;
        }

        var t = Math.Clamp(MathF.Min(0.7f, 1f - (15f * deltaTime)), 0f, 1f);
        return ground + ((y - ground) * t);
    }

    /// <summary>How fast the mount's clip plays: the moving speed over the clip's configured speed; 1 when unlisted.</summary>
    public float GetCurPlayAniSpeedRate(string aniName)
    {
        if (cfgAniSpeedSheet is not { info.Count: > 0 } sheet)
        {
            return 1f;
        }

        if (aniName != m_lastAniName)
        {
            m_lastAniName = aniName;
            m_lastAniExist = false;
            foreach (var info in sheet.info)
            {
                if (info.ani_name == aniName)
                {
                    m_lastAniExist = true;
                    m_lastAniSpeed = info.ani_speed;
                }
            }
        }

        if (!m_lastAniExist)
        {
            return 1f;
        }

        return m_lastAniSpeed == 0f ? 0f : (m_OwnerEntity?.moveModule.movingSpeed ?? 0f) / m_lastAniSpeed;
    }

    /// <summary>Where the rider's head bar sits: its position raised by the mount's head height.</summary>
    public Vector3 GetHeadPosition()
    {
        if (m_OwnerEntity is not { } owner)
        {
            return Vector3.Zero;
        }

        if (m_MountSheet?.client_info is { } client)
        {
            return owner.position + new Vector3(0f, client.head_height, 0f);
        }

        return owner.entityDisplay.GetBonePosition(EBoneType.UI_HeadName, HeadInfoManager.GetDefaultHeight(owner.entityType));
    }

    public float GetMagicWeaponHeight() => m_MountSheet?.client_info?.fabao_head_height ?? 0f;

    /// <summary>The mount plays its born clip; the time has no effect.</summary>
    public void PlayMountAction(float time)
    {
        if (mountInstance is { } mount && LingqiManager.GetInstance().MountBornAnim is { Length: > 0 } born)
        {
            mount.PlayAnimation(born, 0f, 1f, false, 0f);
        }
    }

    /// <summary>Records a passenger's seat (a new seat for the same passenger replaces the old).</summary>
    public void MultiAttach(int entityID, string stickBone)
    {
        foreach (var data in m_AttachDataList)
        {
            if (data.m_RideEntityID == entityID)
            {
                data.m_StickBone = stickBone;
                return;
            }
        }

        m_AttachDataList.Add(new MultiMountData { m_RideEntityID = entityID, m_StickBone = stickBone });
    }

    public void MultiUnAttach(int entityID)
    {
        for (var i = 0; i < m_AttachDataList.Count; i++)
        {
            if (m_AttachDataList[i].m_RideEntityID == entityID)
            {
                m_AttachDataList.RemoveAt(i);
                return;
            }
        }
    }

    /// <summary>Every recorded passenger in view sits again (the mount was built again).</summary>
    public void TryRideMultiMount()
    {
        if (m_OwnerEntity is not { } owner)
        {
            return;
        }

        var entities = EntityManager.GetInstance();
        for (var i = 0; i < m_AttachDataList.Count; i++)
        {
            var data = m_AttachDataList[i];
            entities.GetEntity<CharacterEntity>(data.m_RideEntityID)?.SetMultiMountRide(owner.entityID, data.m_StickBone, false);
        }
    }

    /// <summary>Every recorded passenger in view steps down; the records stay for the next build.</summary>
    public void TryReleaseMultiMount()
    {
        if (m_OwnerEntity is not { } owner)
        {
            return;
        }

        var entities = EntityManager.GetInstance();
        for (var i = 0; i < m_AttachDataList.Count; i++)
        {
            entities.GetEntity<CharacterEntity>(m_AttachDataList[i].m_RideEntityID)?.SetMultiMountRest(owner.entityID, false);
        }
    }

    public void ClearAttachData() => m_AttachDataList.Clear();

    /// <summary>The character is cleared: the mount's actor goes (the rider's actor is let go first).</summary>
    public void Dispose()
    {
        if (m_MountInstance.IsAlive())
        {
            if (m_OwnerEntity?.actorInstance is { } rider)
            {
                m_MountInstance.UnattachInstance(rider);
            }

            ActorManager.GetInstance().RemoveActorInstance(m_MountInstance);
        }

        m_MountInstance = null;
        CancelMiniRes();
        m_MountID = 0;
        m_CacheMountID = 0;
        m_RideType = 0;
        m_AnimationSpeedID = 0;
        m_ZoneEffectID = 0;
        m_IsSilence = false;
        m_IsRide = false;
        m_IsRealRide = false;
        m_lastAniExist = false;
        m_lastAniName = null;
        m_lastAniSpeed = 0f;
        m_SpeedSheetID = 0;
        m_CfgAniSpeedSheet = null;
        m_MountSheet = null;
        m_SeatID = 0;
        m_AttachDataList.Clear();
        isTaskMount = false;
    }

    /// <summary>The fly status changed; flying never needs the mount re-seated.</summary>
    public void OnFlyStatusChange(EFlyStateType status) => _ = status;
}
