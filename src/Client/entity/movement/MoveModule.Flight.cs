using System.Numerics;
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Net;

/// <summary>
/// The flight phases of a character: the take-off climb, the drop back to the ground, the fly-skill dash,
/// gliding after a while of moving flight, and the landing close to the floor in battle. The fly status belongs to
/// the character; every phase change goes through its fly-status setter, which resets the phase state here.
/// </summary>
public partial class MoveModule
{
    /// <summary>Closer than this over the flight floor a drop has landed.</summary>
    private const float DropLandingGap = 0.1f;

    private Vector3 m_DropPoint;
    private float m_CurDropSpeed;
    private float m_DropTimer;
    private float m_FlySkillTimer;
    private float m_FlyMoveTimer;
    private float m_FlyGlidingTimer;
    private bool m_FlyingUp;
    private float m_FlyingUpTimer;
    private float m_CurFlyingUpSpeed;

    private static CfgFlyConfig? FlyConfig => FlyManager.GetInstance().FlyConfig;

    public float m_RideSpeed => m_OwnerEntity?.mountModule.moveSpeed ?? 0f;

    public float m_FlySpeed => m_OwnerEntity?.wingModule?.GetFlySpeed() ?? 0f;

    public float m_FlySkillSpeed => m_OwnerEntity?.wingModule?.GetFlySkillSpeed() ?? 0f;

    public float m_FlyGlidingSpeed => m_OwnerEntity?.wingModule?.GetFlyGlidingSpeed() ?? 0f;

    public float m_DropMoveSpeed => (FlyConfig?.drop_move_speed ?? 0f) / 1000f;

    public float m_DropSpeed => (FlyConfig?.drop_speed ?? 0f) / 1000f;

    public float m_DropVelocity => FlyConfig?.drop_velocity ?? 0f;

    public float m_ForeExitDropTime => FlyConfig?.force_exit_drop_time ?? 0f;

    public float m_FlySkillDuration => FlyConfig?.fly_skill_duration ?? 0f;

    public float m_EnterGlidingTime => FlyConfig?.enter_gliding_time ?? 0f;

    public float m_GlidingDuration => FlyConfig?.gliding_duration ?? 0f;

    public float m_FlyingUpDuration1 => FlyConfig?.up_duration_1 ?? 0f;

    public float m_FlyingUpDuration2 => FlyConfig?.up_duration_2 ?? 0f;

    public float m_FlyingUpDuration3 => FlyConfig?.up_duration_3 ?? 0f;

    public float m_FlyingUpDuration => m_FlyingUpDuration1 + m_FlyingUpDuration2 + m_FlyingUpDuration3;

    public float m_FlyingUpAcceSpeed1 => FlyConfig?.up_accelerate_speed_1 ?? 0f;

    public float m_FlyingUpAcceSpeed3 => FlyConfig?.up_accelerate_speed_3 ?? 0f;

    public float m_BattleDropHeight => FlyConfig?.battle_drop_height ?? 0f;

    /// <summary>The take-off climb runs (beside the fly status, ended only by its own timer).</summary>
    public bool isFlyingUp => m_FlyingUp;

    /// <summary>The climb speed of the middle stage: what it takes to reach the ceiling in that stage's time.</summary>
    public float curFlyingUpSpeed => m_CurFlyingUpSpeed;

    /// <summary>The fall speed of the running drop.</summary>
    public float curDropSpeed => m_CurDropSpeed;

    /// <summary>
    /// Starts the take-off climb, unless path following climbs by itself (or there is no auto-play controller).
    /// Without a middle stage the climb has no speed of its own: a missing fly config makes no climb.
    /// </summary>
    public void OnFlyingUp()
    {
        if (m_OwnerEntity is not { } owner || owner.AIController is not { } ai || ai.IsFindingPath())
        {
            return;
        }

        float ceiling = Utils.GetRayCastPoint2Fly(owner.position, CharacterEntity.s_Ray);
        float middle = m_FlyingUpDuration2;
        m_FlyingUp = true;
        m_FlyingUpTimer = 0f;
        m_CurFlyingUpSpeed = middle > 0f ? MathF.Max(0f, ceiling - owner.position.Y) / middle : 0f;
    }

    /// <summary>
    /// Asks to drop from flight to the ground: refused (50901) unless in plain flight, (50908) under paired-action
    /// control, (50900) over a point off the mesh; low over the ground it lands at once. True when it dropped or
    /// landed; a refusal shows its code only when <paramref name="isMsg"/>.
    /// </summary>
    public bool OnFlyingDrop(bool isMsg)
    {
        if (m_OwnerEntity is not { } owner)
        {
            return false;
        }

        if (owner.flyStatus != EFlyStateType.EFlyState_Fly)
        {
            return Refuse(MsgCodeDefine.Fly_Dropping, isMsg);
        }

        if (owner.isDongzuoControl)
        {
            return Refuse(MsgCodeDefine.Fly_DropDown_Fobid, isMsg);
        }

        var position = owner.position;
        m_DropPoint = new Vector3(position.X, m_GroundHeight, position.Z);
        if (NavMeshManager.GetInstance().IsBlock(m_DropPoint))
        {
            return Refuse(MsgCodeDefine.Fly_Cannot_Drop, isMsg);
        }

        if (position.Y - m_GroundHeight > FlyManager.GetInstance().DropMinHeight)
        {
            owner.SetFlyStatus(EFlyStateType.EFlyState_Drop, true, true);
            SoundManager.GetInstance().PlaySound(FlyManager.GetInstance().DropAudio, true, null);
        }
        else
        {
            Land(owner);
        }

        return true;
    }

    /// <summary>
    /// Starts the fly-skill dash; nothing in a fly dungeon or out of plain flight; refused (50907) during a special
    /// paired action, (50904) while its cooldown runs, (50905) in PvP status. Refusals show only when <paramref name="isMsg"/>.
    /// </summary>
    public void UseSkillFly(bool isMsg)
    {
        if (m_OwnerEntity is not { } owner)
        {
            return;
        }

        if (GameSceneManager.GetInstance().cur_map_type == EMapType.EMap_FlyDungeon || !owner.isFlyingNormal)
        {
            return;
        }

        var fly = FlyManager.GetInstance();
        if (owner.IsSpecialDongzuo())
        {
            Refuse(MsgCodeDefine.Fly_Skill_Fobid2, isMsg);
            return;
        }

        if (owner.skillCDModule.IsInCDStatus(fly.FlySkillCDId))
        {
            Refuse(MsgCodeDefine.Fly_Skill_InCD, isMsg);
            return;
        }

        if (owner.propertyModule.IsPvPStatus)
        {
            Refuse(MsgCodeDefine.Fly_Skill_Fobid, isMsg);
            return;
        }

        owner.SetFlyStatus(EFlyStateType.EFlyState_Skill, true, true);
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_ScreenAddPermanent, true, 0f, [fly.FlySkillEffect]);
        GraphicToggleSetting.instance?.BeginMotionBlur(fly.FlySkillMotionBlur);
        SoundManager.GetInstance().PlaySound(fly.FlySkillAudio, true, null);
    }

    /// <summary>Ends a running dash at once, standing in the air.</summary>
    public void ForceStopFlySkill()
    {
        if (m_OwnerEntity is not { } owner || owner.flyStatus != EFlyStateType.EFlyState_Skill)
        {
            return;
        }

        owner.stateManager?.SetState(EAniStateType.Fly_Stand, true, EAllowMoveType.None, 0f, false, 1f, 0f);
        if (owner.IsUser())
        {
            ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_ScreenRemovePermanent, true, 0f, [FlyManager.GetInstance().FlySkillEffect]);
        }

        EndFlySkill();
    }

    /// <summary>Lands a character flying close above a walkable floor (lower than the battle drop height).</summary>
    public void CheckBattle2Ground()
    {
        if (m_OwnerEntity is not { } owner || !owner.isFlyingNormal)
        {
            return;
        }

        var position = owner.position;
        float floor = Utils.ComputeFlyGroundHeight(position, CharacterEntity.s_Ray);
        float limit = m_BattleDropHeight;
        if (NavMeshManager.GetInstance().IsBlock(new Vector3(position.X, floor, position.Z)) || limit == 0f || position.Y - floor >= limit)
        {
            return;
        }

        if (owner.IsUser())
        {
            owner.ResetHangupPos(true);
            owner.SendMoveReport(true);
        }

        owner.SetFlyStatus(EFlyStateType.EFlyState_Normal, true, true);
    }

    /// <summary>Resets the phase timers at every fly-status change; back on the ground the heights are taken again.</summary>
    public void ResetFlyData()
    {
        if (m_OwnerEntity is not { } owner)
        {
            return;
        }

        m_CurDropSpeed = m_DropSpeed;
        m_DropTimer = 0f;
        m_FlySkillTimer = 0f;
        m_FlyMoveTimer = 0f;
        m_FlyGlidingTimer = 0f;
        if (!owner.isFlying && owner.entityType != EEntityType.Wardrobe_Player)
        {
            RefreshHeight();
        }
    }

    /// <summary>The flight steps of one frame: flight floor, drop, dash, gliding, climb.</summary>
    public void OnUpdateSpecialHeight(float time, float deltaTime)
    {
        if (m_OwnerEntity is not { } owner || owner.isDongzuoControl)
        {
            return;
        }

        OnUpdateFlyHeight(owner);
        OnUpdateDropHeight(owner, deltaTime);
        OnUpdateFlySkill(owner, deltaTime);
        OnUpdateGliding(owner, deltaTime);
        OnUpdateUpHeight(owner, deltaTime);
    }

    private static bool Refuse(int code, bool isMsg)
    {
        if (isMsg)
        {
            CallLuaMethodManager.ParseMsgCode([code]);
        }

        return false;
    }

    // Lands from flight without a drop: the local player's hang-up point and position go with it.
    private static void Land(CharacterEntity owner)
    {
        if (owner.IsUser())
        {
            owner.ResetHangupPos(false);
            owner.SendMoveReport(true);
        }

        owner.SetFlyStatus(EFlyStateType.EFlyState_Normal, true, true);
    }

    private void OnUpdateFlyHeight(CharacterEntity owner)
    {
        if (!owner.isFlyingNormal || owner.AIController is not { } ai || !ai.IsFindingPath())
        {
            return;
        }

        var position = owner.position;
        if (position.Y < m_FlyGroundHeight)
        {
            owner.SetPositionY(m_FlyGroundHeight, markLogicY: true);
            owner.ActionMoveTo();
        }
    }

    private void OnUpdateDropHeight(CharacterEntity owner, float deltaTime)
    {
        if (owner.flyStatus != EFlyStateType.EFlyState_Drop)
        {
            return;
        }

        m_DropTimer += deltaTime;
        if (m_DropTimer >= m_ForeExitDropTime)
        {
            EndDrop();
            return;
        }

        m_CurDropSpeed += m_DropVelocity * deltaTime;
        float y = owner.position.Y - (m_CurDropSpeed * deltaTime);
        owner.SetPositionY(y, markLogicY: true);
        owner.ActionMoveTo();
        if (y <= m_FlyGroundHeight + DropLandingGap)
        {
            EndDrop();
        }
    }

    private void OnUpdateFlySkill(CharacterEntity owner, float deltaTime)
    {
        if (owner.flyStatus != EFlyStateType.EFlyState_Skill)
        {
            return;
        }

        m_FlySkillTimer += deltaTime;
        if (m_FlySkillTimer >= m_FlySkillDuration)
        {
            EndFlySkill();
            return;
        }

        float speed = m_FlySkillSpeed;
        owner.MoveToPosition(owner.position + (owner.forward * deltaTime * speed), owner.forward, speed);
    }

    private void OnUpdateGliding(CharacterEntity owner, float deltaTime)
    {
        if (!owner.isFlyingNormal)
        {
            return;
        }

        if (owner.isGliding)
        {
            m_FlyGlidingTimer += deltaTime;
            if (m_FlyGlidingTimer >= m_GlidingDuration || !IsClientMoving())
            {
                EndFlyGliding();
            }
        }
        else if (IsClientMoving())
        {
            // A glide of no length (no fly config) is never begun: it would end the frame after, and every change
            // of the fly status goes to the server.
            m_FlyMoveTimer += deltaTime;
            if (m_FlyMoveTimer >= m_EnterGlidingTime && m_GlidingDuration > 0f)
            {
                StartFlyGliding();
            }
        }
        else
        {
            m_FlyMoveTimer = 0f;
        }
    }

    private void OnUpdateUpHeight(CharacterEntity owner, float deltaTime)
    {
        if (!m_FlyingUp)
        {
            return;
        }

        m_FlyingUpTimer += deltaTime;
        if (m_FlyingUpTimer > m_FlyingUpDuration)
        {
            EndFlyingUp();
            return;
        }

        float y = owner.position.Y + (GetFlyingUpAcceSpeed() * deltaTime);
        owner.SetPositionY(y, markLogicY: true);
        owner.ActionMoveTo();
        owner.SendMoveReport(true);
    }

    // The speed of the climb stage the timer lies in (after this frame's time was added).
    private float GetFlyingUpAcceSpeed()
    {
        float first = m_FlyingUpDuration1;
        if (m_FlyingUpTimer < first)
        {
            return m_FlyingUpAcceSpeed1;
        }

        if (m_FlyingUpTimer < first + m_FlyingUpDuration2)
        {
            return m_CurFlyingUpSpeed;
        }

        return m_FlyingUpTimer < m_FlyingUpDuration ? m_FlyingUpAcceSpeed3 : 0f;
    }

    private void EndFlyingUp()
    {
        m_FlyingUp = false;
        m_FlyingUpTimer = 0f;
        if (m_OwnerEntity is { } owner && owner.IsUser())
        {
            owner.ResetHangupPos(false);
        }
    }

    private void EndDrop()
    {
        if (m_OwnerEntity is { } owner)
        {
            Land(owner);
        }
    }

    private void EndFlySkill()
    {
        if (m_OwnerEntity is not { } owner)
        {
            return;
        }

        if (owner.IsUser())
        {
            owner.ResetHangupPos(false);
        }

        owner.SetFlyStatus(EFlyStateType.EFlyState_Fly, true, true);
    }

    private void StartFlyGliding()
    {
        var owner = m_OwnerEntity!;
        owner.SetFlyStatus(EFlyStateType.EFlyState_Gliding, true, true);
        if (owner.stateManager is { } states)
        {
            int gliding = owner.GetGlidingState();
            if (gliding != -1)
            {
                states.SetState((EAniStateType)gliding, true, EAllowMoveType.None, 0f, false, 1f, 0f);
            }

            if (owner.IsUser())
            {
                GraphicToggleSetting.instance?.BeginMotionBlur(FlyManager.GetInstance().FlyGlidingMotionBlur);
            }
        }
    }

    private void EndFlyGliding()
    {
        var owner = m_OwnerEntity!;
        owner.SetFlyStatus(EFlyStateType.EFlyState_Fly, true, true);
        if (IsClientMoving())
        {
            owner.stateManager?.SetState(EAniStateType.Fly_Run, true, EAllowMoveType.None, 0f, false, 1f, 0f);
        }
        else
        {
            owner.stateManager?.SetState(EAniStateType.Fly_Stand, !owner.skillModule.isCastingSkill, EAllowMoveType.None, 0f, false, 1f, 0f);
        }
    }
}
