using PBProto;

/// <summary>
/// Player models. Until player assembly is built a player model is a character instance named after the
/// occupation, on the asked layer; fashions and weapons are not dressed.
/// </summary>
public static class PlayerInstanceUtils
{
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The callers' signature; player assembly reads them.")]
    public static CharacterInstance? CreateInstance(int weaponId, int occupation, List<PBFashionShowData>? fashions, PlayerInstanceOtherData? options,
        List<string> missing)
    {
        options ??= new PlayerInstanceOtherData();
        var model = ActorManager.GetInstance().GetCharacterInstance(
            new SimpleCharacterResInfo("player_" + (occupation & 0xFF).ToString(System.Globalization.CultureInfo.InvariantCulture)),
            options.use_fake, options.priorityType);
        if (model != null && options.layer >= 0)
        {
            ObjectCommonUtils.SetObjLayer(model.Transform, options.layer, true);
        }

        return model;
    }

    /// <summary>What a player model is made for: its load priority, placeholder, layer and parts.</summary>
    public class PlayerInstanceOtherData
    {
        public EActorPriorityType priorityType = EActorPriorityType.EActorPriority_Player;
        public bool use_fake;
        public int layer = -1;
        public bool avatar;
        public bool is_xp;
        public bool is_show_weapon = true;
        public bool user_high = true;
        public List<string>? pre_anis;
        public bool is_ui_weapon;
        public EFxType fx_type = EFxType.EFx_User;
        public PlayerWeaponData? player_weapon;
        public bool mesh_use_mat;
        public int mesh_mat_type = -1;
        public bool in_ui;
    }
}
