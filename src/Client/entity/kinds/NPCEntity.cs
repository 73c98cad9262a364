using PBProto;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// A creature the server puts in view: talking NPCs and monsters of every rank. Its model comes from the creature
/// row and its art row; it takes the art's controller, layer, scale, state machine and wings, plays its born effect
/// when it was just created, blinks when hit, and slows the game a moment when a creature with a death slow-down dies.
/// </summary>
public class NPCEntity : CharacterEntity
{
    /// <summary>The time scale while a creature's death slows the game.</summary>
    public const float DeathSlowTimeScale = 0.2f;

    public override EEntityType entityType => EEntityType.NPC;

    public override int layerMask => LayerUtils.NpcLayer;

    /// <summary>Creatures can wear wings.</summary>
    public override void InitEntity()
    {
        base.InitEntity();
        m_WingModule = new WingModule(this);
    }

    public override int GetSheetID() => cfgCreatureSheet?.id ?? 0;

    public override EEntityFightType fightType => cfgCreatureSheet is not { } row ? EEntityFightType.NPC
        : row.creature_type != ECreatureType.ECreature_Monster ? EEntityFightType.NPC
        : row.monster_type switch
        {
            (int)EMonsterType.EMonster_JingYing => EEntityFightType.Elite,
            (int)EMonsterType.EMonster_Boss => EEntityFightType.Boss,
            _ => EEntityFightType.Monster,
        };

    public override bool IsCanShowShadow() =>
        cfgCreatureSheet?.creature_type is ECreatureType.ECreature_Npc or ECreatureType.ECreature_Monster or ECreatureType.ECreature_ClientNpc;

    /// <summary>A creature model from its creature and art rows; none without them.</summary>
    public static ActorInstance? CreateInstance(CfgCreatureSheet? cfgCreature, bool use_fake, EActorPriorityType priorityType, EMiniCheckResType miniCheckResType,
        ref List<string>? miniResList, EEntityType entityType, string? initialAnim)
    {
        if (cfgCreature?.client_info == null || ArtOf(cfgCreature) is not { } art)
        {
            return null;
        }

        SimpleCharacterResInfo? description = Description(art, initialAnim, distinct: true);
        var placeholder = use_fake;
        if (miniCheckResType != EMiniCheckResType.EMiniCheckRes_None)
        {
            var present = EntityResCheckManager.GetInstance().CheckNpcRes(miniCheckResType == EMiniCheckResType.EMiniCheckRes_Replace, ref description,
                (int)cfgCreature.creature_type, cfgCreature.monster_type, ref miniResList);
            placeholder |= !present && miniCheckResType != EMiniCheckResType.EMiniCheckRes_Replace;
        }

        var actor = ActorManager.GetInstance().GetSimpleCharacterInstance(description, (AnimatorCullingMode)art.culling_mode, placeholder, priorityType);
        if (actor != null && art.color_info.Count > 0)
        {
            actor.SetMaterialColorInfo(ColorsOf(art));
        }

        return actor;
    }

    /// <summary>The art's controller entry on a creature's model: a negative type switches the bound off.</summary>
    public static void ApplyControlInfo(ActorInstance actor, CfgControlInfo control, float radius)
    {
        if (control.type < 0)
        {
            actor.DisableControllerBound();
        }
        else
        {
            actor.SetControllerBound(Utils.Str2Vec3(control.center), radius, control.height, 0f);
        }
    }

    /// <summary>The world model of this creature.</summary>
    public virtual ActorInstance? CreateNPCInstance(CfgCreatureSheet? cfgCreature, bool use_fake, EEntityType entityType)
    {
        var priority = fightType switch
        {
            EEntityFightType.Boss => EActorPriorityType.EActorPriority_Boss,
            EEntityFightType.NPC => EActorPriorityType.EActorPriority_Npc,
            _ => EActorPriorityType.EActorPriority_Character,
        };
        List<string>? missing = null;
        return CreateInstance(cfgCreature, use_fake, priority, EMiniCheckResType.EMiniCheckRes_None, ref missing, entityType, null);
    }

    public override bool BuildEntity()
    {
        if (!base.BuildEntity() || cfgCreatureSheet is not { client_info: not null } row)
        {
            return false;
        }

        mCanAttack = row.can_attack;
        List<string>? missing = null;
        CfgCreatureSheet? inUse = row;
        if (!EntityResCheckManager.GetInstance().CheckNpcRes(true, ref inUse, ref missing, null))
        {
            CheckNeedMiniResUpdate(missing);
            m_CreatureSheet = inUse;
            if (inUse?.client_info == null)
            {
                return false;
            }
        }

        row = m_CreatureSheet!;
        if (ArtOf(row) is not { } art)
        {
            return false;
        }

        m_PropertyModule.Radius = row.radius;
        m_IsAlwaysVisibility = false;
        if (art.fsm_id != 0 && ConfFSMUtils.GetConFsmInfo(art.fsm_id) is { } fsm)
        {
            mStateManager?.InitStateInfo(fsm);
        }

        m_IsUseFake = EntityVisibilityManager.IsUseFake(this);
        var actor = CreateNPCInstance(row, m_IsUseFake, entityType);
        m_EntityDisplay.BindInstance(actor);
        actor?.AddLoadedCallback(LoadedCallback);
        if (actor != null)
        {
            if (art.control_info is { } control)
            {
                ApplyControlInfo(actor, control, row.radius);
            }

            SetLayer(actor, art.layer >= 0 ? art.layer : LayerUtils.NpcLayer);
            actor.entityID = m_EntityID;
            actor.entityType = entityType;
            actor.Owner.Name = m_EntityID.ToString(System.Globalization.CultureInfo.InvariantCulture);
            actor.SetScale(art.scale > 0f ? art.scale : 1f);
        }

        curInstance?.SetRotation(m_EntityRot);
        var data = m_PBEntityData!;
        SetRiding(data.mount_id, true, 0);
        SetFlyStatus(data.fly_state, false, true);
        if (IsCanShowShadow() && !art.shield_shadow)
        {
            InitShadowModule();
        }

        if (IsDead())
        {
            SetDeathState(true, 0);
        }

        var born = row.client_info!.born_fx_id != 0 ? row.client_info.born_fx_id : art.born_fx_id;
        if (born >= 1 && data.create)
        {
            AnimationFxManager.GetInstance().PlayAnimationFxSetByID(m_EntityID, born, false, 0f, null, false, true, true, false, 0f);
        }

        m_WingModule?.ChangeWing(art.wing_id, false);
        return true;
    }

    private static void LoadedCallback(bool success) => _ = success;

    public override bool BuildEntityEnd()
    {
        base.BuildEntityEnd();
        if (IsDead())
        {
            mStateManager?.SetState(EAniStateType.Dead, true, EAllowMoveType.None, 0f, false, 1f, 0f);
        }

        if (cfgCreatureSheet?.client_info == null)
        {
            return false;
        }

        SetPosition(m_Pos, true);
        RefreshPosition();
        if (m_CurEntityLogicType != EEntityLogicType.EEntityLogic_GatherNpc)
        {
            if (m_StateType == EEntityStateType.EEntityState_Challenge)
            {
                AddAttachFx(SettingMgr.GetInstance().common?.challenge_fx_id ?? 0, EFxType.EFx_Count);
            }
            else
            {
                PlayStaticFx(EFxType.EFx_Count);
            }
        }

        NavMeshManager.GetInstance().AddDynamicBlock(this);
        return true;
    }

    /// <summary>The actor takes its form first, then the effects come back.</summary>
    public override void OnShowEntityObj() => ShowModelThenEffects();

    /// <summary>The effects go first, then the actor takes its form.</summary>
    public override void OnHideEntityObj() => HideEffectsThenModel();

    public override void PlayDieEffect(bool start, float elapsedTime)
    {
        if (m_EntityDisplay.isReady)
        {
            m_EntityDisplay.ActorInstance!.PlayDieEffect(start, elapsedTime);
        }
    }

    public override void PlayHitBlinkEffect(Color color, float time)
    {
        if (time > 0f && m_EntityDisplay.isReady)
        {
            m_EntityDisplay.ActorInstance!.PlayHitBlinkEffect(color, time);
        }
    }

    /// <summary>
    /// A creature with a death slow-down slows the game to 0.2 for its slow-down time in real time, unless its death is
    /// shown at once (it came into view dead).
    /// </summary>
    public override void OnDeath(bool showDeadImmediately)
    {
        base.OnDeath(showDeadImmediately);
        if (showDeadImmediately || cfgCreatureSheet?.client_info is not { death_slow_time: > 0 } info)
        {
            return;
        }

        Tovrin.Engine.Time.TimeScale = DeathSlowTimeScale;
        J8ClockMgr.GetInstance().Add(DeathSlowTimeScale * info.death_slow_time / 1000f, static () => Tovrin.Engine.Time.TimeScale = 1f);
    }

    /// <summary>The real creature is in: the model takes the real art, the rest built from the substitute stays.</summary>
    public override void OnMiniResUpdateComplete(bool isSuccess, object?[]? args)
    {
        m_uMiniResRegisterID = -1;
        if (!isSuccess)
        {
            return;
        }

        m_CreatureSheet = null;
        if (m_EntityDisplay.ActorInstance is CharacterInstance actor && cfgCreatureSheet is { client_info: not null } row && ArtOf(row) is { } art)
        {
            actor.ChangeActorRes(Description(art, null, distinct: true));
            if (art.color_info.Count > 0)
            {
                actor.SetMaterialColorInfo(ColorsOf(art));
            }
        }
    }

    /// <summary>A single-model description from an art row, its clip list from the art's animations (and an initial one).</summary>
    protected static SimpleCharacterResInfo Description(CfgCreatureArtSheet art, string? initialAnim, bool distinct)
    {
        var description = new SimpleCharacterResInfo(art.prefab_name ?? string.Empty, art.animator_name ?? string.Empty);
        var names = art.animation_info.Where(a => a != null).Select(a => a.name ?? string.Empty);
        var list = distinct ? names.Distinct().ToList() : names.ToList();
        if (!string.IsNullOrEmpty(initialAnim) && !list.Contains(initialAnim))
        {
            list.Add(initialAnim);
        }

        description.actorAnimationList = list;
        return description;
    }

    private static List<CharacterColorInfo> ColorsOf(CfgCreatureArtSheet art) =>
        [.. art.color_info.Where(c => c != null).Select(c => new CharacterColorInfo
        {
            propertyName = c.property_name ?? string.Empty,
            color = new Tovrin.Engine.Color(Math.Clamp(c.color_r, 0, 255) / 255f, Math.Clamp(c.color_g, 0, 255) / 255f,
                Math.Clamp(c.color_b, 0, 255) / 255f, Math.Clamp(c.color_a, 0, 255) / 255f),
        })];
}
