using System.Diagnostics.CodeAnalysis;
using Tovrin.Engine;

/// <summary>
/// The project's render layers and navigation areas by name, looked up once and cached. A name the project
/// lacks gives -1 and is looked up again on the next read. The tables of the game's names are here too; the
/// engine learns them at start (<see cref="Tovrin.Common.GameTables.Configure"/>).
/// </summary>
public static class LayerUtils
{
    /// <summary>The game's layers beside the engine's "Default" (0) and "UI" (5), at the numbers content stores.</summary>
    public static readonly IReadOnlyList<(int Layer, string Name)> GameLayers =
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
    public static readonly IReadOnlyList<string> GameAreas = ["CenterWalkable", "Fly"];

    private static int mDefaultLayer = -1;
    private static int mNpcLayer = -1;
    private static int mOperationNpcLayer = -1;
    private static int mTeleportLayer = -1;
    [SuppressMessage("Style", "IDE0052:Remove unread private member", Justification = "Kept with the other layer caches; this layer is looked up on every read.")]
    private static int mUISceneLayer = -1;
    private static int mOutLineLayer = -1;
    private static int mPlayerLayer = -1;
    private static int mUserLayer = -1;
    private static int mUILayer = -1;
    private static int mMonsterLayer = -1;
    private static int mWatersLayer = -1;
    private static int mAirWallLayer = -1;
    private static int mPointToObjectLayer = -1;
    private static int mFlyLayer = -1;
    private static int mTerrainLayer = -1;
    private static int mBuildingLayer = -1;
    private static int mSmallObjectLayer = -1;
    private static int mObjectLayer = -1;
    private static int mSkyBoxLayer = -1;
    private static int mAvatarLayer = -1;
    private static int mBlockLayer = -1;
    private static int mRef_PointToObjectLayer = -1;
    private static int mDialogLayer = -1;
    private static int mCinemaLayer = -1;
    private static int mAreaWalkable = -1;
    private static int mAreaCenterWalkable = -1;
    private static int mAreaNotWalkable = -1;
    private static int mAreaJump = -1;
    private static int mAreaFly = -1;

    public static int DefaultLayer => Layer(ref mDefaultLayer, "Default");

    public static int NpcLayer => Layer(ref mNpcLayer, "NPC");

    public static int OperationNpcLayer => Layer(ref mOperationNpcLayer, "OperationNpc");

    public static int TeleportLayer => Layer(ref mTeleportLayer, "Teleport");

    /// <summary>Looked up on every read.</summary>
    public static int UIScenetLayer => mUISceneLayer = Layers.NameToLayer("UIScene");

    public static int OutLineLayer => Layer(ref mOutLineLayer, "OutLine");

    /// <summary>Other players and pets.</summary>
    public static int PlayerLayer => Layer(ref mPlayerLayer, "SPC");

    /// <summary>The local player and the role-creation models.</summary>
    public static int UserLayer => Layer(ref mUserLayer, "User");

    public static int UILayer => Layer(ref mUILayer, "UI");

    public static int MonsterLayer => Layer(ref mMonsterLayer, "Monster");

    public static int WatersLayer => Layer(ref mWatersLayer, "Water");

    public static int AirWallLayer => Layer(ref mAirWallLayer, "AirWall");

    /// <summary>Ground accepted for touch movement and walking.</summary>
    public static int PointToObjectLayer => Layer(ref mPointToObjectLayer, "PointToObject");

    public static int FlyLayer => Layer(ref mFlyLayer, "Fly");

    public static int TerrainLayer => Layer(ref mTerrainLayer, "Terrain");

    public static int BuildingLayer => Layer(ref mBuildingLayer, "Building");

    public static int SmallObjectLayer => Layer(ref mSmallObjectLayer, "SmallObject");

    public static int ObjectLayer => Layer(ref mObjectLayer, "Object");

    public static int SkyBoxLayer => Layer(ref mSkyBoxLayer, "Skybox");

    public static int AvatarLayer => Layer(ref mAvatarLayer, "Avatar");

    public static int BlockLayer => Layer(ref mBlockLayer, "Block");

    public static int Ref_PointToObjectLayer => Layer(ref mRef_PointToObjectLayer, "PointToObject_Refl");

    public static int DialogLayer => Layer(ref mDialogLayer, "Dialog");

    public static int CinemaLayer => Layer(ref mCinemaLayer, "Cinema");

    public static int AreaWalkable => Area(ref mAreaWalkable, "Walkable");

    public static int AreaCenterWalkable => Area(ref mAreaCenterWalkable, "CenterWalkable");

    public static int AreaNotWalkable => Area(ref mAreaNotWalkable, "Not Walkable");

    public static int AreaJump => Area(ref mAreaJump, "Jump");

    public static int AreaFly => Area(ref mAreaFly, "Fly");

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
