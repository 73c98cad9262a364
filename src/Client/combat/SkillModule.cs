using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// A character's skill playback: one expression at a time, its timed entries fired once each from the
/// character's update; when nothing is pending the expression ends and the character stands again.
/// </summary>
public class SkillModule : BaseEntityModule
{
    private static readonly Owned<bool> s_enableSkillUIEffect = CombatWorld.Own(true);

    private readonly List<CfgSExpressAni> aniList = [];
    private int m_SkillLogicID;
    private int m_MainTargetID;
    private float runTime;

    public SkillModule(CharacterEntity? entity = null)
        : base(entity)
    {
    }

    /// <summary>Whether expressions collect screen UI effects (the device grade may switch them off).</summary>
    public static bool s_EnabelSkillUIEffect { get => s_enableSkillUIEffect.Value; set => s_enableSkillUIEffect.Value = value; }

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
        aniList.Clear();
        if (!owner.isUseFake)
        {
            aniList.AddRange(express.ani_list);
        }
    }

    public void OnUpdate(float deltaTime)
    {
        _ = deltaTime;
        if (m_SkillLogicID <= 0)
        {
            return;
        }

        UpdateAni();
        if (aniList.Count == 0)
        {
            StopPlaying();
        }
    }

    /// <summary>Stops the playing expression (the id is not compared).</summary>
    public void StopSkill(int skillLogicId)
    {
        _ = skillLogicId;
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

    private float Elapsed => (Time.GameTime - runTime) * 1000f;

    private void UpdateAni()
    {
        var elapsed = Elapsed;
        for (var i = 0; i < aniList.Count;)
        {
            var entry = aniList[i];
            if (entry != null && entry.delay > elapsed)
            {
                i++;
                continue;
            }

            aniList.RemoveAt(i);
            if (entry != null)
            {
                m_OwnerEntity?.stateManager?.SetState((EAniStateType)entry.stateType, true, (EAllowMoveType)entry.allow_move_type, entry.duration / 1000f, false, entry.speed, 0f);
            }
        }
    }
}
