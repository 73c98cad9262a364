using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// A character's wings: a model of its own hung at the wing bone, which on the ground stays a while, fades out,
/// stays away a while and comes back playing its birth clip; in flight it stays shown, except in a fly skill or a
/// drop. It also holds the wing row whose speeds the local player flies at.
/// </summary>
public class WingModule : BaseEntityModule
{
    private int m_WingId;
    private CfgWingSheet? m_CfgWingSheet;
    private CfgWingSheet? m_CfgSpeedWingSheet;
    private WingTiming m_Timing;
    private float m_ShowTime;
    private float m_HideTime;
    private bool m_IsShow = true;
    private bool m_PlayAlphaFlag;
    private bool m_IsPlayAppear;
    private float m_Timer;
    private float m_AlphaTimer;
    private bool m_IsPlayingBorn;
    private bool m_CanPlayAlpha = true;
    private bool m_FirstFrame;
    private readonly List<int> m_EffectList = [];
    private CharacterInstance? m_WingInstance;
    private readonly Action<bool> m_LoadedCallBack;

    public WingModule(CharacterEntity? entity)
        : base(entity) => m_LoadedCallBack = LoadedCallBack;

    public int wingID => m_WingId;

    public int WingId => m_WingId;

    /// <summary>The wing model, while there is one.</summary>
    public CharacterInstance? wingInstance => m_WingInstance.IsAlive() ? m_WingInstance : null;

    /// <summary>The cycle is in its visible period.</summary>
    public bool isShow => m_IsShow;

    /// <summary>The show/hide cycle may run (it stops in flight).</summary>
    public bool alphaState => m_CanPlayAlpha;

    public bool isPlayingBorn => m_IsPlayingBorn;

    public int ride_type => m_CfgWingSheet?.client_info?.ride_type ?? -1;

    public int disable_type => m_CfgWingSheet?.client_info is { } info ? info.disable_type : -1;

    /// <summary>
    /// The cycle is off: the row forbids it, or the scene's temporary switch hides the looks of this owner's kind
    /// (the local player's own switch, or the one of everybody else).
    /// </summary>
    public bool disable_alpha => m_Timing.DisableAlpha || m_OwnerEntity switch
    {
        null => false,
        var owner when owner.IsUser() => SystemSettingManager.s_TmpDisableUserFacade,
        _ => SystemSettingManager.s_TmpDisablePlayerFacade,
    };

    /// <summary>The cycle's timings of the wing shown.</summary>
    public WingTiming timing => m_Timing;

    /// <summary>A wing model for a view of its own, with its UI effects for a story model.</summary>
    public static ActorInstance? CreateInstance(CfgWingSheet? row, EActorPriorityType priority, int layer)
    {
        List<string>? missing = null;
        return CreateInstance(ref row, priority, EMiniCheckResType.EMiniCheckRes_None, ref missing, null, layer, EFxType.EFx_UI, string.Empty);
    }

    /// <summary>
    /// A wing model from its row. On a partial install a missing model may give way to the default wing (row and
    /// description) or make the model a placeholder. The effects' runtime ids are added to <paramref name="effectList"/>.
    /// </summary>
    public static CharacterInstance? CreateInstance(ref CfgWingSheet? row, EActorPriorityType priorityType, EMiniCheckResType miniCheckResType,
        ref List<string>? miniResList, List<int>? effectList, int layer, EFxType fxType, string initialAnim)
    {
        if (row?.client_info is not { } client)
        {
            return null;
        }

        SimpleCharacterResInfo? description = new SimpleCharacterResInfo(client.prefab_name ?? string.Empty,
            string.IsNullOrEmpty(client.animator_name) ? client.prefab_name ?? string.Empty : client.animator_name)
        {
            actorAnimationList = ActorResInfo.AnimationList(client.animation_info, initialAnim),
        };
        var fake = false;
        if (miniCheckResType != EMiniCheckResType.EMiniCheckRes_None)
        {
            var replace = miniCheckResType == EMiniCheckResType.EMiniCheckRes_Replace;
            fake = !EntityResCheckManager.GetInstance().CheckWingRes(replace, ref row, ref description, ref miniResList) && !replace;
        }

        var actor = ActorManager.GetInstance().GetSimpleCharacterInstance(description, AnimatorCullingMode.CullCompletely, fake, priorityType);
        if (actor == null || row?.client_info is not { } used)
        {
            return actor;
        }

        actor.SetScale(used.scale);
        foreach (var id in priorityType == EActorPriorityType.EActorPriority_Story ? used.ui_effects : used.effects)
        {
            var runtime = AttachedFxManager.GetInstance().AddFxByEffectID4Actor(id, actor, fxType, 0f, layer);
            if (effectList != null && !effectList.Contains(runtime))
            {
                effectList.Add(runtime);
            }
        }

        return actor;
    }

    public void ChangeWing(int wingId, bool force)
    {
        if (wingId == m_WingId && !force)
        {
            return;
        }

        m_WingId = wingId;
        m_CfgWingSheet = wingId == 0 ? null : SheetCfgManager.GetInstance().GetSheetConfigByID<CfgWingSheet>(wingId);
        BuildWing();
    }

    private void ReleaseWing()
    {
        if (m_WingInstance.IsAlive())
        {
            ActorManager.GetInstance().RemoveActorInstance(m_WingInstance);
        }

        m_WingInstance = null;
        foreach (var id in m_EffectList)
        {
            AttachedFxManager.GetInstance().RemoveActorFxByRuntimeID(id);
        }

        m_EffectList.Clear();
        CancelMiniRes();
    }

    private bool BuildWing()
    {
        ReleaseWing();
        if (m_OwnerEntity is not { } owner || owner.actorInstance is not { } body || m_CfgWingSheet?.client_info == null)
        {
            return false;
        }

        var fxType = owner.IsUser() ? EFxType.EFx_UserChibang : owner.entityType == EEntityType.Wardrobe_Player ? EFxType.EFx_UI : EFxType.EFx_PlayerChibang;
        var layer = owner.layerMask;
        List<string>? missing = null;
        var priority = owner.IsUser() ? EActorPriorityType.EActorPriority_UserOwn : EActorPriorityType.EActorPriority_Player;
        m_WingInstance = CreateInstance(ref m_CfgWingSheet, priority, EMiniCheckResType.EMiniCheckRes_Replace, ref missing, m_EffectList, layer, fxType, string.Empty);
        if (m_WingInstance is not { } wing || m_CfgWingSheet?.client_info is not { } client)
        {
            return false;
        }

        CheckNeedMiniResUpdate(missing);
        wing.AddLoadedCallback(m_LoadedCallBack);
        wing.Owner.Layer = layer;
        body.AttachActorInstance(wing, client.wing_stickbone ?? string.Empty, Utils.Str2Vec3(client.stick_offset), client.wing_anchors ?? string.Empty, false, true);
        wing.Owner.SetActive(true);
        wing.SetScale(client.scale);
        m_Timing = WingTiming.From(client);
        m_ShowTime = m_Timing.NextShowTime();
        m_HideTime = m_Timing.NextHideTime();
        ChangeShowAlphaState(!owner.isFlying);
        ShowWing(!owner.isDroping);
        return true;
    }

    private void LoadedCallBack(bool success)
    {
        if (success)
        {
            ResetAnim();
        }
    }

    /// <summary>The per-frame cycle: periods and fades on the ground (also in flight in a swimming scene), then the birth clip.</summary>
    public void OnUpdate()
    {
        if (m_OwnerEntity is not { } owner || owner.isUseFake || wingInstance == null || m_WingId == 0)
        {
            return;
        }

        var dt = Tovrin.Engine.Time.DeltaTime;
        if (m_CanPlayAlpha || GameSceneManager.GetInstance().is_swim)
        {
            UpdateAlpha(dt);
            if (m_PlayAlphaFlag)
            {
                PlayAlpha(dt);
            }
        }

        if (!owner.isFlying)
        {
            UpdateAnim();
        }
    }

    private void UpdateAlpha(float dt)
    {
        m_Timer += dt;
        if (m_IsShow && m_Timer >= m_ShowTime)
        {
            PlayAlphaStart(false);
            m_Timer = 0f;
            m_ShowTime = m_Timing.NextShowTime();
            m_IsShow = false;
        }
        else if (!m_IsShow && m_Timer >= m_HideTime)
        {
            PlayAlphaStart(true);
            m_Timer = 0f;
            m_HideTime = m_Timing.NextHideTime();
            m_IsShow = true;
        }
    }

    private void PlayAlphaStart(bool isAppear)
    {
        if (disable_alpha)
        {
            return;
        }

        m_AlphaTimer = 0f;
        m_IsPlayAppear = isAppear;
        if (isAppear)
        {
            ShowWing(true);
            m_WingInstance?.PlayAnimation(LingqiManager.GetInstance().WingBornAnim, 0f, 1f, true, 0f);
            m_IsPlayingBorn = true;
            m_FirstFrame = true;
        }

        m_PlayAlphaFlag = true;
    }

    private void PlayAlpha(float dt)
    {
        if (disable_alpha || wingInstance is not { } wing)
        {
            return;
        }

        if (StepFade(wing, ref m_AlphaTimer, dt, m_Timing.Fade(m_IsPlayAppear), m_IsPlayAppear))
        {
            m_PlayAlphaFlag = false;
            if (!m_IsPlayAppear)
            {
                ShowWing(false);
            }
        }
    }

    private void UpdateAnim()
    {
        if (wingInstance is { } wing)
        {
            StepBorn(wing, ref m_IsPlayingBorn, ref m_FirstFrame);
        }
    }

    /// <summary>One frame of a fade of <paramref name="duration"/> seconds (0 ends at once); true when it ended.</summary>
    internal static bool StepFade(CharacterInstance wing, ref float alphaTimer, float dt, float duration, bool appear)
    {
        alphaTimer += dt;
        var t = duration > 0f ? Math.Clamp(alphaTimer / duration, 0f, 1f) : 1f;
        wing.PlayAlphaEffect(appear ? t : 1f - t);
        if (alphaTimer < duration)
        {
            return false;
        }

        alphaTimer = 0f;
        return true;
    }

    /// <summary>The birth clip, once played to its end (never in the frame it started), gives way to the stand clip.</summary>
    internal static void StepBorn(CharacterInstance wing, ref bool playingBorn, ref bool firstFrame)
    {
        if (!playingBorn)
        {
            return;
        }

        var over = !firstFrame && !wing.IsAnimationPlaying();
        firstFrame = false;
        if (over)
        {
            playingBorn = false;
            wing.PlayAnimation(LingqiManager.GetInstance().WingStandAnim, 0f, 1f, false, 0f);
        }
    }

    /// <summary>Shows or hides the wing; a wing without the cycle shows only in flight.</summary>
    public void ShowWing(bool isShow)
    {
        if (wingInstance is not { } wing)
        {
            return;
        }

        var show = isShow && !(disable_alpha && !(m_OwnerEntity?.isFlying ?? false));
        wing.Owner.SetActive(show);
        if (show)
        {
            wing.PlayAnimation(LingqiManager.GetInstance().WingStandAnim, 0f, 1f, false, 0f);
        }
    }

    public void TryShow(bool isShow)
    {
        if (wingInstance is { } wing && wing.Owner.ActiveSelf != isShow)
        {
            ShowWing(isShow);
        }
    }

    /// <summary>Lets the cycle run (on the ground) or stops it with the wing fully shown (in flight).</summary>
    public void ChangeShowAlphaState(bool b)
    {
        if (wingInstance is not { } wing || m_CanPlayAlpha == b)
        {
            return;
        }

        m_CanPlayAlpha = b;
        ResetAnim();
        if (disable_alpha)
        {
            wing.Owner.SetActive(false);
        }
    }

    private void ResetAnim()
    {
        m_Timer = 0f;
        m_AlphaTimer = 0f;
        m_PlayAlphaFlag = false;
        m_IsShow = true;
        wingInstance?.PlayAlphaEffect(1f);
        ShowWing(true);
        m_OwnerEntity?.stateManager?.ReplayAni();
    }

    public bool PlayAnim(string animName, float crossFadeTime, float speed, bool force) =>
        wingInstance is { } wing && wing.PlayAnimation(animName, crossFadeTime, speed, force, 0f);

    /// <summary>Hangs the wing on the owner's model again (after it was re-dressed).</summary>
    public void Attach()
    {
        if (wingInstance is { } wing && m_OwnerEntity?.actorInstance is { } body && m_CfgWingSheet?.client_info is { } client)
        {
            body.AttachActorInstance(wing, client.wing_stickbone ?? string.Empty, Utils.Str2Vec3(client.stick_offset), client.wing_anchors ?? string.Empty, false, true);
        }
    }

    /// <summary>Takes the wing off the owner's model and parks it under the actor root.</summary>
    public void UnAttach()
    {
        if (wingInstance is { } wing)
        {
            m_OwnerEntity?.actorInstance?.UnattachInstance(wing);
            ActorManager.GetInstance().AddToRoot(wing);
        }
    }

    public override void OnMiniResUpdateComplete(bool isSuccess, object?[]? args)
    {
        m_uMiniResRegisterID = -1;
        if (isSuccess)
        {
            ChangeWing(m_WingId, true);
        }
    }

    /// <summary>The wing row whose speeds the character flies at (the local player's is set by the scripts).</summary>
    public void ChangeSpeedWing(int wingId) => m_CfgSpeedWingSheet = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgWingSheet>(wingId);

    /// <summary>Flight speed in units per second (the row keeps thousandths); 0 without a speed row.</summary>
    public float GetFlySpeed() => (m_CfgSpeedWingSheet?.fly_speed ?? 0) / 1000f;

    public float GetFlySkillSpeed() => (m_CfgSpeedWingSheet?.fly_skill_speed ?? 0) / 1000f;

    public float GetFlyGlidingSpeed() => (m_CfgSpeedWingSheet?.fly_gliding_speed ?? 0) / 1000f;

    /// <summary>The owner is cleared: the wing goes and the cycle starts over next time.</summary>
    public void Clear()
    {
        m_WingId = 0;
        if (m_WingInstance.IsAlive())
        {
            ActorManager.GetInstance().RemoveActorInstance(m_WingInstance);
        }

        m_WingInstance = null;
        CancelMiniRes();

        m_CfgWingSheet = null;
        m_CfgSpeedWingSheet = null;
        m_Timing = default;
        m_ShowTime = m_HideTime = 0f;
        m_Timer = m_AlphaTimer = 0f;
        m_IsShow = true;
        m_PlayAlphaFlag = m_IsPlayAppear = m_IsPlayingBorn = m_FirstFrame = false;
        m_CanPlayAlpha = true;
    }
}
