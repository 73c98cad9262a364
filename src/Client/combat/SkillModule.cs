using System.Numerics;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// A character's skill playback: one expression at a time, its timed entries (animations, effects, sounds, special
/// effects, screen UI effects) fired once each from the character's update; when nothing but UI effects is pending
/// the expression ends and the character stands again.
/// </summary>
public partial class SkillModule : BaseEntityModule
{
    private readonly List<CfgSExpressAni> aniList = [];
    private readonly List<CfgSExpressEffect> effectList = [];
    private readonly List<CfgSExpressAudio> audioList = [];
    private readonly List<CfgSExpressSpec> specList = [];
    private readonly List<SkillUIEffectInfo> uiEffectList = [];
    private int m_SkillLogicID;
    private int m_MainTargetID;
    private float runTime;
    private bool mRefreshZhanHunMode;
    private float mZhanHunRefTime;

    public SkillModule(CharacterEntity? entity = null)
        : base(entity)
    {
    }

    /// <summary>Whether expressions collect screen UI effects (the device grade may switch them off).</summary>
    [OwnedBy<CombatStatics>(true)] public static partial bool s_EnabelSkillUIEffect { get; set; }

    /// <summary>The owner counts as casting: new casts wait while it is set.</summary>
    public bool isCastingSkill { get; set; }

    /// <summary>The character attacks its target on its own.</summary>
    public bool isAutoAttack { get; set; }

    /// <summary>When the last expression was asked for (game seconds).</summary>
    public float startTime { get; private set; }

    /// <summary>The logic id of the playing expression; 0 none.</summary>
    public int curSkillLogicID => m_SkillLogicID;

    /// <summary>The main target of the current expression; 0 or less none.</summary>
    public int mainTargetID => m_MainTargetID;

    /// <summary>Entries still to fire, of every kind.</summary>
    internal int pendingCount => aniList.Count + effectList.Count + audioList.Count + specList.Count + uiEffectList.Count;

    /// <summary>Starts an expression; a playing one stops first, so two never overlap on one character.</summary>
    public void PlaySkillExpress(int skillLogicId, int skillExpressId, int main_target_id)
    {
        m_MainTargetID = main_target_id;
        startTime = Time.GameTime;
        var sheets = SheetCfgManager.GetInstance();
        if (m_OwnerEntity is not { } owner || sheets.GetSheetConfigByID<CfgSkillLogicSheet>(skillLogicId) == null
            || sheets.GetSheetConfigByID<CfgSkillExpressSheet>(skillExpressId) is not { } express)
        {
            return;
        }

        StopPlaying();
        m_SkillLogicID = skillLogicId;
        runTime = Time.GameTime;
        isCastingSkill = true;
        if (express.refresh_zhanhun_time > 0f)
        {
            mRefreshZhanHunMode = true;
            mZhanHunRefTime = Time.GameTime + express.refresh_zhanhun_time;
        }

        aniList.Clear();
        effectList.Clear();
        audioList.Clear();
        specList.Clear();
        uiEffectList.Clear();
        if (!owner.isUseFake)
        {
            aniList.AddRange(express.ani_list);
        }

        if (PowerSaving.GetInstance().IsPowerSaving)
        {
            return;
        }

        if (!owner.isUseFake)
        {
            effectList.AddRange(express.effect_list);
            foreach (var audio in express.audio_list)
            {
                if (audio != null && (owner.IsMyEntity() || !audio.unimportant) && (audio.audio_occu == 0 || AudioOccu(owner) == audio.audio_occu))
                {
                    audioList.Add(audio);
                }
            }
        }

        if (!owner.IsUser() && !owner.IsNpc())
        {
            return;
        }

        specList.AddRange(express.spec_list);
        if (!s_EnabelSkillUIEffect)
        {
            return;
        }

        foreach (var entry in express.uieffect_list)
        {
            if (entry != null && sheets.GetSheetConfigByID<CfgSkillUIEffect>(entry.ui_effect_id) is { } record && (!record.need_main || m_MainTargetID > 0))
            {
                uiEffectList.Add(new SkillUIEffectInfo(entry.delay, record));
            }
        }
    }

    public void OnUpdate(float deltaTime)
    {
        if (mRefreshZhanHunMode && Time.GameTime > mZhanHunRefTime)
        {
            RefreshZhanHunMode();
            return;
        }

        if (m_SkillLogicID <= 0)
        {
            return;
        }

        var elapsed = (Time.GameTime - runTime) * 1000f;
        UpdateAni(elapsed);
        UpdateEffect(elapsed);
        UpdateAudio(elapsed);
        UpdateSpec(elapsed);
        UpdateUIEffect(elapsed);
        if (aniList.Count == 0 && audioList.Count == 0 && effectList.Count == 0 && specList.Count == 0)
        {
            StopPlaying();
        }
    }

    /// <summary>Stops the playing expression (the id is not compared).</summary>
    public void StopSkill(int skillLogicId)
    {
        StopPlaying();
    }

    public void EndSkill(int skillLogicId) => StopSkill(skillLogicId);

    /// <summary>The owner stops counting as casting; pending entries go on firing.</summary>
    public void SetSkillEnd() => isCastingSkill = false;

    public void Clear()
    {
        StopPlaying();
        startTime = 0f;
        m_SkillLogicID = 0;
        isCastingSkill = false;
        isAutoAttack = false;
    }

    public void SetZhanLiState() =>
        m_OwnerEntity?.stateManager?.SetState(EAniStateType.ZhanLi, false, EAllowMoveType.None, 0f, false, 1f, 0f);

    /// <summary>The signed angle (degrees) between the camera's horizontal forward and the way to the main target.</summary>
    public float ComputeUIEffectRotation()
    {
        if (m_MainTargetID <= 0 || CameraControl.mainCamera is not { } camera || m_OwnerEntity is not { } owner
            || EntityManager.GetInstance().GetEntity<CharacterEntity>(m_MainTargetID) is not { } target)
        {
            return 0f;
        }

        var v = target.position - owner.position;
        var f = camera.Transform.Forward;
        v.Y = 0f;
        f.Y = 0f;
        return Mathematics.SignedAngle(v, f, Vector3.UnitY);
    }

    public void RefreshZhanHunMode()
    {
        mRefreshZhanHunMode = false;
        (m_OwnerEntity as PlayerEntity)?.ChangeXpMode();
    }

    private static int AudioOccu(CharacterEntity owner) => owner is PlayerEntity player ? player.cfgPlayerGenderInfo?.audio_occu ?? -1 : -1;

    // Walks a list from the front: a missing entry leaves, an entry not yet due stays, a due one fires and leaves.
    // The callbacks take their state as an argument, so the per-frame calls allocate no closures.
    private static void Fire<T, TState>(List<T> list, float elapsed, Func<T, int> delay, Func<T, bool> present, TState state, Action<TState, T> fire)
    {
        for (var i = 0; i < list.Count;)
        {
            var entry = list[i];
            if (entry != null && present(entry) && delay(entry) > elapsed)
            {
                i++;
                continue;
            }

            list.RemoveAt(i);
            if (entry != null && present(entry))
            {
                fire(state, entry);
            }
        }
    }

    private void StopPlaying()
    {
        if (m_SkillLogicID == 0)
        {
            return;
        }

        SetZhanLiState();
        m_SkillLogicID = 0;
        isCastingSkill = false;
    }

    private void UpdateAni(float elapsed) => Fire(aniList, elapsed, static a => a.delay, static _ => true, this, static (m, a) =>
        m.m_OwnerEntity?.stateManager?.SetState((EAniStateType)a.stateType, true, (EAllowMoveType)a.allow_move_type, a.duration / 1000f, false, a.speed, 0f));

    private void UpdateEffect(float elapsed)
    {
        if (m_OwnerEntity is not { } owner)
        {
            effectList.Clear();
            return;
        }

        // While the frame's skill-effect budget is spent, other players' and their pets' effects are dropped whole.
        if (FxManager.s_FrameSkillFake && !owner.IsMyEntity() && !owner.IsNpc())
        {
            effectList.Clear();
            return;
        }

        Fire(effectList, elapsed, static e => e.delay, static e => e.effect != null, owner.entityID, static (id, e) =>
            AttachedFxManager.GetInstance().AddFxByConfEffect4EntityByID(e.effect, id, 0f, false, true));
    }

    private void UpdateAudio(float elapsed) => Fire(audioList, elapsed, static a => a.delay, static a => a.audio != null, this, static (m, a) =>
        SoundManager.GetInstance().PlaySound(a.audio, m.m_OwnerEntity?.IsUser() ?? false, null));

    private void UpdateSpec(float elapsed) => Fire(specList, elapsed, static s => s.delay, static _ => true, this, static (m, s) =>
        SpecialEffectManager.GetInstance().PlaySpecialEffect(m.m_OwnerEntity?.entityID ?? 0, s.speciaID));

    // One screen effect per frame at most; while a full window (layer 1) is open, due ones are dropped, one a frame.
    private void UpdateUIEffect(float elapsed)
    {
        for (var i = 0; i < uiEffectList.Count;)
        {
            var info = uiEffectList[i];
            if (info.m_DelayTime > elapsed)
            {
                i++;
                continue;
            }

            uiEffectList.RemoveAt(i);
            if (PanelCoreManager.GetInstance().IsPanelLayerVisible(1))
            {
                return;
            }

            var record = info.m_CfgSkillUIEffect;
            var events = ClientEventManager.GetInstance();
            if (record.need_main && record.main_oper == 1)
            {
                events.PushEvent(ClientEventID.CE_ScreenUIEffect, true, 0f, [record.fx_Name, false, false, 0, 0, ComputeUIEffectRotation()]);
                return;
            }

            events.PushEvent(ClientEventID.CE_ScreenUIEffect, true, 0f, [record.fx_Name, false, false, record.offset_x, record.offset_y]);
            if (!record.need_main)
            {
                return;
            }

            // A main-target effect that does not turn towards the target shares its frame with the ones after it.
        }
    }

    /// <summary>A screen UI effect waiting its delay (milliseconds after the expression began).</summary>
    public sealed record SkillUIEffectInfo(float m_DelayTime, CfgSkillUIEffect m_CfgSkillUIEffect);
}
