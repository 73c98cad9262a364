using PBProto;
using Tovrin.Common.Config;

/// <summary>
/// A player in view. Until the player model is built a player reads its role data, counts itself in the show
/// policy's player budget, and stands as the player model the actor subsystem gives its occupation (its
/// placeholder beyond the budget).
/// </summary>
public class PlayerEntity : CharacterEntity
{
    private bool m_Counted;

    public PlayerEntity()
    {
        m_WingModule = new WingModule(this);
        m_MagicWeaponModule = new MagicWeaponModule(this);
        m_HuoyueduModule = new HuoyueduModule(this);
        m_JianpoModule = new JianpoModule(this);
    }

    public override EEntityType entityType => EEntityType.Player;

    public override int layerMask => LayerUtils.PlayerLayer;

    public override EEntityFightType fightType => EEntityFightType.Player;

    /// <summary>The divine-weapon id of the player's role data; 0 without role data.</summary>
    public int GodWeaponId { get; set; }

    /// <summary>The role id of the role data; 0 when absent.</summary>
    public int roleID { get; set; }

    /// <summary>The role level; 0 without role data.</summary>
    public int level { get; set; }

    /// <summary>The player's occupation; 0 without role data.</summary>
    public int Occupation { get; set; }

    /// <summary>The player's weapon; none while the player has no weapon data.</summary>
    public PlayerWeaponData? mWeaponData { get; set; }

    public EXPStatusType xp_status { get; set; }

    public override bool BuildEntity()
    {
        if (!base.BuildEntity())
        {
            return false;
        }

        var data = m_PBEntityData!;
        if (data.role_main_data is { } role)
        {
            roleID = role.role_id;
            level = role.role_lv;
            Occupation = (int)role.occup_type;
            GodWeaponId = role.shenbing_id;
        }

        xp_status = data.xp_status;
        if (IsPlayer())
        {
            m_IsUseFake = EntityVisibilityManager.IsUseFake(this);
            var manager = EntityManager.GetInstance();
            manager.ChangeTotalPlayerCount(true);
            if (!m_IsUseFake)
            {
                manager.ChangeRealPlayerCount(true);
            }

            m_Counted = true;
        }

        var request = new PlayerInstanceUtils.PlayerInstanceOtherData { use_fake = m_IsUseFake, layer = layerMask };
        // A record without fashions wears what every new role is born with.
        var fashions = data.fashion_view?.show_data is { Count: > 0 } shown ? shown : PlayerConfigManager.GetPBRoleFashionView().show_data;
        var actor = PlayerInstanceUtils.CreateInstance(GodWeaponId, Occupation, fashions, request, []);
        m_EntityDisplay.BindInstance(actor);
        if (actor != null)
        {
            actor.entityID = m_EntityID;
            actor.entityType = entityType;
        }

        SetFlyStatus(data.fly_state, false, true);
        if (IsDead())
        {
            SetDeathState(true, 0);
        }

        return true;
    }

    /// <summary>The occupation of the player's divine weapon; 0 without its row.</summary>
    public int weapon_occu => SheetCfgManager.GetInstance().GetSheetConfigByID<CfgShenbing>(GodWeaponId)?.occu ?? 0;

    /// <summary>
    /// A new model of the player from its divine weapon, occupation and shown fashions, for the UI when
    /// <paramref name="in_ui"/>; a <paramref name="layer"/> of -1 keeps the model's own layers. None without fashion data.
    /// </summary>
    public CharacterInstance? GetCloneEntityInstance(int layer, bool is_show_weapon, bool in_ui)
    {
        if (m_PBEntityData?.fashion_view?.show_data is not { Count: > 0 } fashions)
        {
            return null;
        }

        var options = new PlayerInstanceUtils.PlayerInstanceOtherData { layer = layer, is_show_weapon = is_show_weapon, in_ui = in_ui };
        return PlayerInstanceUtils.CreateInstance(GodWeaponId, Occupation, fashions, options, []);
    }

    public override bool BuildEntityEnd()
    {
        base.BuildEntityEnd();
        SetPosition(m_Pos, true);
        return true;
    }

    /// <summary>The player's pets take the same form.</summary>
    public override void OnShowEntityObj()
    {
        ShowModelThenEffects();
        EntityManager.GetInstance().ShowPlayerPet(true, this);
    }

    public override void OnHideEntityObj()
    {
        HideEffectsThenModel();
        EntityManager.GetInstance().ShowPlayerPet(false, this);
    }

    public void ChangeFabaoShowState(bool show) => m_MagicWeaponModule?.ChangeShowState(show);

    /// <summary>The fashion switch changed; until fashions are dressed there is nothing to redress.</summary>
    public void ChangeFashionDisable()
    {
    }

    public void ChangeWeapon(int weaponID, bool force)
    {
        _ = force;
        GodWeaponId = weaponID;
    }

    public override void Clear()
    {
        if (m_Counted)
        {
            var manager = EntityManager.GetInstance();
            manager.ChangeTotalPlayerCount(false);
            if (!m_IsUseFake)
            {
                manager.ChangeRealPlayerCount(false);
            }

            m_Counted = false;
        }

        base.Clear();
        roleID = 0;
        level = 0;
        Occupation = 0;
        GodWeaponId = 0;
    }

    /// <summary>The creature id the player is transformed into by a buff; 0 in its own model.</summary>
    public int transformNpcID { get; private set; }

    /// <summary>Takes the look of an NPC while a transformation buff lasts; the model swap follows once actors change models.</summary>
    public virtual void Transform2Npc(int npcID, int effectID)
    {
        _ = effectID;
        transformNpcID = npcID;
    }

    public virtual void RevertTransform() => transformNpcID = 0;
}
