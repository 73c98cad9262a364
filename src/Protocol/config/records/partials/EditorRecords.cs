namespace EditorConf;

// Repeated numbers are generated as arrays; every record starts with empty lists.
public partial class CfgSceneSheet
{
    public CfgSceneSheet() => preload_cinema_id = [];
}

public partial class CfgScenePreloadCinema
{
    public CfgScenePreloadCinema() => cinema_id = [];
}

public partial class CfgRandSceneGroup
{
    public CfgRandSceneGroup()
    {
        scene_id = [];
        trigger_id = [];
        creator_id = [];
    }
}
