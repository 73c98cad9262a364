using System.Numerics;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;

/// <summary>
/// The local player's entity. Until the local player is built it keeps what start-up, the scene switch and the
/// utilities read, its automation state, and the last position other entities measure their distance from.
/// </summary>
public partial class UserEntity : PlayerEntity
{
    private static readonly Owned<bool> s_forceFlySync = EntityWorld.Own(false);
    private static readonly Owned<Vector3> s_userPosition = EntityWorld.Own(Vector3.Zero);

    private readonly ClientEventManager.EventDelegate m_OnChangeScene;
    private AIController? m_AIController;
    private Vector3? m_MarkPos;

    public UserEntity()
    {
        m_UseSkillModule = new UseSkillModule(this);
        m_SkillAutoUseModule = new SkillAutoUseModule(this);
        m_OnChangeScene = OnChangeScene;
    }

    /// <summary>Force the flying position sync (setting <c>fly_sync_force</c>).</summary>
    public static bool s_forceFlySyncPos { get => s_forceFlySync.Value; set => s_forceFlySync.Value = value; }

    /// <summary>Where the local player last stood; other entities measure their distance from here.</summary>
    public static Vector3 s_UserPosition { get => s_userPosition.Value; set => s_userPosition.Value = value; }

    /// <summary>The local player's automation state.</summary>
    public enum AutoState
    {
        None = 0,
        AutoTaskTrack = 1,
        AutoFight = 2,
        ManualFromTrack = 3,
        ManualFromFight = 4,
    }

    public override EEntityType entityType => EEntityType.User;

    public override int layerMask => LayerUtils.UserLayer;

    public AutoState autoState { get; set; }

    /// <summary>The local player's automation controller; none until auto-play gives it one.</summary>
    public override AIController? AIController { get => m_AIController; set => m_AIController = value; }

    /// <summary>A change of fly status during an automatic move makes the move plan again.</summary>
    public override void SetFlyStatus(PBProto.EFlyStateType status, bool markServer, bool change)
    {
        var changed = status != flyStatus;
        base.SetFlyStatus(status, markServer, change);
        if (changed && AIController is { } ai && ai.IsFindingPath())
        {
            ai.ReCalculatePath();
        }
    }

    /// <summary>The player may steer by hand.</summary>
    public bool enableManualOperation { get; set; } = true;

    /// <summary>How many times auto-fight was started (the auto-fight loop itself is not built yet).</summary>
    internal int autoFightStarts { get; private set; }

    /// <summary>How many times the divine weapon changed (the basic attack follows once skills are built).</summary>
    internal int weaponChanges { get; private set; }

    public bool isAutoFight => autoState == AutoState.AutoFight;

    /// <summary>The player attacks other players before creatures (the scene's attack mode).</summary>
    public bool isAttackPlayerFirst { get; set; }

    /// <summary>Whether automatic task tracking may run (off while a scene loads).</summary>
    public bool autoTaskTrack { get; private set; } = true;

    public override bool BuildEntity()
    {
        if (!base.BuildEntity())
        {
            return false;
        }

        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_Change_Scene, m_OnChangeScene);
        SkillSlotMgr.GetInstance().BindUserSkillList(m_EntityID);
        CreateUserController();
        return true;
    }

    /// <summary>Other entities measure from where the player came into the world.</summary>
    public override void InitEntity3DInfo(Vector3 svrPosition, Vector3 svrForward)
    {
        base.InitEntity3DInfo(svrPosition, svrForward);
        s_UserPosition = svrPosition;
        GameSceneManager.GetInstance().userPosition = svrPosition;
    }

    public override void Clear()
    {
        ClientEventManager.GetInstance().UnRegisterEvent(ClientEventID.CE_Change_Scene, m_OnChangeScene);
        DisposeUserController();
        if (CameraControl.instance is { } camera && camera.targetTrans.IsAlive() && ReferenceEquals(camera.targetTrans, trans))
        {
            camera.targetTrans = null;
        }

        base.Clear();
    }

    /// <summary>The world camera follows the player's actor, or its mount's while it rides one.</summary>
    public override void OnUpdate(float time, float deltaTime)
    {
        base.OnUpdate(time, deltaTime);
        if (trans is { } followed && CameraControl.instance is { } camera && !ReferenceEquals(camera.targetTrans, followed))
        {
            camera.targetTrans = followed;
        }
    }

    /// <summary>Turns auto-fight on.</summary>
    public void StartAutoFight(bool fromManual)
    {
        _ = fromManual;
        autoState = AutoState.AutoFight;
        autoFightStarts++;
    }

    /// <summary>Turns auto-fight off.</summary>
    public void StopAutoFight()
    {
        if (autoState == AutoState.AutoFight)
        {
            autoState = AutoState.None;
        }
    }

    public void SetAutoTaskTrack(bool enable) => autoTaskTrack = enable;

    /// <summary>The server moved the player: automatic task tracking stops.</summary>
    public void StopTaskAutoTrack()
    {
        if (autoState == AutoState.AutoTaskTrack)
        {
            autoState = AutoState.None;
        }
    }

    /// <summary>Stops the player's movement.</summary>
    public void OnStand() => m_MoveModule.OnStand();

    /// <summary>How many times the player heard that its target changed (the target circle follows once targeting is built).</summary>
    internal int targetChanges { get; private set; }

    public override void TargetChangedNotify() => targetChanges++;

    /// <summary>The divine weapon changed: the player's basic attack follows.</summary>
    public void UserWeaponChange() => weaponChanges++;

    /// <summary>Records the position the switch notice placed the player at.</summary>
    public void MarkPosBeforeSceneLoad(Vector3 position) => m_MarkPos = position;

    /// <summary>Puts the player back on the recorded position once the scene is in, when the client setting asks for it.</summary>
    public void SetMarkPos()
    {
        if (m_MarkPos is { } mark && SettingMgr.GetInstance().set_mark_pos_switch)
        {
            ForceSetPostion(mark);
        }

        m_MarkPos = null;
    }

    private void OnChangeScene(ClientEvent eve)
    {
        _ = eve;
        EntityVisibilityManager.OnChangeSceneInit();
    }
}
