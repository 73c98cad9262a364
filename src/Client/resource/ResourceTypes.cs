namespace Tovrin.Common.Resource;

/// <summary>What a load is for; also its priority: loaders start lower kinds first, tasks complete higher kinds first.</summary>
public enum EAssetType
{
    EAsset_Default = 0,
    EAsset_LoadingTexture = 1,
    EAsset_Icon = 2,
    EAsset_Cinema = 3,
    EAsset_PostProcess = 4,
    EAsset_UI = 5,
    EAsset_User = 6,
    EAsset_UserOwn = 7,
    EAsset_Npc = 8,
    EAsset_Boss = 9,
    EAsset_Player = 10,
    EAsset_Actor = 11,
    EAsset_SceneDynamic = 12,
    EAsset_Audio = 13,
    EAsset_Particle = 14,
    EAsset_UITexture = 15,
    EAsset_Texture = 16,
    EAsset_TextAsset = 17,
    EAsset_Atlas = 18,
    EAsset_Manifest = 19,
    EAsset_Shader = 20,
    EAsset_Scene = 21,
    EAsset_Video = 22,
    EAsset_All = 23,
}

/// <summary>Load state of a resource; the order matters (above Cache counts as read).</summary>
public enum EResStateType
{
    EResState_None = 0,
    EResState_Invalid = 1,
    EResState_Indexed = 2,
    EResState_Loading = 3,
    EResState_Cache = 4,
    EResState_Related = 5,
    EResState_Loaded = 6,
}

public enum EResStorageType
{
    EResStorage_None = 0,
    EResStorage_Internal = 1,
    EResStorage_Patch = 2,
    EResStorage_www = 3,
}

/// <summary>Stored with a resource and not interpreted.</summary>
public enum AssetPathType
{
    Type_Default = 0,
    Type_StreamingAssets = 1,
    Type_StreamingAssetsBundle = 2,
    Type_Local = 3,
    Type_LocalBundle = 4,
    Type_RunAssets = 5,
    Type_LocalNoWWW = 6,
}
