using System.Collections.Immutable;
using Tovrin.Common;
using Tovrin.Engine;

/// <summary>
/// The project's render layers and navigation areas by name, looked up once and cached. A name the project
/// lacks gives -1 and is looked up again on the next read. The tables of the game's names are here too; the
/// engine learns them at start (the game tables' `Configure`).
/// </summary>
public static class LayerUtils
{
    /// <summary>The game's layers beside the engine's "Default" (0) and "UI" (5), at the numbers content stores.</summary>
    public static readonly ImmutableArray<(int Layer, string Name)> GameLayers =
    [
        (4, "Water"),
        (8, "Terrain"),
        (9, "Building"),
        (10, "PointToObject"),
        (11, "PointToObject_Refl"),
        (12, "NPC"),
        (13, "OperationNpc"),
        (14, "Teleport"),
        (15, "UIScene"),
        (16, "OutLine"),
        (17, "SPC"),
        (18, "User"),
        (19, "Monster"),
        (20, "AirWall"),
        (21, "Fly"),
        (22, "SmallObject"),
        (23, "Object"),
        (24, "Skybox"),
        (25, "Avatar"),
        (26, "Block"),
        (27, "Dialog"),
        (28, "Cinema"),
    ];

    /// <summary>The game's navigation areas, numbered after the engine's "Walkable", "Not Walkable" and "Jump".</summary>
    public static readonly ImmutableArray<string> GameAreas = ["CenterWalkable", "Fly"];

    private static readonly Owned<int> mDefaultLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mNpcLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mOperationNpcLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mTeleportLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mUISceneLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mOutLineLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mPlayerLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mUserLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mUILayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mMonsterLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mWatersLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mAirWallLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mPointToObjectLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mFlyLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mTerrainLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mBuildingLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mSmallObjectLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mObjectLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mSkyBoxLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mAvatarLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mBlockLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mRef_PointToObjectLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mDialogLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mCinemaLayer = CoreStatics.Own(-1);
    private static readonly Owned<int> mAreaWalkable = CoreStatics.Own(-1);
    private static readonly Owned<int> mAreaCenterWalkable = CoreStatics.Own(-1);
    private static readonly Owned<int> mAreaNotWalkable = CoreStatics.Own(-1);
    private static readonly Owned<int> mAreaJump = CoreStatics.Own(-1);
    private static readonly Owned<int> mAreaFly = CoreStatics.Own(-1);

    public static int DefaultLayer => Layer(ref mDefaultLayer.Value, "Default");

    public static int NpcLayer => Layer(ref mNpcLayer.Value, "NPC");

    public static int OperationNpcLayer => Layer(ref mOperationNpcLayer.Value, "OperationNpc");

    public static int TeleportLayer => Layer(ref mTeleportLayer.Value, "Teleport");

    /// <summary>Looked up on every read.</summary>
    public static int UIScenetLayer => mUISceneLayer.Value = Layers.NameToLayer("UIScene");

    public static int OutLineLayer => Layer(ref mOutLineLayer.Value, "OutLine");

    /// <summary>Other players and pets.</summary>
    public static int PlayerLayer => Layer(ref mPlayerLayer.Value, "SPC");

    /// <summary>The local player and the role-creation models.</summary>
    public static int UserLayer => Layer(ref mUserLayer.Value, "User");

    public static int UILayer => Layer(ref mUILayer.Value, "UI");

    public static int MonsterLayer => Layer(ref mMonsterLayer.Value, "Monster");

    public static int WatersLayer => Layer(ref mWatersLayer.Value, "Water");

    public static int AirWallLayer => Layer(ref mAirWallLayer.Value, "AirWall");

    /// <summary>Ground accepted for touch movement and walking.</summary>
    public static int PointToObjectLayer => Layer(ref mPointToObjectLayer.Value, "PointToObject");

    public static int FlyLayer => Layer(ref mFlyLayer.Value, "Fly");

    public static int TerrainLayer => Layer(ref mTerrainLayer.Value, "Terrain");

    public static int BuildingLayer => Layer(ref mBuildingLayer.Value, "Building");

    public static int SmallObjectLayer => Layer(ref mSmallObjectLayer.Value, "SmallObject");

    public static int ObjectLayer => Layer(ref mObjectLayer.Value, "Object");

    public static int SkyBoxLayer => Layer(ref mSkyBoxLayer.Value, "Skybox");

    public static int AvatarLayer => Layer(ref mAvatarLayer.Value, "Avatar");

    public static int BlockLayer => Layer(ref mBlockLayer.Value, "Block");

    public static int Ref_PointToObjectLayer => Layer(ref mRef_PointToObjectLayer.Value, "PointToObject_Refl");

    public static int DialogLayer => Layer(ref mDialogLayer.Value, "Dialog");

    public static int CinemaLayer => Layer(ref mCinemaLayer.Value, "Cinema");

    public static int AreaWalkable => Area(ref mAreaWalkable.Value, "Walkable");

    public static int AreaCenterWalkable => Area(ref mAreaCenterWalkable.Value, "CenterWalkable");

    public static int AreaNotWalkable => Area(ref mAreaNotWalkable.Value, "Not Walkable");

    public static int AreaJump => Area(ref mAreaJump.Value, "Jump");

    public static int AreaFly => Area(ref mAreaFly.Value, "Fly");

    /// <summary>
    /// The mask of the given layer numbers. A missing layer (-1) adds no bit: shifting by (-1 AND 31) would
    /// select layer 31, which is some other layer or none at all.
    /// </summary>
    public static int ToMask(params ReadOnlySpan<int> layers)
    {
        var mask = 0;
        foreach (var layer in layers)
        {
            if ((uint)layer < Layers.Count)
            {
                mask |= 1 << layer;
            }
        }

        return mask;
    }

    private static int Layer(ref int cache, string name)
    {
        if (cache == -1)
        {
            cache = Layers.NameToLayer(name);
        }

        return cache;
    }

    private static int Area(ref int cache, string name)
    {
        if (cache == -1)
        {
            cache = NavMeshAreas.GetAreaFromName(name);
        }

        return cache;
    }
}
