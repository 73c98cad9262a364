using PBProto;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;

/// <summary>
/// Skill playback across entities: the casts shown, their expressions, the hit blink. A listed manager from the
/// first cast shown, so a scene that finishes loading stops the local player's expression.
/// </summary>
public sealed class SkillMgr : Singleton<SkillMgr>
{
    private ClientEventManager.EventDelegate? m_OnSceneLoaded;

    public override void OnInit()
    {
        m_OnSceneLoaded = OnSceneLoaded;
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_SceneLoadFinished, m_OnSceneLoaded);
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }

    private static void OnSceneLoaded(ClientEvent eve)
    {
        if (EntityManager.GetInstance().userEntity is { } user)
        {
            user.skillModule.StopSkill(0);
        }
    }

    /// <summary>Stops the entity's playing expression (the id is not compared).</summary>
    public static void StopSkill(int entityID, int skillLogicId) => Character(entityID)?.skillModule.StopSkill(skillLogicId);

    public static void StopSkill(CharacterEntity? entity, int skillLogicId) => entity?.skillModule.StopSkill(skillLogicId);

    public static void EndSkill(int entityID, int skillLogicId) => Character(entityID)?.skillModule.EndSkill(skillLogicId);

    /// <summary>The character stops counting as casting; its pending entries go on.</summary>
    public static void SetSkillOver(int entityID) => Character(entityID)?.skillModule.SetSkillEnd();

    /// <summary>
    /// Shows a cast of a character that is really shown: the player starts attacking on its own, the main target
    /// becomes the player's and the caster faces it, then the expression plays.
    /// </summary>
    public static void PlayCastSkill(int entityID, int skillLogicID, int main_target_id)
    {
        GetInstance();
        if (Character(entityID) is not { } caster || !caster.IsShow()
            || SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSkillLogicSheet>(skillLogicID) is not { } logic)
        {
            return;
        }

        if (caster is UserEntity user && logic.use_auto_fight && !user.IsAutoFight && !user.skillModule.isAutoAttack)
        {
            user.skillModule.isAutoAttack = true;
        }

        var expressID = logic.skill_show_id;
        if (SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSkillExpressSheet>(expressID) == null)
        {
            return;
        }

        if (main_target_id != 0 && main_target_id != entityID)
        {
            if (caster.IsUser())
            {
                UserTargetMgr.GetInstance().SetTargetForUserEntity(main_target_id);
            }

            if (caster.entityType is EEntityType.User or EEntityType.UserPet)
            {
                caster.LookAtTarget(main_target_id);
            }

            (caster as UserEntity)?.CheckBattle2Ground();
        }

        caster.skillModule.PlaySkillExpress(skillLogicID, expressID, main_target_id);
    }

    /// <summary>What kind of cast a logic is: sung, channelled in circles, or cast at once; unknown without a record.</summary>
    public static ESuibianSkillType GetSkillType(CfgSkillLogicSheet? logic) =>
        logic == null ? ESuibianSkillType.ESuibianSkill_Unknown
        : logic.sing_ms > 0 ? ESuibianSkillType.ESuibianSkill_SingSkill
        : logic.loop_cnt > 0 ? ESuibianSkillType.ESuibianSkill_CircleSkill
        : ESuibianSkillType.ESuibianSkill_CastNow;

    /// <summary>The expression record of a skill logic; none without the logic record.</summary>
    public static CfgSkillExpressSheet? GetSkillExpressConfig(int skillLogicID) =>
        SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSkillLogicSheet>(skillLogicID) is { } logic
            ? SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSkillExpressSheet>(logic.skill_show_id) : null;

    /// <summary>
    /// Launches the projectiles of the cast the caster is performing at the targets: they leave when the cast time is
    /// over, a chain from each target to the next as the previous one would arrive.
    /// </summary>
    public static void PlayFlyAnimationFx(int entityID, IReadOnlyList<int>? targetList, int skillLogicID)
    {
        if (Character(entityID) is not { } caster || !caster.IsShow() || caster.curLogicSheet == null || caster.curFafsSheet is not { } set
            || skillLogicID != caster.castLogicID || targetList is not { Count: > 0 })
        {
            return;
        }

        Launch(entityID, targetList, set, MathF.Max(0f, caster.castBeginTime + caster.castDuration - Tovrin.Engine.Time.GameTime));
    }

    /// <summary>Launches the projectiles of an expression at once.</summary>
    public static void PlayFlyAnimationFxByExpressionID(int entityID, IReadOnlyList<int>? targetList, int expression_id)
    {
        if (targetList is not { Count: > 0 } || Character(entityID) is not { } caster || !caster.IsShow()
            || SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSkillExpressSheet>(expression_id)?.fly_animationFx is not { use: true } set)
        {
            return;
        }

        Launch(entityID, targetList, set, 0f);
    }

    /// <summary>Lets the target blink in the hit colour.</summary>
    public static void PlayHitBlinkEffect(CharacterEntity? target, Tovrin.Engine.Color color, float time) => target?.PlayHitBlinkEffect(color, time);

    internal static void Launch(int entityID, IReadOnlyList<int> targetList, ConfFlyAnimationFxSet set, float delay)
    {
        var flights = SkillFlyMgr.GetInstance();
        if (set.flyType == 2)
        {
            var speed = set.speed != 0f ? set.speed : SkillFly.DefaultSpeed;
            var from = entityID;
            foreach (var target in targetList)
            {
                flights.Add(from, target, set, delay);
                delay += SkillFly.PlanarDistance(from, target) / speed;
                from = target;
            }

            return;
        }

        if (set.onlyPlayForMainTarget != 0)
        {
            flights.Add(entityID, targetList[0], set, delay);
            return;
        }

        foreach (var target in targetList)
        {
            flights.Add(entityID, target, set, delay);
        }
    }

    private static CharacterEntity? Character(int id) => EntityManager.GetInstance().GetEntity<CharacterEntity>(id);
}
