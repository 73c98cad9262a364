/// <summary>
/// A pet in view. Until pets are built a pet stands as the model its sheet names, follows its owner's form, and
/// counts as hidden while other players' pets are switched off.
/// </summary>
public class PetEntity : CharacterEntity
{
    public override EEntityType entityType => EEntityType.Pet;

    public override int layerMask => LayerUtils.PlayerLayer;

    /// <summary>A pet's model for a view of its own: the model its sheet names, on the given layer.</summary>
    public static ActorInstance? CreateInstance(Tovrin.Common.Config.CfgPetSheet? row, EActorPriorityType priority, int layer)
    {
        if (row == null)
        {
            return null;
        }

        var actor = ActorManager.GetInstance().GetSimpleCharacterInstance(
            new SimpleCharacterResInfo("pet_" + row.id.ToString(System.Globalization.CultureInfo.InvariantCulture)), Tovrin.Engine.AnimatorCullingMode.CullCompletely, false, priority);
        if (actor != null && layer >= 0)
        {
            actor.Owner.Layer = layer;
        }

        return actor;
    }

    public override bool BuildEntity()
    {
        if (!base.BuildEntity())
        {
            return false;
        }

        var manager = EntityManager.GetInstance();
        var owner = manager.GetEntity(ownerID);
        m_IsUseFake = (owner?.isUseFake ?? false) || !(IsUserPet() ? manager.canShowUserPet : manager.canShowPet);
        var sheet = m_PBEntityData!.pet_main_data?.pet_sheet_id ?? 0;
        var actor = ActorManager.GetInstance().GetSimpleCharacterInstance(
            new SimpleCharacterResInfo("pet_" + sheet.ToString(System.Globalization.CultureInfo.InvariantCulture)), Tovrin.Engine.AnimatorCullingMode.CullCompletely, m_IsUseFake,
            IsUserPet() ? EActorPriorityType.EActorPriority_UserOwn : EActorPriorityType.EActorPriority_Character);
        m_EntityDisplay.BindInstance(actor);
        SetLayer(actor, layerMask);
        return true;
    }

    public override bool BuildEntityEnd()
    {
        base.BuildEntityEnd();
        SetPosition(m_Pos, true);
        return true;
    }

    public override void OnShowEntityObj() => ShowModelThenEffects();

    public override void OnHideEntityObj() => HideEffectsThenModel();
}
