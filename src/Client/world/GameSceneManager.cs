using Tovrin.Common;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>
/// Scene switching and the current scene's sheet settings. Until scene switching exists there is no current
/// scene: the scene id and type stay 0.
/// </summary>
public sealed class GameSceneManager : Singleton<GameSceneManager>
{
    /// <summary>The scene type of the current scene (from its sheet row); 0 with no scene.</summary>
    public int curSceneType { get; internal set; }

    /// <summary>The current scene's sheet row; none until scene switching sets one.</summary>
    internal Tovrin.Common.Config.CfgSceneSheet? curSceneCfg { get; set; }

    /// <summary>The current scene's id; 0 with no scene.</summary>
    public int scene_id => curSceneCfg?.id ?? 0;

    /// <summary>True with no current scene row, or when the current scene is a main city.</summary>
    public bool IsMainCity() => curSceneCfg == null || curSceneCfg.scene_type == PBProto.ESceneType.EScene_MainCity;

    public IReadOnlyList<string>? preloadFxResList => curSceneCfg?.preload_fx_res;

    public IReadOnlyList<int>? preloadCinemaIDList => curSceneCfg?.preload_cinema_id;

    public IReadOnlyList<Tovrin.Common.Config.CfgScenePreloadFx>? preloadFxList => curSceneCfg?.preload_fx;

    public IReadOnlyList<Tovrin.Common.Config.CfgScenePreloadCinema>? preloadCinemaList => curSceneCfg?.preload_cinema;

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }

    private static readonly Owned<bool> s_firstEntry = SceneWorld.Own(false);

    /// <summary>Set on every scene entry: the next scene load is the first after entering.</summary>
    public static bool s_firstEnter { get => s_firstEntry.Value; set => s_firstEntry.Value = value; }

    /// <summary>The scene id loaded last through <see cref="LoadLoginScene"/>; 0 before one.</summary>
    internal int loadedLoginScene { get; private set; }

    /// <summary>
    /// Loads a login-road scene and calls back when it is loaded. A scene missing from the scene sheet shows
    /// message code 80018 with the id and gives false without calling back. Until scene loading is built a
    /// known scene counts as loaded at once.
    /// </summary>
    public bool LoadLoginScene(int id, Action? callback, bool isReturnLogin)
    {
        _ = isReturnLogin;
        var row = Tovrin.Common.Config.SheetCfgManager.GetInstance().GetSheetConfigByID<Tovrin.Common.Config.CfgSceneSheet>(id);
        if (row == null)
        {
            CallLuaMethodManager.ParseMsgCode([MsgCodeDefine.SCENE_CONFIG_NOT_EXIST, id]);
            return false;
        }

        loadedLoginScene = id;
        callback?.Invoke();
        return true;
    }
}

