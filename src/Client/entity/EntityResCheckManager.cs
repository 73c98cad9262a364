using System.Globalization;
using Tovrin.Common.Config;
using Tovrin.Common;

/// <summary>
/// Checks of model descriptions on a partial install, which can put a default substitute in place of a model whose
/// bundles are missing. On a complete install every check answers "present" and changes nothing. A check tests every
/// path (no early stop), so the caller's list names every missing bundle; the caller raises their priority and
/// waits for them, then builds the model it asked for. After a substitution the answer stays false and the list
/// still names the bundles of the model that was asked for.
/// </summary>
public class EntityResCheckManager : BaseSingle<EntityResCheckManager>
{
    public override void OnInit() => isInited = true;

    private static MiniClientManager mini => MiniClientManager.GetInstance();

    private static MiniClientResManager defaults => MiniClientResManager.GetInstance();

    /// <summary>Whether one animation of a model is here; when not, its priority is raised.</summary>
    public bool CheckActorAnimRes(string? modelName, string? aniName)
    {
        if (!mini.isMiniClient || string.IsNullOrEmpty(modelName) || string.IsNullOrEmpty(aniName))
        {
            return true;
        }

        List<string>? missing = null;
        if (mini.CheckResExistByPath(AnimPath(modelName, aniName), ref missing, false))
        {
            return true;
        }

        mini.RaiseResPriority(missing);
        return false;
    }

    /// <summary>
    /// Whether a single-model description's model (with its dependencies) and its clips (each under the animator's
    /// folder) are here.
    /// </summary>
    public bool CheckActorElementDataRes(SimpleCharacterResInfo? simple, ref List<string>? miniResList)
    {
        if (simple == null)
        {
            return true;
        }

        var present = mini.CheckResExistByPath(MiniClientResManager.ResPath(simple.actorPrefab, EBundleType.EBundle_CharacterPrefab), ref miniResList, true);
        foreach (var clip in simple.actorAnimationList ?? [])
        {
            if (!string.IsNullOrEmpty(clip))
            {
                present &= mini.CheckResExistByPath(AnimPath(simple.actorAnimator, clip), ref miniResList, false);
            }
        }

        return present;
    }

    /// <summary>Whether a player's body and hair parts are here (the weapon part is checked apart).</summary>
    public bool CheckPlayerDataRes(CharacterResInfo? characterResInfo, ref List<string>? miniResList)
    {
        if (characterResInfo == null)
        {
            return true;
        }

        var present = CheckPart(characterResInfo, EActorElementType.EActorElement_Body, ref miniResList);
        present &= CheckPart(characterResInfo, EActorElementType.EActorElement_Hair, ref miniResList);
        return present;
    }

    /// <summary>Whether a player's weapon part is here; no weapon part counts as present.</summary>
    public bool CheckPlayerWeaponRes(CharacterResInfo? characterResInfo, ref List<string>? miniResList) =>
        characterResInfo == null || CheckPart(characterResInfo, EActorElementType.EActorElement_Weapon, ref miniResList);

    /// <summary>
    /// Puts the defaults in place of a player's missing parts: the default fashions for body and hair (never a weapon
    /// piece), with their effects, and the occupation's default weapon when the weapon part is missing and the
    /// occupation shows its weapon as a part rather than as attached models.
    /// </summary>
    public void CheckPlayerRes(CharacterData? data, ref List<string>? miniResList, int occ, int weaponOccu, bool use_high, bool is_zhanhun)
    {
        if (!mini.isMiniClient || data?.characterResInfo is not { } description)
        {
            return;
        }

        if (!CheckPlayerDataRes(description, ref miniResList))
        {
            foreach (var record in defaults.GetDefaultFashions())
            {
                var type = FashionShowExtend.GetActorElementType(record);
                if (type is EActorElementType.EActorElement_Weapon or EActorElementType.EActorElement_Count)
                {
                    continue;
                }

                description.ChangeActorElementInfo(type, FashionShowExtend.GetMeshName(record, occ, use_high), false);
                if (FashionShowExtend.GetAttachFxID(record, occ) is > 0 and var fx)
                {
                    data.attachFxIDs.Add(fx);
                }
            }
        }

        if (!CheckPlayerWeaponRes(description, ref miniResList) && defaults.GetDefaultWeapon(weaponOccu) is { } weapon
            && !ShenbingAttachManager.GetInstance().IsWeaponAttachModel(weapon.occu))
        {
            description.ChangeActorElementInfo(EActorElementType.EActorElement_Weapon, ShenbingAttachManager.GetUnAttachPrefabName(weapon, is_zhanhun), false);
        }
    }

    /// <summary>Whether the attached weapon pieces are here (each item model with its dependencies).</summary>
    public bool CheckAttachWeaponElementDataRes(List<WeaponShowData>? weapons, ref List<string>? miniResList)
    {
        var present = true;
        foreach (var weapon in weapons ?? [])
        {
            if (weapon?.elementData is { } element)
            {
                present &= mini.CheckResExistByPath(MiniClientResManager.ResPath(element.actorElementPrefab, EBundleType.EBundle_ItemPrefab), ref miniResList, true);
            }
        }

        return present;
    }

    /// <summary>
    /// Checks both forms (normal and XP) of a weapon shown as attached models; when replacing and either misses, the
    /// record becomes the occupation's default weapon, when there is one.
    /// </summary>
    public void CheckAttachWeaponRes(bool isReplaceRes, ref CfgShenbing? cfgShenbing, ref List<string>? miniResList)
    {
        if (!mini.isMiniClient || cfgShenbing is not { } row)
        {
            return;
        }

        var attach = ShenbingAttachManager.GetInstance();
        var present = CheckAttachWeaponElementDataRes(attach.GetWeaponData(row, false), ref miniResList);
        present &= CheckAttachWeaponElementDataRes(attach.GetWeaponData(row, true), ref miniResList);
        if (isReplaceRes && !present && defaults.GetDefaultWeapon(row.occu) is { } substitute)
        {
            cfgShenbing = substitute;
        }
    }

    /// <summary>
    /// Whether a creature's model is here: the art row's model and the clips it preloads (and the first one asked
    /// for) under the art row's animator. When not and replacing, the row becomes its kind's default row, when that
    /// one has its art.
    /// </summary>
    public bool CheckNpcRes(bool isReplaceRes, ref CfgCreatureSheet? cfgCreatureSheet, ref List<string>? miniResList, string? initialAnim)
    {
        if (!mini.isMiniClient || cfgCreatureSheet is not { client_info: not null } row || CharacterEntity.ArtOf(row) is not { } art)
        {
            return true;
        }

        var present = CheckActorElementDataRes(Description(art, initialAnim), ref miniResList);
        if (present || !isReplaceRes)
        {
            return present;
        }

        if (defaults.GetDefNPCRes(row.creature_type, row.monster_type) is { client_info: not null } substitute && CharacterEntity.ArtOf(substitute) != null)
        {
            cfgCreatureSheet = substitute;
        }

        return false;
    }

    /// <summary>The same on a model description; the substitute is the model of the default creature of the two types.</summary>
    public bool CheckNpcRes(bool isReplaceRes, ref SimpleCharacterResInfo? simpleCharacterResInfo, int creature_type, int monster_type, ref List<string>? miniResList)
    {
        if (!mini.isMiniClient || simpleCharacterResInfo is not { } description)
        {
            return true;
        }

        var present = CheckActorElementDataRes(description, ref miniResList);
        if (present || !isReplaceRes)
        {
            return present;
        }

        var substitute = defaults.GetDefNPCRes((PBProto.ECreatureType)creature_type, monster_type);
        if (substitute?.client_info != null && CharacterEntity.ArtOf(substitute) is { } art)
        {
            TakeModel(description, art.prefab_name, art.animator_name, art.animation_info);
        }

        return false;
    }

    /// <summary>A mount's model; a missing one may give way to the default mount (row and description).</summary>
    public bool CheckMountRes(bool isReplaceRes, ref CfgMountSheet? cfgMountSheet, ref SimpleCharacterResInfo? simpleCharacterResInfo, ref List<string>? miniResList) =>
        CheckReplacing(isReplaceRes, ref cfgMountSheet, simpleCharacterResInfo, ref miniResList, defaults.GetDefMountRes,
            static m => m.client_info is { } c ? (c.prefab_name, c.animator_name, m.animation_info) : null);

    /// <summary>A pet's model; a missing one may give way to the default pet's model (description only).</summary>
    public bool CheckPetRes(bool isReplaceRes, ref SimpleCharacterResInfo? simpleCharacterResInfo, ref List<string>? miniResList)
    {
        CfgPetSheet? none = null;
        return CheckReplacing(isReplaceRes, ref none, simpleCharacterResInfo, ref miniResList, defaults.GetDefPetRes,
            static p => p.pet_client is { } c ? (c.prefab_name, c.animator_name, c.animation_info) : null);
    }

    /// <summary>A wing's model; a missing one may give way to the default wing (row and description).</summary>
    public bool CheckWingRes(bool isReplaceRes, ref CfgWingSheet? cfgWingSheet, ref SimpleCharacterResInfo? simpleCharacterResInfo, ref List<string>? miniResList) =>
        CheckReplacing(isReplaceRes, ref cfgWingSheet, simpleCharacterResInfo, ref miniResList, defaults.GetDefWingRes,
            static w => w.client_info is { } c ? (c.prefab_name, c.animator_name, c.animation_info) : null);

    /// <summary>A magic weapon's model; a missing one may give way to the default magic weapon (row and description).</summary>
    public bool CheckFabaoRes(bool isReplaceRes, ref CfgFabaoSheet? cfgFabaoSheet, ref SimpleCharacterResInfo? simpleCharacterResInfo, ref List<string>? miniResList) =>
        CheckReplacing(isReplaceRes, ref cfgFabaoSheet, simpleCharacterResInfo, ref miniResList, defaults.GetDefFabaoRes,
            static f => f.client_info is { } c ? (c.prefab_name, c.animator_name, c.animation_info) : null);

    // The companion checks: present on a complete install or without a description; a miss, when the caller asks
    // for replacing and the kind's default has its client part, takes the default's row (when the caller has one)
    // and the default's model, animator and clips.
    private bool CheckReplacing<T>(bool isReplaceRes, ref T? row, SimpleCharacterResInfo? description, ref List<string>? miniResList, Func<T?> defaultRow,
        Func<T, (string? Prefab, string? Animator, IEnumerable<CfgPreloadAnimationInfo?> Clips)?> client)
        where T : class
    {
        if (!mini.isMiniClient || description == null || CheckActorElementDataRes(description, ref miniResList))
        {
            return true;
        }

        if (isReplaceRes && defaultRow() is { } substitute && client(substitute) is { } model)
        {
            if (row != null)
            {
                row = substitute;
            }

            TakeModel(description, model.Prefab, model.Animator, model.Clips);
        }

        return false;
    }

    private static void TakeModel(SimpleCharacterResInfo description, string? prefab, string? animator, IEnumerable<CfgPreloadAnimationInfo?> clips)
    {
        description.ChangeSimpleCharacterResInfo(prefab ?? string.Empty, animator ?? string.Empty);
        var list = description.actorAnimationList ?? [];
        list.Clear();
        list.AddRange(ActorResInfo.AnimationList(clips, null));
        description.actorAnimationList = list;
    }

    private static SimpleCharacterResInfo Description(CfgCreatureArtSheet art, string? initialAnim) =>
        new(art.prefab_name ?? string.Empty, art.animator_name ?? string.Empty) { actorAnimationList = ActorResInfo.AnimationList(art.animation_info, initialAnim) };

    private static bool CheckPart(CharacterResInfo description, EActorElementType type, ref List<string>? miniResList) =>
        description.GetActorElementInfo(type) is not { meshName.Length: > 0 } part
        || mini.CheckResExistByPath(MiniClientResManager.ResPath(part.meshName, EBundleType.EBundle_CharacterMesh), ref miniResList, true);

    private static string AnimPath(string animator, string clip) =>
        MiniClientResManager.ResPath(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", animator, clip), EBundleType.EBundle_CharacterAnim);
}
