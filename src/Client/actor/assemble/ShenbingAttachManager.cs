using Tovrin.Common;
using Tovrin.Common.Config;

/// <summary>
/// How divine weapons are shown, from the named config "shenbing_attach": per weapon occupation, whether the
/// weapons are separate item models hung on bones (and on which, normal and XP), or a part of the character model,
/// and on which occupation's body UI views show them. The config is read on the first question and kept.
/// </summary>
public class ShenbingAttachManager : BaseSingle<ShenbingAttachManager>
{
    private readonly string mConfigName = "shenbing_attach";
    private CfgShenbingAttachConfig? mConfig;

    /// <summary>The attach config, read on first use; a missing config is asked for again next time.</summary>
    public CfgShenbingAttachConfig? config
    {
        get => mConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgShenbingAttachConfig>(mConfigName);
        internal set => mConfig = value;
    }

    public override void OnInit()
    {
    }

    /// <summary>The first entry for the weapon occupation, or none.</summary>
    public CfgShenbingAttachInfo? GetAttachInfo(int weaponOcc) =>
        config?.attach is { Count: > 0 } list ? list.FirstOrDefault(a => a != null && a.occu == weaponOcc) : null;

    public bool IsWeaponAttachModel(int weaponOcc) => GetAttachInfo(weaponOcc)?.is_attach ?? false;

    /// <summary>The occupation whose body UI views show the weapon on.</summary>
    public int GetPlayerOccByWeapon(int userOcc, int weaponOcc) =>
        GetAttachInfo(weaponOcc) is { ui_use_default: true } info ? info.default_occ : userOcc;

    /// <summary>The first model name of the weapon (of its XP list when asked); empty when there is none.</summary>
    public static string GetUnAttachPrefabName(CfgShenbing? row, bool isXp)
    {
        var names = isXp ? row?.client?.xp_prefab : row?.client?.prefab;
        return names is { Count: > 0 } ? names[0] ?? "" : "";
    }

    /// <summary>The weapon's attached models, one per bone pair that has a model name at its index; none when it is no attached weapon.</summary>
    public List<WeaponShowData>? GetWeaponData(CfgShenbing? row, bool isXp)
    {
        if (row?.client is not { } client || GetAttachInfo(row.occu) is not { is_attach: true } info)
        {
            return null;
        }

        var bones = isXp ? info.xp : info.normal;
        var names = isXp ? client.xp_prefab : client.prefab;
        if (bones is not { Count: > 0 } || names is not { Count: > 0 })
        {
            return null;
        }

        var result = new List<WeaponShowData>();
        for (int i = 0; i < bones.Count; i++)
        {
            if (bones[i] is { } pair && i < names.Count)
            {
                result.Add(new WeaponShowData
                {
                    elementData = new ActorElementShowData { actorElementPrefab = names[i] },
                    str_StickBone = pair.stickbone ?? "",
                    str_Anchors = pair.anchors ?? "",
                });
            }
        }

        return result;
    }
}
