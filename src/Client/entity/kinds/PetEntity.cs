using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// A pet in view: a character of another character, shown with the model, clips, effects and scale of its pet
/// sheet row. It is a placeholder while pets are switched off or its owner is one.
/// </summary>
public class PetEntity : CharacterEntity
{
    protected int m_PetSheetID;
    protected CfgPetSheet? m_CfgPetSheet;
    protected CharacterInstance? m_PetInstance;

    public override EEntityType entityType => EEntityType.Pet;

    public override int layerMask => LayerUtils.PlayerLayer;

    public int petSheetID => m_PetSheetID;

    public CfgPetSheet? cfgPetSheet => m_CfgPetSheet;

    /// <summary>The pet's owner when it is a character in view.</summary>
    public CharacterEntity? m_PetOwner => m_PBEntityData == null ? null : EntityManager.GetInstance().GetEntity<CharacterEntity>(ownerID);

    public override int cfgCreatureSheetID => 0;

    /// <summary>
    /// A pet's actor from its row (also for the model views), with the row's effects (the UI ones for a story
    /// model). On a partial install a missing model may give way to the default pet's, or make the actor a placeholder.
    /// </summary>
    public static ActorInstance? CreateInstance(CfgPetSheet? conf, bool is_ui, bool use_fake, EMiniCheckResType miniCheckResType, out List<string>? miniResList,
        EActorPriorityType priorityType, string initialAnim, int layer, EFxType fxType)
    {
        miniResList = null;
        if (conf?.pet_client is not { } client)
        {
            return null;
        }

        SimpleCharacterResInfo? description = new SimpleCharacterResInfo(client.prefab_name ?? string.Empty,
            string.IsNullOrEmpty(client.animator_name) ? client.prefab_name ?? string.Empty : client.animator_name)
        {
            actorAnimationList = ActorResInfo.AnimationList(client.animation_info, initialAnim),
        };
        if (miniCheckResType != EMiniCheckResType.EMiniCheckRes_None
            && !EntityResCheckManager.GetInstance().CheckPetRes(miniCheckResType == EMiniCheckResType.EMiniCheckRes_Replace, ref description, ref miniResList)
            && miniCheckResType == EMiniCheckResType.EMiniCheckRes_NoReplace)
        {
            use_fake = true;
        }

        var actor = ActorManager.GetInstance().GetSimpleCharacterInstance(description,
            is_ui ? AnimatorCullingMode.AlwaysAnimate : AnimatorCullingMode.CullCompletely, use_fake, priorityType);
        AttachEffect(actor, conf, priorityType == EActorPriorityType.EActorPriority_Story, layer, fxType);
        return actor;
    }

    /// <summary>A pet's model for a view of its own, on the given layer.</summary>
    public static ActorInstance? CreateInstance(CfgPetSheet? row, EActorPriorityType priority, int layer) =>
        CreateInstance(row, true, false, EMiniCheckResType.EMiniCheckRes_None, out _, priority, string.Empty, layer, EFxType.EFx_UI);

    /// <summary>Hangs the pet's effects (or its UI effects) on an actor.</summary>
    public static void AttachEffect(ActorInstance? instance, CfgPetSheet? conf, bool ui, int layer, EFxType fxType)
    {
        if (instance == null || conf?.pet_client is not { } client)
        {
            return;
        }

        foreach (var id in ui ? client.ui_effects : client.effects)
        {
            AttachedFxManager.GetInstance().AddFxByEffectID4Actor(id, instance, fxType, 0f, layer);
        }
    }

    public override bool BuildEntity()
    {
        base.BuildEntity();
        if (m_PBEntityData?.pet_main_data is not { } pet)
        {
            return false;
        }

        BuildPet((int)pet.pet_sheet_id, false);
        return true;
    }

    /// <summary>The pet takes another sheet row; a row without client data leaves the model shown.</summary>
    public void BuildPet(int sheetId, bool resetPos)
    {
        m_PetSheetID = sheetId;
        m_CfgPetSheet = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgPetSheet>(sheetId);
        if (m_CfgPetSheet?.pet_client is not { } client)
        {
            return;
        }

        if (ConfFSMUtils.GetConFsmInfo(client.fsm_id) is { } fsm && mStateManager != null)
        {
            mStateManager.InitStateInfo(fsm);
        }

        CreatePet();
        if (resetPos)
        {
            SetPosition(m_Pos, true);
            RefreshPosition();
        }
    }

    public override bool BuildEntityEnd()
    {
        base.BuildEntityEnd();
        SetPosition(m_Pos, true);
        RefreshPosition();
        return true;
    }

    /// <summary>The pet's actor from its row, in place of the one it had.</summary>
    protected void CreatePet()
    {
        m_EntityDisplay.Dispose();
        m_PetInstance = null;
        var owner = m_PetOwner;
        m_IsUseFake = !IsSysSettingShow() || (owner?.isUseFake ?? false);
        var mine = owner != null && owner.IsUser();
        var fxType = mine ? EFxType.EFx_UserPet : EFxType.EFx_PlayerPet;
        var priority = mine ? EActorPriorityType.EActorPriority_UserOwn : EActorPriorityType.EActorPriority_Player;
        m_PetInstance = CreateInstance(m_CfgPetSheet, false, m_IsUseFake, EMiniCheckResType.EMiniCheckRes_Replace, out var missing, priority, string.Empty,
            layerMask, fxType) as CharacterInstance;
        if (m_PetInstance is not { } actor)
        {
            return;
        }

        m_EntityDisplay.BindInstance(actor);
        CheckNeedMiniResUpdate(missing);
        SetLayer(actor, layerMask);
        actor.entityID = m_EntityID;
        actor.entityType = entityType;
        actor.Owner.Name = "pet_" + m_EntityID.ToString(System.Globalization.CultureInfo.InvariantCulture);
        actor.Transform.Rotation = rotation;
        actor.MoveTo(m_Pos);
        actor.SetScale(m_CfgPetSheet!.pet_client!.scale);
        if (IsCanShowShadow())
        {
            InitShadowModule();
        }

        SyncActiveSkill();
    }

    /// <summary>Whether the pet may show its real model: by the display switch of its owner's kind; without an owner, yes.</summary>
    public bool IsSysSettingShow()
    {
        if (m_PetOwner is not { } owner)
        {
            return true;
        }

        var entities = EntityManager.GetInstance();
        return owner.entityType switch
        {
            EEntityType.Player or EEntityType.Robot => entities.canShowPet,
            EEntityType.User => entities.canShowUserPet,
            _ => false,
        };
    }

    public override bool IsCanShowShadow() => !m_IsUseFake;

    public override void OnShowEntityObj()
    {
        if (!IsSysSettingShow() || (m_PetOwner?.isUseFake ?? false))
        {
            return;
        }

        InitShadowModule();
        SetObjShowState(m_IsUseFake);
        base.OnShowEntityObj();
    }

    public override void OnHideEntityObj()
    {
        SetObjShowState(m_IsUseFake);
        base.OnHideEntityObj();
        DisposeShadowModule();
    }

    public override void OnMiniResUpdateComplete(bool isSuccess, object?[]? args)
    {
        m_uMiniResRegisterID = -1;
        if (isSuccess)
        {
            CreatePet();
        }
    }

    /// <summary>The pet's target; only the local player's pet has one.</summary>
    public virtual int GetAttackTargetID() => -1;

    public virtual void SyncActiveSkill()
    {
    }

    public override void Clear()
    {
        m_PetSheetID = 0;
        m_CfgPetSheet = null;
        m_EntityDisplay.Dispose();
        m_PetInstance = null;
        base.Clear();
    }
}
