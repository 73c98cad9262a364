using System.Globalization;
using System.Numerics;
using PBProto;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.Net;

namespace Tovrin.MsgHandle;

/// <summary>
/// The compiled handler of the scene messages: the scene-switch notice, the ready answer and the cutscene notice,
/// and the requests and reports of the switch road. Positions and angles are checked at the message: a value that
/// is not a finite number is refused here, never handed on to the scene.
/// </summary>
public class EntityMsgHandler : MsgHandlerBase
{
    /// <summary>The time scales a cutscene notice may set; the server's text is read into this range only.</summary>
    public const float MinTimeScale = 0.01f;

    public const float MaxTimeScale = 10f;

    public override void RegisterMsgHandler()
    {
        var net = NetManager.GetInstance();
        net.Register<PBMsgSceneSwitchSceneNotify>((int)SCENE_MOD_MSGID.MSGID_SCEEN_ENTITY_SWITCH_SCENE_NOTIFY, OnEntitySwitchSceneNotify);
        net.Register<PBMsgSceneEnterReadyResponse>((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTER_READY_RESPONSE, OnSceneEnterReadyResponse);
        net.Register<PBMsgSceneCinemaPlayNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_CINEMA_PLAY_NOTIFY, OnSceneCinemaPlayNotify);
    }

    /// <summary>The three values of a position when all are finite numbers; none for a missing or broken one.</summary>
    public static Vector3? FinitePosition(PBPosition? pos) =>
        pos is not null && float.IsFinite(pos.x) && float.IsFinite(pos.y) && float.IsFinite(pos.z) ? new Vector3(pos.x, pos.y, pos.z) : null;

    /// <summary>
    /// The server moved the player: place the player at the announced position, drop the other entities, tell the
    /// scripts, load the scene, record the line, add the announced entities and queue client event 34.
    /// </summary>
    public static void OnEntitySwitchSceneNotify(int msgId, PBMsgSceneSwitchSceneNotify? notify)
    {
        _ = msgId;
        var entities = EntityManager.GetInstance();
        if (notify is null || entities.userEntity is not UserEntity user)
        {
            return;
        }

        var lastPos = user.position;
        var position = FinitePosition(notify.pos);
        if (notify.pos is not null && position is null)
        {
            Log.Warning("The scene-switch notice's position is not a finite number; the player stays where it is");
        }

        if (position is { } placed)
        {
            user.position = placed;
            if (float.IsFinite(notify.angle))
            {
                user.rotation = Mathematics.LookRotation(new Vector3(MathF.Cos(notify.angle), 0f, MathF.Sin(notify.angle)), Vector3.UnitY);
            }

            user.OnStand();
            user.MarkPosBeforeSceneLoad(placed);
            user.AIController?.Stop(4);
        }

        entities.RemoveAllEntityNoUser();
        Util.CallMethod("Game", "OnChangeScene");
        GameSceneManager.GetInstance().LoadScene(notify.scene_id, position ?? lastPos, lastPos);
        SwitchLineManager.GetInstance().SetCurrentLine(notify.line_id);
        foreach (var record in notify.entity_list)
        {
            if (record is not null)
            {
                entities.AddEntity(record.entity_id, (EEntityType)record.entity_type, record);
            }
        }

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_Change_Scene, false, 0f);
    }

    public static void OnSceneEnterReadyResponse(int msgId, PBMsgSceneEnterReadyResponse? response)
    {
        _ = msgId;
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_SceneEnter_Ready, true, 0f);
        if (NetManager.HandleReturnCode?.Invoke([response?.return_code ?? 0]) ?? false)
        {
            ClientEventManager.PushEventToLua(ClientEventID.CE_SceneEnter_Ready, true, 0);
        }
    }

    /// <summary>A cutscene notice; while a scene loads it waits for the scene to be in (client event 37).</summary>
    public static void OnSceneCinemaPlayNotify(int msgId, PBMsgSceneCinemaPlayNotify? notify)
    {
        _ = msgId;
        if (notify is null)
        {
            return;
        }

        if (GameSceneManager.GetInstance().isLoadingState)
        {
            InterimTaskManager.GetInstance().AddInterimTask(ClientEventID.CE_SceneLoadFinished,
                () => PlayCinemaNotice(notify.cinema_type, notify.cinema_id, notify.param));
            return;
        }

        PlayCinemaNotice(notify.cinema_type, notify.cinema_id, notify.param);
    }

    /// <summary>What a cutscene notice (or the scripts' presentation call) asks for, by type.</summary>
    public static void PlayCinemaNotice(int cinema_type, int cinema_id, string? param)
    {
        switch (cinema_type)
        {
            case 0:
                CinemaManager.GetInstance().PlayCinemaNotice(cinema_id, param);
                break;
            case 1:
                Util.CallMethod("CallMethodFromHost", "CreateBubbleTalk", cinema_id);
                break;
            case 2:
                CallLuaMethodManager.ParseMsgCode([cinema_id]);
                break;
            case 4:
                ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_SceneTrigger, true, 0f, [cinema_id]);
                break;
            case 6 when !string.IsNullOrEmpty(param):
                CameraControl.instance?.ChangeCameraState(param, cinema_id == 1);
                break;
            case 7:
                Util.CallMethod("CallMethodFromHost", "PlayAside", cinema_id);
                break;
            case 8:
                GameSceneManager.GetInstance().ChangeSceneBgMusic(cinema_id);
                break;
            case 9:
                SceneResManager.instance.DisableObjs(param, true);
                break;
            case 10:
                SceneResManager.instance.DisableObjs(param, false);
                break;
            case 11:
                Tovrin.Engine.Time.TimeScale = TimeScaleOf(param);
                break;
            case 12:
                Tovrin.Engine.Time.TimeScale = 1f;
                break;
        }
    }

    /// <summary>
    /// The time scale a notice's text asks for: 0.1 for none; a number outside
    /// <see cref="MinTimeScale"/>..<see cref="MaxTimeScale"/> (or not a finite number) is refused for 0.1, so a server's
    /// text can neither freeze the game nor run it away.
    /// </summary>
    internal static float TimeScaleOf(string? param)
    {
        if (string.IsNullOrEmpty(param))
        {
            return 0.1f;
        }

        if (float.TryParse(param, NumberStyles.Float, CultureInfo.InvariantCulture, out var scale) && float.IsFinite(scale)
            && scale >= MinTimeScale && scale <= MaxTimeScale)
        {
            return scale;
        }

        Log.Error("A cutscene notice asked for the time scale \"" + param + "\"; 0.1 is used");
        return 0.1f;
    }

    public static void SendSceneEnterReadyRequest()
    {
        var settings = SettingMgr.GetInstance();
        SendToServer((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTER_READY_REQUEST,
            new PBMsgSceneEnterReadyRequest { vision_num_limit = settings.limit_player, msg_num_limit = settings.limit_msg });
    }

    public static void SendSceneTeleportLastPositionReport(int sceneID, int lineID, Vector3 pos, float angle) =>
        SendToServer((int)SCENE_MOD_MSGID.MSGID_SCENE_TELEPORT_LAST_POSTION_REPORT, new PBMsgSceneTeleportLastPositionReport
        {
            last_scene_id = sceneID,
            last_line_id = lineID,
            last_pos = new PBPosition { x = pos.X, y = pos.Y, z = pos.Z },
            last_angle = angle,
        });

    public static void SendSceneSwitchLineRequest(int id)
    {
        SendToServer((int)SCENE_MOD_MSGID.MSGID_SCENE_SWITCH_LINE_REQUEST, new PBMsgSceneSwitchLineRequest { line_id = id });
        (EntityManager.GetInstance().userEntity as UserEntity)?.AIController?.Stop(4);
    }

    public static void SendCinemaPlayFinishRequest(int cinemaID) =>
        SendToServer((int)SCENE_MOD_MSGID.MSGID_SCENE_CINEMA_PLAY_FINISH_NOTIFY, new PBMsgSceneCinemaPlayFinishNotify { cinema_id = cinemaID });
}
