/*
 * Plays the entries of a fight report on the entities they name: casts, hits, forced moves, buffs,
 * HP changes and speech bubbles. InitAction stores the actor and has Initialize read the
 * parameters by index, InitAssist then passes the skill between a cast and the hits after it, and
 * Action plays the result later. Some work happens already while reading: HP predictions, the new
 * maximum HP and moves without duration. Objects are reused through ZhanbaoActionFactory and
 * ChangePosAction alone overrides Clear, so a field read with itself as fallback keeps its earlier
 * value when the report omits that parameter.
 */
using System.Numerics;
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;

/// <summary>A cast begins: the caster plays its expression, unless it is the player's own cast already shown.</summary>
public sealed class CastSkillStartAction : ZhanbaoAction
{
    public int logicId;
    public int main_target_id;

    public override EFightActionType type => EFightActionType.EFightAction_CastSkillBegin;

    public override void Initialize(PBFightAction zb_action)
    {
        logicId = Int(zb_action, 0, logicId);

        // A report with only the skill id sets the target to 0, so no target of an earlier cast is
        // carried over; one without parameters leaves both fields alone.
        if (ParamCount(zb_action) > 0)
        {
            main_target_id = Int(zb_action, 1, 0);
        }
    }

    /// <summary>
    /// Has to run after InitAction, since it hands on the srcID and logicId read there.
    /// DamageAction later takes skill_id from the same kind of record.
    /// </summary>
    public override void InitAssist(ZhanbaoAssistInfo? assistData)
    {
        if (assistData == null)
        {
            return;
        }

        assistData.entity_id = srcID;
        assistData.skill_id = logicId;
        // A caster without a useSkillModule also passes this test, because null differs from any
        // logicId; just a cast already pre-shown with this id is left out.
        if (Character(srcID) is { } caster && caster.useSkillModule?.m_PreShowSkillLogicID != logicId)
        {
            caster.SetEntitySkillCast(logicId);
        }
    }

    public override void Action()
    {
        if (Character(srcID) is { } caster)
        {
            // Only the player's own cast can end here. Another entity with the same pre-shown id
            // goes on and plays its expression.
            if (caster.IsUser() && caster.useSkillModule?.m_PreShowSkillLogicID == logicId)
            {
                return;
            }

            caster.useSkillModule?.SetClientShowInfo(SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSkillLogicSheet>(logicId));
        }

        // Both calls work by id and run even when no character was found above. The running skill
        // is ended first, so that the new cast does not start on top of it.
        SkillMgr.EndSkill(srcID, 0);
        SkillMgr.PlayCastSkill(srcID, logicId, main_target_id);
    }
}

/// <summary>A cast ends: sing and circle skills stop their expression, others only stop counting as casting.</summary>
public sealed class CastSkilEndAction : ZhanbaoAction
{
    public int logicId;

    public override EFightActionType type => EFightActionType.EFightAction_CastSkillEnd;

    public override void Initialize(PBFightAction zb_action) => logicId = Int(zb_action, 0, logicId);

    public override void Action()
    {
        // The row is needed to tell the skill type. Without one nothing is ended, and
        // isCastingSkill stays as it is.
        if (SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSkillLogicSheet>(logicId) is not { } row)
        {
            return;
        }

        if (SkillMgr.GetSkillType(row) is ESuibianSkillType.ESuibianSkill_SingSkill or ESuibianSkillType.ESuibianSkill_CircleSkill)
        {
            SkillMgr.EndSkill(srcID, logicId);
        }
        else
        {
            SkillMgr.SetSkillOver(srcID);
        }

        if (Character(srcID) is { } caster)
        {
            // Reached by both branches, so the casting flag falls whether the expression was
            // stopped or goes on to its end.
            caster.skillModule.isCastingSkill = false;
        }
    }
}

/// <summary>A cast is broken off.</summary>
public sealed class AbortSkillAction : ZhanbaoAction
{
    public int logicId;

    public override EFightActionType type => EFightActionType.EFightAction_AbortSkill;

    public override void Initialize(PBFightAction zb_action) => logicId = Int(zb_action, 0, logicId);

    public override void Action() => SkillMgr.StopSkill(srcID, logicId);
}

/// <summary>
/// A hit (or heal): the target's HP and killer, the floating text and combo counter where the player is involved,
/// the hit effect set and blink on a shown target, and the player's fight back against other players.
/// </summary>
public sealed class DamageAction : ZhanbaoAction
{
    /// <summary>The hit effect set without one from the skill's expression.</summary>
    public const int DefaultHitAnimationFxSet = 12;

    public int target;
    public EFightDamageType damage_type = EFightDamageType.EFightDamage_Normal;
    public long hurt;
    public long cur_hp;
    public int logicId;
    public bool play_audio = true;

    public override EFightActionType type => EFightActionType.EFightAction_Damage;

    public override void Initialize(PBFightAction zb_action)
    {
        // No parameter carries these two, so they are reset here for a reused object. InitAssist
        // or SetSkillID must therefore come after Initialize, or the skill id is lost again.
        play_audio = true;
        logicId = 0;
        target = Int(zb_action, 0, target);

        damage_type = (EFightDamageType)Int(zb_action, 1, (int)damage_type);

        // Param writes 0 to its out argument when the parameter is absent. Reading into a local
        // first keeps hurt, and cur_hp below, from being zeroed in that case.
        if (Param(zb_action, 2, out var amount))
        {
            hurt = amount;
        }

        if (Param(zb_action, 3, out var hp))
        {
            cur_hp = hp;
        }
    }

    /// <summary>
    /// Without a record the id is 0, and the hit effects then depend on what GetSkillExpressConfig
    /// gives for 0.
    /// </summary>
    public override void InitAssist(ZhanbaoAssistInfo? assistData) => logicId = assistData?.skill_id ?? 0;

    public void SetSkillID(int logicId) => this.logicId = logicId;

    public override void Action()
    {
        if (Character(target) is not { } hit)
        {
            return;
        }

        // The early returns in Present end only the showing of the hit. FightBack still runs after
        // a miss, in power saving or on a hidden target.
        Present(hit);
        FightBack();
    }

    private void Present(CharacterEntity hit)
    {
        var entities = EntityManager.GetInstance();
        var involved = IsMine(srcID) || IsMine(target) || entities.IsUserTotem(srcID);
        // A miss or an immune hit leaves HP and killer untouched: cur_hp goes to the floating text
        // alone, and only when the player is involved.
        if (damage_type is EFightDamageType.EFightDamage_Miss or EFightDamageType.EFightDamage_Immune)
        {
            if (involved)
            {
                HeadInfoManager.GetInstance().ShowHeadInfo(srcID, target, damage_type, hurt, cur_hp, string.Empty);
            }

            return;
        }

        // HP and killer are set ahead of the power-saving exit, so the entity's state follows the
        // report even while nothing is drawn. Heals pass through here too.
        hit.propertyModule.SetCurHp(cur_hp, true);
        hit.SetKiller(srcID);
        if (PowerSaving.GetInstance().IsPowerSaving)
        {
            return;
        }

        var express = SkillMgr.GetSkillExpressConfig(logicId);
        var heal = damage_type == EFightDamageType.EFightDamage_Heal;
        // A heal of 0 shows no text, while a normal hit with hurt 0 still does.
        if (!(heal && hurt == 0) && involved)
        {
            // Narrower than involved: a source that counts merely through IsMyEntity gets the
            // floating text, but an empty screen effect.
            var ownCast = srcID != 0 && (srcID == entities.userEntityID || entities.IsUserTotem(srcID));
            var screen = ownCast && SkillModule.s_EnabelSkillUIEffect && express?.hit_screen_effect is { Length: > 0 } effect ? effect : string.Empty;
            HeadInfoManager.GetInstance().ShowHeadInfo(srcID, target, damage_type, hurt, cur_hp, screen);
            // The combo counts hits by the player itself, not those of its totem, and no heals.
            // The test for 0 keeps a hit without a source from matching a user id of 0.
            if (srcID != 0 && srcID == entities.userEntityID && !heal)
            {
                ScreenPromptManager.GetInstance().AddAttackCount(1);
            }
        }

        if (IsMine(srcID))
        {
            hit.ShowHeadInfo();
        }

        // The rest is drawn on the target's body, so a target not shown needs none of it.
        if (!hit.IsShow())
        {
            return;
        }

        var set = express?.hit_animationFx;
        if (!heal && express is { hurt_hit_time: > 0f })
        {
            var color = express.real_hurt_hit_color;
            SkillMgr.PlayHitBlinkEffect(hit, new Tovrin.Engine.Color(color.R, color.G, color.B, color.A), express.hurt_hit_time);
        }

        // A hit whose skill has no effect set of its own falls back to set 12. A heal gets no
        // fallback, so it plays a set only if its skill names one.
        if (set == null && !heal)
        {
            set = SheetCfgManager.GetInstance().GetSheetConfigByID<ConfAnimationFxSet>(DefaultHitAnimationFxSet);
        }

        if (set != null)
        {
            AnimationFxManager.GetInstance().AddAnimationFxSet(target, set, 0f, !heal, true, play_audio, true);
        }
    }

    // The player hit by another player (or its pet) tells the scripts, and may fight back where the scene allows it.
    private void FightBack()
    {
        var entities = EntityManager.GetInstance();
        // Heals, hits on oneself and attackers that cannot be found end here; a miss by another
        // player goes on.
        if (target != entities.userEntityID || damage_type == EFightDamageType.EFightDamage_Heal || srcID == target || Character(srcID) is not { } attacker)
        {
            return;
        }

        if (attacker.entityType is EEntityType.Player or EEntityType.Pet)
        {
            ClientEventManager.PushEventToLua(ClientEventID.CE_User_HpChange, true, 0, PanelCoreManager.GetInstance().IsOnShowFullScreen());
        }

        // Stricter than the test above: a pet's hit is told to the scripts, but puts neither the
        // pet nor its owner on the list.
        if (GameSceneManager.GetInstance().enable_fight_back && attacker.entityType == EEntityType.Player)
        {
            // AddFightBackPlayer itself turns down a dead or already listed attacker, and anyone
            // while the lock after a tap holds, so repeated hits need no check here.
            UserTargetMgr.GetInstance().AddFightBackPlayer(attacker);
        }
    }

    private static bool IsMine(int id) => id != 0 && EntityManager.GetInstance().GetEntity(id) is { } e && e.IsMyEntity();
}

/// <summary>A charge: the actor rushes to the destination at its own height.</summary>
public sealed class ChargeAction : ZhanbaoAction
{
    public float target_x;
    public float target_y;
    public float target_z;
    public Vector3 target_pos;
    /// <summary>
    /// Milliseconds; Action divides by 1000.
    /// </summary>
    public int chargeNeedTime;

    public override EFightActionType type => EFightActionType.EFightAction_Charge;

    public override void Initialize(PBFightAction zb_action)
    {
        ReadPosition(zb_action, 0, ref target_x, ref target_y, ref target_z);
        target_pos = new Vector3(target_x, target_y, target_z);
        chargeNeedTime = Int(zb_action, 3, chargeNeedTime);
    }

    public override void Action()
    {
        if (Character(srcID) is { } actor)
        {
            // The reported height is read but not used for the move. A time of 1500 gives 1.5
            // seconds; zero or less gives a duration of 0.
            actor.ForceMove2Position(new Vector3(target_x, actor.position.Y, target_z), chargeNeedTime > 0 ? chargeNeedTime / 1000f : 0f, 0, 1);
        }
    }

    /// <summary>
    /// Reads three parameters in a row, starting at first: with first = 1 these are indexes 1, 2
    /// and 3. Each coordinate is checked alone, so a missing one leaves the caller's value in
    /// place. BlinkAction and ChangePosAction read their positions through it too.
    /// </summary>
    internal static void ReadPosition(PBFightAction action, int first, ref float x, ref float y, ref float z)
    {
        if (Param(action, first, out var px))
        {
            x = Metres(px);
        }

        if (Param(action, first + 1, out var py))
        {
            y = Metres(py);
        }

        if (Param(action, first + 2, out var pz))
        {
            z = Metres(pz);
        }
    }
}

/// <summary>A blink: the actor moves there over the time, or is put there at once.</summary>
public sealed class BlinkAction : ZhanbaoAction
{
    public Vector3 targetPos;
    public int needTime;
    public float target_x;
    public float target_y;
    public float target_z;

    public override EFightActionType type => EFightActionType.EFightAction_Blink;

    public override void Initialize(PBFightAction zb_action)
    {
        ChargeAction.ReadPosition(zb_action, 0, ref target_x, ref target_y, ref target_z);
        targetPos = new Vector3(target_x, target_y, target_z);
        needTime = Int(zb_action, 3, needTime);
    }

    public override void Action()
    {
        if (Character(srcID) is not { } actor)
        {
            return;
        }

        if (needTime != 0)
        {
            // Unlike a charge, a blink goes to the reported height as well.
            actor.ForceMove2Position(targetPos, needTime / 1000f, 0, 1);
        }
        else
        {
            actor.SetPosition(targetPos, true);
            actor.moveModule.OnStand();
        }
    }
}

/// <summary>
/// A forced move of an entity (not the actor): one without duration is applied while the report is parsed, one
/// with a duration when it plays; either at most once per use.
/// </summary>
public sealed class ChangePosAction : ZhanbaoAction
{
    public int target;
    public float target_x;
    public float target_y;
    public float target_z;
    public Vector3 targetPos;
    public int needTime;
    public int easeType;
    public int moveType;
    /// <summary>
    /// Set by the first Apply and reset only in Clear. An object used again without passing through
    /// Clear would move nothing.
    /// </summary>
    public bool isDeal;

    public override EFightActionType type => EFightActionType.EFightAction_ChangePosition;

    public override void Initialize(PBFightAction zb_action)
    {
        target = Int(zb_action, 0, target);

        ChargeAction.ReadPosition(zb_action, 1, ref target_x, ref target_y, ref target_z);
        targetPos = new Vector3(target_x, target_y, target_z);
        needTime = Int(zb_action, 4, needTime);
        easeType = Int(zb_action, 5, easeType);
        moveType = Int(zb_action, 6, moveType);
        // Must stay after all the reads, because Apply uses the fields at once. When Action comes
        // later, isDeal is already set and the entity is not put back to an old place.
        if (needTime == 0)
        {
            Apply();
        }
    }

    public override void Action() => Apply();

    /// <summary>
    /// ZhanbaoActionFactory.Cache calls this before pooling the object. Besides freeing isDeal for
    /// the next use, it makes parameters missing next time read as 0.
    /// </summary>
    public override void Clear()
    {
        target = 0;
        target_x = target_y = target_z = 0f;
        targetPos = Vector3.Zero;
        needTime = easeType = moveType = 0;
        isDeal = false;
    }

    private void Apply()
    {
        if (isDeal)
        {
            return;
        }

        // Set before the lookup, so a target absent now is not tried again: a move without
        // duration that finds no entity during parsing is dropped.
        isDeal = true;
        if (Character(target) is not { } entity)
        {
            return;
        }

        var destination = targetPos;
        var walking = entity.IsUser() && !entity.isFlying;
        // Only the player is shifted to a passable spot; other entities take the reported position
        // as it is. If none is found, the player does too.
        if (entity.IsUser() && NavMeshManager.GetInstance().GetNearbyPassablePosition(out var passable, destination, entity.pathLayer))
        {
            destination = passable;
        }

        if (needTime != 0)
        {
            // Either way the reported height is replaced: a walking player gets the height
            // computed at the destination, after the passable spot is chosen, and a flying player
            // or any other entity keeps its present one.
            destination.Y = walking ? Utils.ComputePosHeight(destination, CharacterEntity.s_Ray) : entity.position.Y;
            entity.ForceMove2Position(destination, needTime / 1000f, moveType, easeType);
            return;
        }

        // Without a duration the present height is kept for everyone, the walking player included.
        destination.Y = entity.position.Y;
        entity.SetPosition(destination, true);
        entity.moveModule.OnStand();
    }
}

/// <summary>A buff comes to the target, or changes.</summary>
public class AddBuffAction : ZhanbaoAction
{
    public int target;
    public int buff;
    public int buff_cfg;
    public int surplus_buff_time;
    public int total_time;
    public int buff_cnt;
    public int is_active;
    public int jifei_time;
    public int jifei_up_time;
    public float jifei_height;
    public float jifei_height2;

    public override EFightActionType type => EFightActionType.EFightAction_BuffAdd;

    public override void Initialize(PBFightAction zb_action)
    {
        if (ParamCount(zb_action) == 0)
        {
            return;
        }

        target = Int(zb_action, 0, target);
        buff = Int(zb_action, 1, buff);
        buff_cfg = Int(zb_action, 2, buff_cfg);
        surplus_buff_time = Int(zb_action, 3, surplus_buff_time);
        total_time = Int(zb_action, 4, total_time);
        // The count falls to 0 when absent, whereas the other fields keep the value they had.
        buff_cnt = Int(zb_action, 5, 0);
        is_active = Int(zb_action, 6, is_active);
        jifei_time = Int(zb_action, 7, jifei_time);
        jifei_up_time = Int(zb_action, 8, jifei_up_time);
        // Hundredths become whole units: a parameter of 250 gives 2.5.
        jifei_height = Param(zb_action, 9, out var h1) ? h1 * 0.01f : jifei_height;
        jifei_height2 = Param(zb_action, 10, out var h2) ? h2 * 0.01f : jifei_height2;
    }

    /// <summary>
    /// Only the value 1 makes the buff active. The buff goes to target, the first parameter, with
    /// srcID passed along as the actor behind it.
    /// </summary>
    public override void Action() =>
        BuffModule.AddBuff(target, buff, buff_cfg, surplus_buff_time, total_time, buff_cnt, is_active == 1, srcID, jifei_time, jifei_up_time, jifei_height, jifei_height2);
}

/// <summary>A buff changes (the same reading and call as a buff coming).</summary>
public sealed class ChangeBuffAction : AddBuffAction
{
    /// <summary>
    /// The factory pools idle objects by this value, so the override also keeps these apart from
    /// the AddBuffAction objects.
    /// </summary>
    public override EFightActionType type => EFightActionType.EFightAction_BuffChange;
}

/// <summary>A buff leaves the actor.</summary>
public sealed class RemoveBuffAction : ZhanbaoAction
{
    public int buff;

    public override EFightActionType type => EFightActionType.EFightAction_BuffRemove;

    public override void Initialize(PBFightAction zb_action) => buff = Int(zb_action, 0, buff);

    /// <summary>
    /// Here the buff is taken from the actor itself, not from an entity named by a parameter as
    /// when it was added.
    /// </summary>
    public override void Action() => BuffModule.RemoveBuff(srcID, buff);
}

/// <summary>The report names the skill; the parser reads it into the assist record.</summary>
public sealed class ApplySkillAction : ZhanbaoAction
{
    public override EFightActionType type => EFightActionType.EFightAction_ApplySkill;

    /// <summary>
    /// Has nothing to read, but InitAction still fills srcID. The factory gives a real object for
    /// this type, not null.
    /// </summary>
    public override void Initialize(PBFightAction zb_action)
    {
    }

    public override void Action()
    {
    }
}

/// <summary>A damage-over-time tick; the parser skips it.</summary>
public sealed class BuffDotSkillAction : ZhanbaoAction
{
    public override EFightActionType type => EFightActionType.EFightAction_BuffDotSkill;

    public override void Initialize(PBFightAction zb_action)
    {
    }

    public override void Action()
    {
    }
}

/// <summary>
/// The HP actions: the resulting HP is predicted when the report is parsed, and shown when the last pending
/// prediction has played.
/// </summary>
public abstract class HpActionBase : ZhanbaoAction
{
    public long cur_hp;

    /// <summary>
    /// Looked up again at each use, as the entity may come or go between parsing and playing. It
    /// relies on srcID, which InitAction sets before Initialize.
    /// </summary>
    protected PropertyModule? Property => Character(srcID)?.propertyModule;

    protected void Predict(long hp) => Property?.SetCurActualHp(hp);

    /// <summary>
    /// The counterpart of Predict, called at the end of each Action once the shown HP has been
    /// changed.
    /// </summary>
    protected void Settle() => Property?.RevertCurActualHp();
}

/// <summary>A potion: a positive amount heals, a negative one hurts, each with its floating text.</summary>
public sealed class TakeMedicineAction : HpActionBase
{
    public long heal;

    public override EFightActionType type => EFightActionType.EFightAction_TakeMedicine;

    public override void Initialize(PBFightAction zb_action)
    {
        // The check comes first because Param zeroes its out argument when a parameter is missing:
        // a short report keeps the old values and makes no prediction.
        if (ParamCount(zb_action) < 3)
        {
            return;
        }

        Param(zb_action, 1, out heal);
        Param(zb_action, 2, out cur_hp);
        Predict(cur_hp);
    }

    public override void Action()
    {
        if (Property is not { } property)
        {
            return;
        }

        if (heal > 0)
        {
            // The shown HP moves by the amount, not to cur_hp, which serves the prediction and the
            // floating text.
            property.AddHp(heal);
            HeadInfoManager.GetInstance().ShowHeadInfo(srcID, srcID, EFightDamageType.EFightDamage_Heal, heal, cur_hp, string.Empty);
        }
        else if (heal < 0)
        {
            // ReduceHp gets the positive amount and the text the signed one: for -300 they are 300
            // and -300. An amount of 0 takes neither branch and only settles.
            property.ReduceHp(-heal);
            HeadInfoManager.GetInstance().ShowHeadInfo(srcID, srcID, EFightDamageType.EFightDamage_Normal, heal, cur_hp, string.Empty);
        }

        Settle();
    }
}

/// <summary>HP restored over time: the shown HP moves to the reported value.</summary>
public sealed class HpRestoreAction : HpActionBase
{
    public override EFightActionType type => EFightActionType.EFightAction_HpRestore;

    public override void Initialize(PBFightAction zb_action)
    {
        if (ParamCount(zb_action) < 2)
        {
            return;
        }

        Param(zb_action, 1, out cur_hp);
        Predict(cur_hp);
    }

    public override void Action()
    {
        if (Property is not { } property)
        {
            return;
        }

        // Worked out when played, so HP changes shown since parsing are counted in. With 800 shown
        // and 950 reported, AddHp gets 150; the other way round, ReduceHp gets 150.
        var change = cur_hp - property.currentHp;
        if (change > 0)
        {
            property.AddHp(change);
        }
        else if (change < 0)
        {
            property.ReduceHp(-change);
        }

        Settle();
    }
}

/// <summary>The reported HP and maximum: the maximum at once, the HP when it plays.</summary>
public sealed class HpChangeAction : HpActionBase
{
    public long max_hp;

    public override EFightActionType type => EFightActionType.EFightAction_HpChange;

    public override void Initialize(PBFightAction zb_action)
    {
        if (ParamCount(zb_action) < 2)
        {
            return;
        }

        // The HP is parameter 0 here, but parameter 1 in HpRestoreAction and 2 in
        // TakeMedicineAction.
        Param(zb_action, 0, out cur_hp);
        Param(zb_action, 1, out max_hp);
        Predict(cur_hp);
        if (Property is { } property)
        {
            property.maxHp = max_hp;
        }
    }

    public override void Action()
    {
        if (Property is not { } property)
        {
            return;
        }

        // Sets the reported value outright, with no difference to work out as in HpRestoreAction.
        property.SetCurHp(cur_hp, true);
        Settle();
    }
}

/// <summary>A speech bubble over an entity.</summary>
public sealed class SkillClientAction : ZhanbaoAction
{
    public int main_target_id;
    public int m_Param1;

    public override EFightActionType type => EFightActionType.EFightAction_Show;

    public override void Initialize(PBFightAction zb_action)
    {
        main_target_id = Int(zb_action, 0, main_target_id);

        m_Param1 = Int(zb_action, 1, m_Param1);
    }

    public override void Action()
    {
        // Both ids must be positive, so an action whose target or second parameter is 0 shows
        // nothing.
        if (main_target_id > 0 && m_Param1 > 0)
        {
            CallLuaMethodManager.ShowTalkAlone(main_target_id, m_Param1);
        }
    }
}
