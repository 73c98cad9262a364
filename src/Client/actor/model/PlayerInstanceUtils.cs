using System.Numerics;
using PBProto;
using Tovrin.Common.Config;

/// <summary>
/// Builds every player model: from the occupation (which picks the role template), the divine weapon (whose
/// occupation picks the skeleton and the clip set), the worn fashions and the options. The same rules rebuild the
/// parts of a model that exists when the player changes fashion or weapon. Weapon models and weapon effects a
/// build attaches are recorded in a <see cref="PlayerWeaponData"/>.
/// </summary>
public static class PlayerInstanceUtils
{
    /// <summary>A new player model, or none without a role template or a skeleton for the weapon's occupation.</summary>
    public static CharacterInstance? CreateInstance(int weaponId, int occupation, List<PBFashionShowData>? fashions, PlayerInstanceOtherData? options,
        List<string> missing)
    {
        options ??= new PlayerInstanceOtherData();
        if (!Prepare(weaponId, occupation, options, out var template, out var weapon, out var genderInfo, out var weaponData, out var own))
        {
            return null;
        }

        var preload = template.ani_info;
        if (options.avatar)
        {
            preload = preload is { Count: > 0 } ? [preload[0]] : [];
        }

        var data = GetActorData(genderInfo.bone, genderInfo.animator, preload, fashions, occupation, options.is_show_weapon ? weaponId : 0, true,
            missing, options.user_high, false, options.mesh_use_mat, options.mesh_mat_type);
        var description = data?.characterResInfo;
        if (options.is_ui_weapon && description != null && weapon?.client?.ui_anim is { Count: > 0 } uiAnimations)
        {
            description.actorAnimationList ??= [];
            foreach (var entry in uiAnimations)
            {
                if (!string.IsNullOrEmpty(entry?.anim) && EntityResCheckManager.GetInstance().CheckActorAnimRes(description.actorAnimator, entry.anim))
                {
                    description.actorAnimationList.Add(entry.anim);
                }
            }
        }

        if (data == null)
        {
            return null;
        }

        if (options.pre_anis is { Count: > 0 } preAnis && description?.actorAnimationList != null)
        {
            description.actorAnimationList.Clear();
            foreach (var name in preAnis)
            {
                if (EntityResCheckManager.GetInstance().CheckActorAnimRes(description.actorAnimator, name))
                {
                    description.actorAnimationList.Add(name);
                }
            }
        }

        var instance = ActorManager.GetInstance().GetCharacterInstance(description, options.use_fake, options.priorityType);
        if (instance == null)
        {
            return null;
        }

        if (options.layer != -1)
        {
            instance.Owner.Layer = options.layer;
        }

        var fxType = options.in_ui ? EFxType.EFx_UI : options.fx_type;
        PlayAttachFx(instance, data.attachFxIDs, options.layer, fxType);
        if (!options.is_show_weapon)
        {
            return instance;
        }

        if (options.is_ui_weapon)
        {
            AttachWeapon(instance, weapon, true, EFxType.EFx_UI, weaponData, true, missing, false);
            AttachWeapon(instance, weapon, false, EFxType.EFx_UI, weaponData, true, missing, false);
        }
        else
        {
            AttachWeapon(instance, weapon, options.is_xp, fxType, weaponData, false, missing, true);
        }

        if (own)
        {
            instance.weapon_data = weaponData;
        }

        return instance;
    }

    /// <summary>A new player model wearing one fashion.</summary>
    public static CharacterInstance? CreateInstance(int weaponId, int occupation, int fashionId, PlayerInstanceOtherData? options)
    {
        var view = new PBRoleFashionShow();
        view.show_data.Add(new PBFashionShowData { id = fashionId });
        return CreateInstance(weaponId, occupation, view.show_data, options, []);
    }

    /// <summary>Changes the parts of an existing player model to new fashions and weapon.</summary>
    public static void InstanceChangeRes(CharacterInstance? instance, int weaponId, int occupation, List<PBFashionShowData>? fashions,
        PlayerInstanceOtherData options, List<string> missing)
    {
        if (instance == null || fashions is not { Count: > 0 } || options == null
            || !Prepare(weaponId, occupation, options, out var template, out var weapon, out var genderInfo, out var weaponData, out var own))
        {
            return;
        }

        var data = GetActorData(genderInfo.bone, genderInfo.animator, template.ani_info, fashions, occupation, weaponId, true, missing,
            options.user_high, false, false, -1);
        if (data == null)
        {
            return;
        }

        instance.ChangeActorRes(data.characterResInfo);
        if (own)
        {
            instance.weapon_data = weaponData;
        }

        PlayAttachFx(instance, data.attachFxIDs, options.layer, EFxType.EFx_User);
        if (options.is_show_weapon)
        {
            AttachWeapon(instance, weapon, options.is_xp, options.fx_type, weaponData, false, missing, true);
            weaponData.RefreshWeaponActive(instance);
        }
    }

    /// <summary>
    /// The description of a player model: skeleton and animator, the preload clips, a part per fashion (weapon
    /// fashions give none; the last of a part type wins), the divine weapon's part when its occupation does not use
    /// attached models, and the fashions' effect sets.
    /// </summary>
    public static CharacterData GetActorData(string boneName, string animatorName, List<CfgPreloadAnimationInfo>? preloadAnimations,
        List<PBFashionShowData>? fashions, int occupation, int weaponId, bool checkRes, List<string>? missing, bool use_high, bool is_zhanhun,
        bool mesh_use_mat, int mesh_mat_type)
    {
        var description = new CharacterResInfo { actorBone = boneName ?? "", actorAnimator = animatorName ?? "", actorAnimationList = [] };
        foreach (var entry in preloadAnimations ?? [])
        {
            if (entry?.name is { } name && !description.actorAnimationList.Contains(name))
            {
                description.actorAnimationList.Add(name);
            }
        }

        var data = new CharacterData { characterResInfo = description };
        foreach (var fashion in fashions ?? [])
        {
            var type = FashionShowExtend.GetActorElementType(fashion);
            if (fashion == null || type is EActorElementType.EActorElement_Weapon or EActorElementType.EActorElement_Count)
            {
                continue;
            }

            var mesh = FashionShowExtend.GetMeshName(fashion, occupation, use_high);
            var material = mesh_use_mat ? FashionShowExtend.GetMatName(fashion, occupation, mesh_mat_type) : "";
            description.AddActorElementInfo(type, mesh, false, material);
            if (FashionShowExtend.GetAttachFxID(fashion, occupation) is > 0 and var fx)
            {
                data.attachFxIDs.Add(fx);
            }
        }

        int weaponOccu = 0;
        if (SheetCfgManager.GetInstance().GetSheetConfigByID<CfgShenbing>(weaponId) is { client: not null } weapon)
        {
            weaponOccu = weapon.occu;
            if (!ShenbingAttachManager.GetInstance().IsWeaponAttachModel(weaponOccu))
            {
                description.AddActorElementInfo(EActorElementType.EActorElement_Weapon, ShenbingAttachManager.GetUnAttachPrefabName(weapon, is_zhanhun), false, "");
            }
        }

        if (checkRes)
        {
            EntityResCheckManager.GetInstance().CheckPlayerRes(data, ref missing, occupation, weaponOccu, use_high, is_zhanhun);
        }

        return data;
    }

    /// <summary>Starts the weapon's effects and hangs its item models on the instance, recording both in the weapon record.</summary>
    public static void AttachWeapon(CharacterInstance? instance, CfgShenbing? row, bool is_xp, EFxType fxType, PlayerWeaponData? weaponData, bool is_ui,
        List<string>? missing, bool isReplaceRes)
    {
        if (instance == null || row == null)
        {
            return;
        }

        EntityResCheckManager.GetInstance().CheckAttachWeaponRes(isReplaceRes, ref row, ref missing);
        if (row == null)
        {
            return;
        }

        var models = ShenbingAttachManager.GetInstance().GetWeaponData(row, is_xp);
        if (is_ui && is_xp && models is not { Count: > 0 })
        {
            return;
        }

        int layer = instance.Owner.Layer;
        foreach (var id in (is_xp ? row.client?.xp_fx_list : row.client?.fx_list) ?? [])
        {
            var runtime = AttachedFxManager.GetInstance().AddFxByEffectID4Actor(id, instance, fxType, 0f, layer);
            weaponData?.weaponEffects.Add(runtime);
        }

        foreach (var model in models ?? [])
        {
            if (model != null && AttachingItemSth(instance, model.elementData, model.str_StickBone, model.str_Anchors, Vector3.Zero, layer) is { } item)
            {
                weaponData?.weaponList.Add(item);
            }
        }
    }

    /// <summary>Hangs an item model on a bone of the host by its own anchor bone, with its effect set.</summary>
    public static ItemInstance? AttachingItemSth(ActorInstance? host, ActorElementShowData? element, string stickBone, string anchorBone, Vector3 offset, int layer)
    {
        if (host == null || element == null)
        {
            return null;
        }

        var item = ActorManager.GetInstance().GetItemInstance(element.actorElementPrefab);
        if (item == null)
        {
            return null;
        }

        if (layer != -1)
        {
            item.Owner.Layer = layer;
        }

        host.AttachActorInstance(item, stickBone, offset, anchorBone, false, false);
        if (element.attachFxID > 0)
        {
            AttachedFxManager.GetInstance().AddFxByAnimationID4ActorByID(element.attachFxID, item, EFxType.EFx_Static, 0f, layer, false);
        }

        return item;
    }

    /// <summary>Starts each effect set on the instance; the runtime ids are not kept.</summary>
    public static void PlayAttachFx(CharacterInstance? instance, List<int>? effects, int layer, EFxType fxType)
    {
        if (instance == null || effects == null)
        {
            return;
        }

        foreach (var id in effects)
        {
            AttachedFxManager.GetInstance().AddFxByAnimationID4ActorByID(id, instance, fxType, 0f, layer, false);
        }
    }

    /// <summary>
    /// The first steps shared by building and changing: the template, the weapon occupation (the template's default
    /// when the weapon has no client part, which also hides the weapon), the skeleton and animator of that weapon
    /// occupation, and the weapon record, cleared.
    /// </summary>
    private static bool Prepare(int weaponId, int occupation, PlayerInstanceOtherData options, out CfgPlayerTemplete template, out CfgShenbing? weapon,
        out CfgPlayerGenderInfo genderInfo, out PlayerWeaponData weaponData, out bool own)
    {
        template = null!;
        genderInfo = null!;
        weaponData = null!;
        own = false;
        weapon = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgShenbing>(weaponId);
        if (PlayerConfigManager.GetInstance().GetCfgPlayerTemplate(occupation) is not { } found)
        {
            return false;
        }

        template = found;
        int weaponOccu;
        if (weapon?.client != null)
        {
            weaponOccu = weapon.occu;
        }
        else
        {
            weaponOccu = template.default_weapon_occ;
            options.is_show_weapon = false;
        }

        if (CfgPlayerExtensions.GetCfgPlayerGenderInfo(template, weaponOccu) is not { } gender)
        {
            return false;
        }

        genderInfo = gender;
        own = options.player_weapon == null;
        weaponData = options.player_weapon ??= new PlayerWeaponData();
        weaponData.Clear();
        weaponData.occu = weaponOccu;
        return true;
    }

    /// <summary>The options of a player-model build.</summary>
    public class PlayerInstanceOtherData
    {
        public EActorPriorityType priorityType = EActorPriorityType.EActorPriority_Player;
        public bool use_fake;
        public int layer = -1;

        /// <summary>A UI avatar: only the first animation of the template is preloaded.</summary>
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
