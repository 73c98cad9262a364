using Tovrin.Common;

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
}
