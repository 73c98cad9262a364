using System.Numerics;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// Flight as a whole: the flight tuning ("fly_config") handed out through named values (each with its default
/// when the config is missing), the switch that says whether the player may fly, and the steering of the local
/// player through a fly dungeon, whose scenery handlers keep extending the corridor ahead of it.
/// </summary>
public partial class FlyManager : Singleton<FlyManager>
{
    public const string FlyConfigName = "fly_config";
    public const string WingConfigName = "wing_config";

    private CfgFlyConfig? m_FlyConfig;
    private CfgWingConfig? m_WingConfig;
    private bool m_IsOpen;
    private bool m_FlyDungeonState;
    private Vector3 m_FlyDungeonDir;
    private ClientEventManager.EventDelegate? m_OnSceneLoadEnd;

    /// <summary>The scenery handlers of the current fly dungeon.</summary>
    public delegate void SceneMoveDelegate();

    [OwnedBy<EntityStatics>(null)] public static partial SceneMoveDelegate? sceneMoveDelegate { get; set; }

    /// <summary>The fly config, read on first use and kept once found (a missing one is asked for again).</summary>
    public CfgFlyConfig? FlyConfig => m_FlyConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgFlyConfig>(FlyConfigName);

    public CfgWingConfig? WingConfig => m_WingConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgWingConfig>(WingConfigName);

    public int swim_fsm_id => FlyConfig?.swim_special_fsm ?? -1;

    public float DropMinHeight => FlyConfig?.drop_min_height ?? 0f;

    public float HeadHeight => FlyConfig?.head_height ?? 0f;

    public int FlySkillCDId => FlyConfig?.cd_id ?? 0;

    public float FlySkillCDTime => FlyConfig?.cd_time ?? 0f;

    public float FlySkillRotation => FlyConfig?.rotation_time ?? 0f;

    public int FlyAudio => FlyConfig?.fly_audio ?? 0;

    public int DropAudio => FlyConfig?.drop_audio ?? 0;

    public int FlySkillAudio => FlyConfig?.fly_skill_audio ?? 0;

    public float FlySkillMotionBlur => FlyConfig?.fly_skill_motion_blur ?? 0f;

    public float FlyGlidingMotionBlur => FlyConfig?.fly_gliding_motion_blur ?? 0f;

    public float m_DownGroundTime => FlyConfig?.down_ground_time ?? 0f;

    public float m_DownGroundHeight => FlyConfig?.down_ground_height ?? 0f;

    public float m_AutoFlySkillDistance => FlyConfig?.auto_fly_skill_distance ?? 0f;

    public float m_FlyUpSpeed => FlyConfig?.fly_up_speed ?? 0f;

    public float m_FlySkillUseDelayTime => FlyConfig?.fly_skill_delay_time ?? 0f;

    public float FlySkyPathDistance => FlyConfig?.fly_sky_path_distance ?? 0f;

    public float FlyPathDisDelta => FlyConfig?.fly_path_distance_delta ?? 0f;

    public float FlyDungeonDirRate => FlyConfig?.fly_dungeon_dir_rate ?? 1f;

    public string FlySkillEffect => FlyConfig?.fly_skill_effect_name ?? string.Empty;

    /// <summary>Flying is open to the player; a change raises <c>CE_FlyOpenStatus_Change</c> at once.</summary>
    public bool IsOpen
    {
        get => m_IsOpen;
        set
        {
            if (m_IsOpen == value)
            {
                return;
            }

            m_IsOpen = value;
            ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_FlyOpenStatus_Change, true, 0f);
        }
    }

    /// <summary>Fly-dungeon steering is on.</summary>
    public bool flyDungeonState => m_FlyDungeonState;

    /// <summary>The steering direction of the fly dungeon (straight ahead plus the joystick's side, not normalised).</summary>
    public Vector3 flyDungeonDir => m_FlyDungeonDir;

    /// <summary>The HUD icons: the swimming ones in a swimming scene, else the flying ones; none without a config.</summary>
    public CfgFlyHudConfig? GetFlyIconConf() =>
        FlyConfig is not { } config ? null : GameSceneManager.GetInstance().is_swim ? config.swim_icon_cfg : config.fly_icon_cfg;

    /// <summary>Steering on or off; on points it straight ahead, off stops the local player's directional move.</summary>
    public void OnFlyDungeonStateChange(bool state)
    {
        if (state == m_FlyDungeonState)
        {
            return;
        }

        m_FlyDungeonState = state;
        if (state)
        {
            m_FlyDungeonDir = Vector3.UnitZ;
        }
        else
        {
            EntityManager.GetInstance().userEntity?.StopDirMove();
        }
    }

    /// <summary>New steering input: right (1, 0, 0), left (−1, 0, 0) or zero, scaled by the config's rate.</summary>
    public void OnFlyDungeonDirChange(Vector3 dir) => m_FlyDungeonDir = Vector3.UnitZ + (dir * FlyDungeonDirRate);

    public static void BlindFlyDungeonMoveHandler(SceneMoveDelegate handler) => sceneMoveDelegate += handler;

    public static void UnBlindFlyDungeonMoveHandler(SceneMoveDelegate handler) => sceneMoveDelegate -= handler;

    public override void OnInit()
    {
        m_OnSceneLoadEnd = OnSceneLoadEnd;
        ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_SceneLoadFinished, m_OnSceneLoadEnd);
    }

    public override void OnUpdate(float deltaTime) => UpdateFlyDungeon();

    public override void OnReConnect()
    {
    }

    /// <summary>Server switch and return to login: flying closed, steering off without stopping the player.</summary>
    public override void Clear()
    {
        m_IsOpen = false;
        m_FlyDungeonState = false;
    }

    public override void ReturnLogin()
    {
    }

    private void UpdateFlyDungeon()
    {
        if (GameSceneManager.GetInstance().cur_map_type != EMapType.EMap_FlyDungeon || !m_FlyDungeonState
            || EntityManager.GetInstance().userEntity is not { } user)
        {
            return;
        }

        user.ChangeDirMove(m_FlyDungeonDir);
        sceneMoveDelegate?.Invoke();
    }

    private void OnSceneLoadEnd(ClientEvent eve)
    {
        OnFlyDungeonStateChange(false);
        if (CameraControl.mainCamera is { } camera)
        {
            camera.FarClipPlane = GameSceneManager.GetInstance().camera_far_clip_plane;
        }
    }
}
