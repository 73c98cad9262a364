using PBProto;
using Tovrin.Common.Config;

/// <summary>Fashion lookups: a fashion's position and part type, its model and mesh per occupation, its material and effect.</summary>
public abstract class FashionShowExtend
{
    /// <summary>Meshes of the high-detail kind are shown on devices graded better than this.</summary>
    public const EDeviceLevel HighMeshBelow = EDeviceLevel.Di;

    public static EFashionPosType GetFashionPosType(CfgFashionSheet? row) => row?.base_info?.fashion_pos ?? EFashionPosType.EFashionPos_Max;

    public static EFashionPosType GetFashionViewPos(PBFashionShowData? data) =>
        data == null ? EFashionPosType.EFashionPos_Max : GetFashionPosType(Row(data.id));

    public static EFashionPosType GetFashionPos(PBFashionShowData? data) => GetFashionViewPos(data);

    /// <summary>Weapon fashions map to the weapon part, dresses to the body; anything else to no part.</summary>
    public static EActorElementType GetActorElementType(PBFashionShowData? data) =>
        data == null || Row(data.id)?.base_info == null ? EActorElementType.EActorElement_Count : GetActorElementType((int)GetFashionViewPos(data));

    public static EActorElementType GetActorElementType(int pos) => (EFashionPosType)pos switch
    {
        EFashionPosType.EFashionPos_Weapon => EActorElementType.EActorElement_Weapon,
        EFashionPosType.EFashionPos_Dress => EActorElementType.EActorElement_Body,
        _ => EActorElementType.EActorElement_Count,
    };

    /// <summary>The fashion's model entry for an occupation (matched by occupation alone), or none.</summary>
    public static CfgFashionModelInfo? GetConfFashionModuelInfo(int fashionId, int occ) =>
        Row(fashionId)?.client_info?.model_info?.FirstOrDefault(m => m != null && m.occupation == occ);

    public static CfgModelSheet? GetModelInfo(int fashionId, int occ) =>
        SheetCfgManager.GetInstance().GetSheetConfigByID<CfgModelSheet>(GetConfFashionModuelInfo(fashionId, occ)?.model_id ?? 0);

    public static CfgModelSheet? GetModelInfo(PBFashionShowData? data, int occ) => data == null ? null : GetModelInfo(data.id, occ);

    /// <summary>The high-detail mesh when asked for and the device is graded well enough, else the medium one.</summary>
    public static string GetMeshName(PBFashionShowData? data, int occ, bool use_high)
    {
        if (GetModelInfo(data, occ) is not { } model)
        {
            return "";
        }

        return (use_high && DevicesLevel.level < HighMeshBelow ? model.mesh : model.mesh_mid) ?? "";
    }

    public static string GetMatName(PBFashionShowData? data, int occ, int mat_type) =>
        GetModelInfo(data, occ)?.mat_infos?.FirstOrDefault(m => m != null && m.type == mat_type)?.mat_name ?? "";

    public static int GetAttachFxID(PBFashionShowData? data, int occ) => data == null ? 0 : GetConfFashionModuelInfo(data.id, occ)?.attach_fx_id ?? 0;

    public static string GetFashionShowName(int fashionID) => Row(fashionID)?.client_info?.show_name ?? "";

    /// <summary>A new fashion record of the id when the fashion exists with a base part; else none.</summary>
    public static PBFashionShowData? GetPbFashionView(int fashionId) =>
        Row(fashionId)?.base_info == null ? null : new PBFashionShowData { id = fashionId };

    public static PBFashionShowData? GetPbFashionView(CfgFashionInfo? info) => info == null ? null : GetPbFashionView(info.id);

    /// <summary>The role template config's birth fashions as fashion records, leaving out the ones that do not exist.</summary>
    public static List<PBFashionShowData> GetDefaultFashions() =>
        [.. (PlayerConfigManager.GetInstance().cfgBornFashions?.fashion ?? []).Select(GetPbFashionView).OfType<PBFashionShowData>()];

    private static CfgFashionSheet? Row(int id) => SheetCfgManager.GetInstance().GetSheetConfigByID<CfgFashionSheet>(id);
}
