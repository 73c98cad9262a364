using System.Numerics;

namespace Tovrin.Common.Config;

// Repeated numbers are generated as arrays; every record starts with empty lists.
public partial class CfgSceneSheet
{
    public CfgSceneSheet() => preload_cinema_id = [];

    /// <summary>The effect preloads of an occupation: the first entry for it (later entries are never used).</summary>
    public CfgScenePreloadFx? GetPreloadFx(int occ) => preload_fx.FirstOrDefault(fx => fx.occ == occ);

    /// <summary>The cutscene preloads of an occupation: the first entry for it.</summary>
    public CfgScenePreloadCinema? GetPreloadCinema(int occ) => preload_cinema.FirstOrDefault(c => c.occ == occ);

    /// <summary>The first placed creature of a creature sheet id, or none.</summary>
    public CfgCreatureInfo? FindCreature(int sheetId) => creatures?.creature.FirstOrDefault(c => c.sheet_id == sheetId);
}

public partial class CfgScenePreloadFx
{
    /// <summary>The extra effect preloads of a weapon occupation: the first entry for it.</summary>
    public CfgScenePreloadWeaponFx? GetWeaponFx(int weaponOccu) => weapon_fx.FirstOrDefault(fx => fx.weapon_occu == weaponOccu);
}

public partial class CfgScenePreloadCinema
{
    public CfgScenePreloadCinema() => cinema_id = [];
}

public partial class CfgCreatureInfo
{
    /// <summary>Where the creature is placed; the origin when the row has no born position.</summary>
    public Vector3 BornPosition => born_pos is { } p ? new Vector3(p.x, p.y, p.z) : Vector3.Zero;
}
