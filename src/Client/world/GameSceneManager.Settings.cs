using System.Numerics;
using PBProto;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;

/// <summary>
/// The current scene's rules, read from its scene-sheet row (and the row's client part): each with a fixed
/// default for the time before the first scene, after <see cref="Clear"/>, or when the row lacks the part. Also the
/// flags other parts set: swimming, fight-back, the loading panel's background mode and the player's position.
/// </summary>
public sealed partial class GameSceneManager
{
    private bool m_EnableFightBack;
    private bool mIsSwim;
    private Vector3 m_UserPosition;
    private bool m_IsDynamicLoading = true;

    private CfgSceneClient? Client => m_CurSceneSheet?.client;

    public int scene_id => m_CurSceneSheet?.id ?? 0;

    public int pre_scene_id => m_PreSceneSheet?.id ?? 0;

    public ESceneType curSceneType => m_CurSceneSheet?.scene_type ?? ESceneType.EScene_MainCity;

    public EMapType cur_map_type => Client?.map_type ?? EMapType.EMap_None;

    public EMapType pre_map_type => m_PreSceneSheet?.client?.map_type ?? EMapType.EMap_None;

    public string curSceneName => Client?.scene_name ?? string.Empty;

    public bool canAutoFight => m_CurSceneSheet?.can_auto_fight ?? true;

    public bool attackPlayerMode => m_CurSceneSheet?.attack_player_mode ?? false;

    public EHangupType hangupType => m_CurSceneSheet?.hangup_type ?? EHangupType.EHangup_AllScene;

    public bool canMount => m_CurSceneSheet?.can_ride ?? false;

    public bool forbid_all_skill => m_CurSceneSheet?.forbid_all_skill ?? false;

    public bool forbid_use_pet_skill => m_CurSceneSheet?.forbid_use_pet_skill ?? false;

    public bool can_auto_gather => m_CurSceneSheet?.can_auto_gather ?? true;

    public bool can_revive => m_CurSceneSheet?.can_revive ?? true;

    /// <summary>The row's own flag, read only when the row has a client part; true otherwise.</summary>
    public bool is_forbid_joystick_move => Client is null || m_CurSceneSheet!.is_forbid_joystick_move;

    public float flyHeightMax => m_CurSceneSheet?.fly_height_max ?? 0f;

    public float flyHeightMin => m_CurSceneSheet?.fly_height_min ?? 0f;

    /// <summary>The scene holds a fixed camera (its client part names one).</summary>
    public bool lock_camera => !string.IsNullOrEmpty(Client?.camera_name);

    /// <summary>The cutscene played on the first arrival; 0 none.</summary>
    public int cinema_id => Client?.cinema_id ?? 0;

    public float show_distance => Client?.show_distance ?? 0f;

    public float delta_distance => Client?.delta_distance ?? 0f;

    public int target_sort_id => Client?.target_sort_id ?? 0;

    public float camera_far_clip_plane => Client?.camera_far_clip_plane ?? 1000f;

    public IReadOnlyList<int>? preloadCinemaIDList => m_CurSceneSheet?.preload_cinema_id;

    public IReadOnlyList<CfgScenePreloadCinema>? preloadCinemaList => m_CurSceneSheet?.preload_cinema;

    public IReadOnlyList<string>? preloadFxResList => m_CurSceneSheet?.preload_fx_res;

    public IReadOnlyList<CfgScenePreloadFx>? preloadFxList => m_CurSceneSheet?.preload_fx;

    /// <summary>A scene load (not the login scene) is in progress.</summary>
    public bool isLoadingState => m_isLoadingState;

    /// <summary>The scene loader's progress, for the loading panel.</summary>
    public float progress => SceneResManager.existing?.cur_progress ?? 0f;

    /// <summary>True with no current row, or when the current scene is a main city.</summary>
    public bool IsMainCity() => curSceneType == ESceneType.EScene_MainCity;

    /// <summary>Lines (parallel copies of a scene) exist only in main cities.</summary>
    public bool CurSceneHasLine() => IsMainCity();

    /// <summary>False for the main city and the open-world scene kinds, true for every other kind (0 included).</summary>
    public static bool IsDungeon(ESceneType type) => type is not (ESceneType.EScene_MainCity or ESceneType.EScene_WildBoss
        or ESceneType.EScene_BossMiJing or ESceneType.EScene_BossSiWangHai or ESceneType.EScene_BossShenShouDao or ESceneType.EScene_KuafuYewai);

    public static Vector3 GetBornPosition(CfgBornPosition? position) => position is null ? Vector3.Zero : new Vector3(position.x, position.y, position.z);

    /// <summary>The fight-back switch; setting it empties the player's fight-back list.</summary>
    public bool enable_fight_back
    {
        get => m_EnableFightBack;
        set
        {
            m_EnableFightBack = value;
            UserTargetMgr.GetInstance().ClearFightBackPlayer(0, false);
        }
    }

    /// <summary>Swimming mode; a change raises client event 3004 (the same value again does nothing).</summary>
    public bool is_swim
    {
        get => mIsSwim;
        set
        {
            if (mIsSwim == value)
            {
                return;
            }

            mIsSwim = value;
            ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_Swim_Change, true, 0f);
        }
    }

    /// <summary>Whether the loading panel shows per-scene pictures and tips; never on a review server.</summary>
    public bool isDynamicLoading
    {
        get => !SongshenManager.IsSongshen() && m_IsDynamicLoading;
        set => m_IsDynamicLoading = value;
    }

    /// <summary>The local player's position as last set by the character code.</summary>
    public Vector3 userPosition
    {
        get => m_UserPosition;
        set => m_UserPosition = value;
    }
}
