using System.Globalization;
using System.Numerics;
using PBProto;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.Net;

namespace Tovrin.MsgHandle;

/// <summary>
/// The compiled handler of the scene module: entities coming into and going out of view, the scene switch, server
/// positions, buff effects, cutscene notices, the scene-enter handshake and the path help; and the module's
/// requests and reports. Positions, angles and speeds are checked at the message: a value that is not a finite
/// number is refused here, never handed on to the world.
/// </summary>
public class EntityMsgHandler : MsgHandlerBase
{
    /// <summary>The time scales a cutscene notice may set; the server's text is read into this range only.</summary>
    public const float MinTimeScale = 0.01f;

    public const float MaxTimeScale = 10f;

    // A crowd's moves arrive several a second each: decoded into reused records, handed back once applied.
    private readonly PositionUpdatePool m_positions = new();

    public override void RegisterMsgHandler()
    {
        var net = NetManager.GetInstance();
        net.Register<PBMsgSceneCreatureChouhenNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_CREATURE_CHOUHEN_NOTIFY, OnEntityAggroNotify);
        net.Register<PBMsgSceneEntityInEyeshotNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_IN_EYESHOT_NOTIFY, OnSceneEntityInEyeshotNotify);
        net.Register<PBMsgSceneEntityOutEyeshotNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_OUT_EYESHOT_NOTIFY, OnSceneEntityOutEyeshotNotify);
        net.Register<PBMsgSceneSwitchSceneNotify>((int)SCENE_MOD_MSGID.MSGID_SCEEN_ENTITY_SWITCH_SCENE_NOTIFY, OnEntitySwitchSceneNotify);
        net.Register((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_UPDATE_POS_NOTIFY, OnEntityPositionUpdate, m_positions);
        net.Register<PBMsgSceneCinemaPlayNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_CINEMA_PLAY_NOTIFY, OnSceneCinemaPlayNotify);
        net.Register<PBMsgSceneEntityPositionSetNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_POSITION_SET_NOTIFY, OnUserMoveResponse);
        net.Register<PBMsgSceneEntityBuffEffectNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_BUFFEFFECT_NOTIFY, OnBuffEffectNotify);
        net.Register<PBMsgSceneWeatherNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_WEATHER_NOTIFY, OnSceneWeatherChanged);
        net.Register<PBMsgScenePreloadNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_PRELOAD_NOTIFY, OnScenePreloadNotify);
        net.Register<PBMsgSceneEnterReadyResponse>((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTER_READY_RESPONSE, OnSceneEnterReadyResponse);
        net.Register<PBMsgSceneXPStatusNotice>((int)SCENE_MOD_MSGID.MSGID_SCENE_XP_STATUS_NOTIFY, OnXPStatusNotice);
        net.Register<PBMsgSceneHelpFindPathResponse>((int)SCENE_MOD_MSGID.MSGID_SCENE_HELP_FIND_PATH_RESPONSE, OnPathInvaidResponse);
        net.Register<PBMsgBulletDestroyNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_BULLET_DESTROY_NOTIFY, OnBulletDestroyNotify);
        net.Register<PBMsgSceneEntityPositionResetNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_RESET_POSITION_NOTIFY, OnSceneEntityPosForceUpdateNotify);
        net.Register<PBMsgSceneEntitySameSceneTeleportNotify>((int)SCENE_MOD_MSGID.MSGID_SCENE_SAME_SCENE_TELEPORT_NOTIFY, OnSceneEntitySameSceneTeleportNotify);
    }

    /// <summary>The three values of a position when all are finite numbers; none for a missing or broken one.</summary>
    public static Vector3? FinitePosition(PBPosition? pos) =>
        pos is not null && float.IsFinite(pos.x) && float.IsFinite(pos.y) && float.IsFinite(pos.z) ? new Vector3(pos.x, pos.y, pos.z) : null;

    /// <summary>
    /// A record may enter the registry: its position (when it has one), angle and speed are finite numbers and its names
    /// came as valid UTF-8 (the decoder turns bytes that are not into U+FFFD). Any other record is refused, the reason
    /// logged the first time it is met in a scene. Only the local player's own record is let in with a broken angle or
    /// speed replaced by 0: without it there is no player to play.
    /// </summary>
    internal static bool AcceptRecord(PBEntityData record)
    {
        var id = record.entity_id.ToString(CultureInfo.InvariantCulture);
        var user = (EEntityType)record.entity_type == EEntityType.User;
        if (record.pos is not null && FinitePosition(record.pos) is null)
        {
            return Refuse(id, "a position that is no finite number");
        }

        if (!float.IsFinite(record.angle) || !float.IsFinite(record.speed))
        {
            if (!user)
            {
                return Refuse(id, !float.IsFinite(record.angle) ? "an angle that is no finite number" : "a speed that is no finite number");
            }

            Log.Warning("The local player's record came with an angle or speed that is no finite number; 0 is used");
            record.angle = float.IsFinite(record.angle) ? record.angle : 0f;
            record.speed = float.IsFinite(record.speed) ? record.speed : 0f;
        }

        if (!user
            && !(ValidText(id, "role name", record.role_main_data?.role_name)
                && ValidText(id, "creature name", record.creature_name)
                && ValidText(id, "pet name", record.pet_main_data?.pet_name)))
        {
            return false;
        }

        EntityNames.Cut(record);
        return true;
    }

    private static bool ValidText(string id, string what, string? text) =>
        text is null || !text.Contains('\uFFFD', StringComparison.Ordinal) || Refuse(id, "a " + what + " that is not valid UTF-8");

    private static bool Refuse(string id, string what)
    {
        EntityManager.GetInstance().RefuseOnce(what, "Entity " + id + " came with " + what + "; the record is refused");
        return false;
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The typed callback's signature; the aggro notice is decoded and dropped.")]
    public static void OnEntityAggroNotify(int msgId, PBMsgSceneCreatureChouhenNotify? notify)
    {
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The typed callback's signature; the weather notice is decoded and dropped.")]
    public static void OnSceneWeatherChanged(int msgId, PBMsgSceneWeatherNotify? notify)
    {
    }

    public static void OnSceneEntityInEyeshotNotify(int msgId, PBMsgSceneEntityInEyeshotNotify? notify)
    {
        if (notify is null)
        {
            return;
        }

        AddRecords(notify.entity_list);
    }

    public static void OnSceneEntityOutEyeshotNotify(int msgId, PBMsgSceneEntityOutEyeshotNotify? notify)
    {
        if (notify is null)
        {
            return;
        }

        var entities = EntityManager.GetInstance();
        foreach (var id in notify.entity_id)
        {
            entities.RemoveEntity(id);
        }
    }

    /// <summary>
    /// The server moved the player: place it at the announced position, drop the other entities, tell the scripts,
    /// load the scene, record the line, add the announced entities, tell the client-only entities and queue client
    /// event 34.
    /// </summary>
    public static void OnEntitySwitchSceneNotify(int msgId, PBMsgSceneSwitchSceneNotify? notify)
    {
        var entities = EntityManager.GetInstance();
        if (notify is null || entities.userEntity is not { } user)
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
            user.ForceSetPostion(placed);
            if (float.IsFinite(notify.angle))
            {
                user.forward = Utils.RadianToVector3(notify.angle);
            }

            user.moveModule.OnStand();
            user.MarkPosBeforeSceneLoad(placed);
            user.stateManager?.SetState(EAniStateType.ZhanLi, true, EAllowMoveType.None, 0f, false, 1f, 0f);
            user.enableManualOperation = true;
            user.AIController?.OnSceneStartChange(notify.scene_id);
        }

        entities.RemoveAllEntityNoUser();
        // A slow-down or a hidden crowd must not outlive the scene that started it.
        SpecialEffectManager.GetInstance().StopAll();
        ScriptCalls.CallMethod("Game", "OnChangeScene");
        GameSceneManager.GetInstance().LoadScene(notify.scene_id, position ?? Vector3.Zero, lastPos);
        SwitchLineManager.GetInstance().SetCurrentLine(notify.line_id);
        ScreenPromptManager.GetInstance().ClearAttackCount();
        AddRecords(notify.entity_list);
        ClientEntityManager.GetInstance().OnChangeSceneNotify(notify.scene_id);
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_Change_Scene, false, 0f);
    }

    /// <summary>Server move data of one entity; for the local player the automatic walk stops (code 11).</summary>
    public static void OnEntityPositionUpdate(int msgId, PBMsgSceneEntityPosUpdateNotify? notify)
    {
        if (notify is null || MovingEntity(notify.entity_id, notify.pos, notify.angle, notify.speed, out var pos) is not { } entity)
        {
            return;
        }

        var flyDir = notify.fly_dir is { } dir && float.IsFinite(dir.x) && float.IsFinite(dir.y) && float.IsFinite(dir.z)
            ? new Vector3(dir.x, dir.y, dir.z) : Vector3.Zero;
        entity.SetServerMoveData(pos, notify.angle, notify.speed, flyDir);
        StopUserWalk(entity, 11);
    }

    /// <summary>A forced position: the character stands there at once with the angle and speed (stop code 12).</summary>
    public static void OnSceneEntityPosForceUpdateNotify(int msgId, PBMsgSceneEntityPositionResetNotify? notify)
    {
        if (notify is null || ForceMoved(notify.entity_id, notify.position, notify.angle, notify.speed) is not { } entity)
        {
            return;
        }

        StopUserWalk(entity, 12);
    }

    public static void OnSceneEntitySameSceneTeleportNotify(int msgId, PBMsgSceneEntitySameSceneTeleportNotify? notify)
    {
        if (notify is null || ForceMoved(notify.entity_id, notify.position, notify.angle, notify.speed) is null)
        {
            return;
        }

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_SameSceneTeleport, true, 0f);
    }

    /// <summary>A refused move puts the local player back on the server's ground point, keeping its own height.</summary>
    public static void OnUserMoveResponse(int msgId, PBMsgSceneEntityPositionSetNotify? notify)
    {
        if (notify is null || notify.return_code == 0 || EntityManager.GetInstance().userEntity is not { } user || notify.pos is null)
        {
            return;
        }

        if (!float.IsFinite(notify.pos.x) || !float.IsFinite(notify.pos.z))
        {
            Log.Warning("A refused move came back with a position that is no finite number; the player stays");
            return;
        }

        user.ForceSetPostion(new Vector3(notify.pos.x, user.position.Y, notify.pos.z));
        user.moveModule.OnStand();
    }

    public static void OnBuffEffectNotify(int msgId, PBMsgSceneEntityBuffEffectNotify? notify)
    {
        if (notify?.buff_effect is not { } effects || EntityManager.GetInstance().GetEntity<CharacterEntity>(notify.entity_id) is not { } character)
        {
            return;
        }

        character.buffModule.InitBuffEffects(effects.buff_effect);
    }

    public static void OnScenePreloadNotify(int msgId, PBMsgScenePreloadNotify? notify)
    {
        if (notify is not null)
        {
            PreloadResManager.GetInstance().OnAIPreloadRes(notify.pre_cinema, notify.pre_fx);
        }
    }

    /// <summary>An accepted ready answer raises client event 2014 on the bus and towards the scripts.</summary>
    public static void OnSceneEnterReadyResponse(int msgId, PBMsgSceneEnterReadyResponse? response)
    {
        if (response is null || !(NetManager.HandleReturnCode?.Invoke([response.return_code]) ?? false))
        {
            return;
        }

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_SceneEnter_Ready, true, 0f);
        ClientEventManager.PushEventToLua(ClientEventID.CE_SceneEnter_Ready);
    }

    public static void OnXPStatusNotice(int msgId, PBMsgSceneXPStatusNotice? notify)
    {
        if (notify is not null && EntityManager.GetInstance().GetEntity(notify.entity_id) is PlayerEntity player)
        {
            player.xp_status = notify.xp_status;
        }
    }

    public static void OnPathInvaidResponse(int msgId, PBMsgSceneHelpFindPathResponse? response)
    {
        if (response is null || !(NetManager.HandleReturnCode?.Invoke([response.return_code]) ?? false))
        {
            return;
        }

        EntityManager.GetInstance().userEntity?.AIController?.ContinueFindingPath(response.mark_position);
    }

    public static void OnBulletDestroyNotify(int msgId, PBMsgBulletDestroyNotify? notify)
    {
        if (notify is not null)
        {
            EntityManager.GetInstance().GetEntity<BulletEntity>(notify.entity_id)?.OnDestroyNotify();
        }
    }

    /// <summary>A cutscene notice; while a scene loads it waits for the scene to be in (client event 37).</summary>
    public static void OnSceneCinemaPlayNotify(int msgId, PBMsgSceneCinemaPlayNotify? notify)
    {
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
                ScriptCalls.CallMethod("CallMethodFromHost", "CreateBubbleTalk", cinema_id);
                break;
            case 2:
                CallLuaMethodManager.ParseMsgCode([cinema_id]);
                break;
            case 4:
                ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_SceneTrigger, true, 0f, [cinema_id]);
                break;
            case 5:
                FlyManager.GetInstance().OnFlyDungeonStateChange(cinema_id == 1);
                break;
            case 6 when !string.IsNullOrEmpty(param):
                CameraControl.instance?.SetCameraState(param, cinema_id == 1);
                break;
            case 7:
                ScriptCalls.CallMethod("CallMethodFromHost", "PlayAside", cinema_id);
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

    public static void SendSwitchSceneReqReport(int scene_id, int line_id, PBPosition? pos, float angle)
    {
        SendToServer((int)SCENE_MOD_MSGID.MSGID_SCENE_SWITCH_SCENE_REQ_REPORT,
            new PBMsgSceneSwitchSceneReqReport { scene_id = scene_id, line_id = line_id, pos = pos, angle = angle });
        AIControllerManager.OnStartChangeScene();
    }

    public static void SendSceneSwitchLineRequest(int id)
    {
        SendToServer((int)SCENE_MOD_MSGID.MSGID_SCENE_SWITCH_LINE_REQUEST, new PBMsgSceneSwitchLineRequest { line_id = id });
        AIControllerManager.OnStartChangeScene();
    }

    public static void SendEnterDungeonRequest(int sceneID)
    {
        SendToServer((int)DUNGEON_MOD_MSGID.MSGID_DUNGEON_ENTER_REQUEST, new PBMsgDungeonEnterRequest { scene_id = sceneID });
        AIControllerManager.OnStartChangeScene();
    }

    public static void SendSceneEntityMoveReport(PBMsgSceneEntityMoveReport? report)
    {
        if (report is not null)
        {
            SendToServer((int)SCENE_MOD_MSGID.MSGID_SCENE_ENTITY_MOVE_REPORT, report);
        }
    }

    public static void SendChangeFightModeRequest(int fightMode) =>
        SendToServer((int)SCENE_MOD_MSGID.MSGID_SCENE_SWITCH_FIGHT_MODE_REQUEST, new PBMsgSceneSwitchFightModeRequest { fight_mode = fightMode });

    public static void SendCinemaPlayFinishRequest(int cinemaID) =>
        SendToServer((int)SCENE_MOD_MSGID.MSGID_SCENE_CINEMA_PLAY_FINISH_NOTIFY, new PBMsgSceneCinemaPlayFinishNotify { cinema_id = cinemaID });

    public static void SendPathInvaidRequest(Vector3 pos) =>
        SendToServer((int)SCENE_MOD_MSGID.MSGID_SCENE_HELP_FIND_PATH_REQUEST,
            new PBMsgSceneHelpFindPathRequest { mark_position = new PBPosition { x = pos.X, y = pos.Y, z = pos.Z } });

    /// <summary>Records the server says are in view (a notice, a scene switch or the entry answer): checked, then kept to the vision limit.</summary>
    internal static void AddRecords(List<PBEntityData>? records)
    {
        if (records is null)
        {
            return;
        }

        var entities = EntityManager.GetInstance();
        foreach (var record in records)
        {
            if (record is not null && AcceptRecord(record))
            {
                entities.EnterView(record);
            }
        }
    }

    /// <summary>The entity a move notice is for, when it is in view and the notice's position, angle and speed are finite numbers.</summary>
    private static BaseEntity? MovingEntity(int entityId, PBPosition? position, float angle, float speed, out Vector3 pos)
    {
        pos = default;
        if (EntityManager.GetInstance().GetEntity(entityId) is not { } entity || position is null)
        {
            return null;
        }

        if (FinitePosition(position) is not { } finite || !float.IsFinite(angle) || !float.IsFinite(speed))
        {
            EntityManager.GetInstance().RefuseOnce("move", "A move notice of entity " + entityId.ToString(CultureInfo.InvariantCulture)
                + " with a position, angle or speed that is no finite number is refused");
            return null;
        }

        pos = finite;
        return entity;
    }

    /// <summary>Stands the entity of a forced move at its checked position; none when the notice is refused.</summary>
    private static BaseEntity? ForceMoved(int entityId, PBPosition? position, float angle, float speed)
    {
        var entity = MovingEntity(entityId, position, angle, speed, out var pos);
        entity?.SetServerForceMovingData(pos, angle, speed);
        return entity;
    }

    private static void StopUserWalk(BaseEntity entity, int stopCode)
    {
        if (entity is not UserEntity user || user.AIController is not { } ai)
        {
            return;
        }

        if (ai.IsFindingPath())
        {
            user.StopTaskAutoTrack();
            CallLuaMethodManager.OnCallLuaMethod(ECallLuaMethodType.ECLM_OnStopFindingPath);
        }

        ai.Stop(stopCode);
    }
}
