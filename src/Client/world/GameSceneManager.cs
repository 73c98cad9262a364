using System.Globalization;
using System.Numerics;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.MsgHandle;
using Tovrin.Net;

/// <summary>
/// Carries the player from one scene to the next when the server says so: the partial-install gate, the switch of
/// the current scene row, the scene loader, and on completion the scene's music, auto-fight rule, camera and fog,
/// the ready report, a first-entry cutscene and client event 37. A load not finished 60 s of real time after it
/// started returns the player to login. It also loads the scene behind the login screens and answers the current
/// scene's settings (GameSceneManager.Settings.cs).
/// </summary>
public sealed partial class GameSceneManager : Singleton<GameSceneManager>
{
    /// <summary>Longest scene load in seconds of real time before the player goes back to login.</summary>
    public const float LOADING_SCENE_LIMIT_TIME = 60f;

    /// <summary>The return code of a scene load that timed out or failed.</summary>
    public const int ReturnCodeLoadFailed = 12;

    private CfgSceneSheet? m_CurSceneSheet;
    private CfgSceneSheet? m_PreSceneSheet;
    private string m_CurSceneRes = string.Empty;
    private Action? m_Callback;
    private int m_CurBgMusicID;
    private int m_MiniSceneID;
    private long m_uMiniResRegisterID = -1;
    private Vector3 m_MiniLastPosition;
    private float m_StaLoadingTime;
    private bool m_isLoadingState;
    private bool m_LastAutoFight;
    private string m_PreCameraStateName = string.Empty;
    private Vector2 m_FogRange;

    /// <summary>Set on every scene entry: the next scene load is the first after entering.</summary>
    [OwnedBy<SceneStatics>(false)] public static partial bool s_firstEnter { get; set; }

    /// <summary>A first-entry cutscene has been started and the loading panel waits for it.</summary>
    [OwnedBy<SceneStatics>(false)] public static partial bool s_CinemaPlaying { get; set; }

    /// <summary>The current scene closes auto-fight (copied from the row's client part on each switch).</summary>
    [OwnedBy<SceneStatics>(false)] public static partial bool s_close_auto { get; private set; }

    [OwnedBy<SceneStatics>(false)] public static partial bool s_forbid_use_xp { get; private set; }

    [OwnedBy<SceneStatics>(false)] public static partial bool s_forbid_use_wing_skill { get; private set; }

    /// <summary>The current scene's sheet row; none without a scene.</summary>
    internal CfgSceneSheet? curSceneCfg { get => m_CurSceneSheet; set => m_CurSceneSheet = value; }

    /// <summary>The scene asset loaded or being loaded.</summary>
    public string curSceneRes => m_CurSceneRes;

    /// <summary>The scene music that should be playing; 0 none.</summary>
    internal int curBgMusicID => m_CurBgMusicID;

    /// <summary>The scene id whose forced download is awaited; 0 none.</summary>
    internal int miniSceneID => m_MiniSceneID;

    /// <summary>The linear fog range recorded after the last load.</summary>
    internal Vector2 fogRange => m_FogRange;

    /// <summary>The scene id loaded last through <see cref="LoadLoginScene"/>; 0 before one.</summary>
    internal int loadedLoginScene { get; private set; }

    public override void OnInit()
    {
        SceneTrigger.onTriggerEnter += OnSceneTriggerEnter;
        SceneTrigger.onTriggerExit += OnSceneTriggerExit;
    }

    /// <summary>The load watchdog: past the limit in real time (whatever the time scale) the player goes back to login.</summary>
    public override void OnUpdate(float deltaTime)
    {
        if (m_isLoadingState && Tovrin.Engine.Time.RealtimeSinceStartup - m_StaLoadingTime > LOADING_SCENE_LIMIT_TIME)
        {
            m_isLoadingState = false;
            Log.Error("The scene load did not finish in " + LOADING_SCENE_LIMIT_TIME.ToString(CultureInfo.InvariantCulture) + " s: back to login");
            LoginManager.GetInstance().Return2Login(ReturnCodeLoadFailed);
        }
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
        m_CurSceneSheet = null;
        m_PreSceneSheet = null;
        ClearMiniResRegisterEvent();
    }

    /// <summary>
    /// The server moved the player to scene <paramref name="id"/>. False when it is the current scene or the row is
    /// missing; true when a load started or waits for a download. <paramref name="position"/> is not used.
    /// </summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The notice's position is handed over; the switch does not use it.")]
    public bool LoadScene(int id, Vector3 position, Vector3 lastPos)
    {
        UserTargetMgr.GetInstance().task_npc_id = 0;
        var user = EntityManager.GetInstance().userEntity as UserEntity;
        if (user is not null)
        {
            user.skillModule.isAutoAttack = false;
            user.skillModule.isCastingSkill = false;
        }

        if (id == scene_id)
        {
            ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_SceneLoadStart, true, 0f, [scene_id]);
            EntityMsgHandler.SendSceneEnterReadyRequest();
            return false;
        }

        TovrinUISceneManager.GetInstance().ClearObj();
        CinemaManager.GetInstance().Clear();
        if (user is not null)
        {
            user.enableAutoTaskTrack = false;
        }

        if (!ShowMiniDownloadUI(id, true, true))
        {
            return LoadSceneDirect(id, lastPos);
        }

        if (MiniClientManager.s_ForceDownloadSceneRes)
        {
            m_MiniSceneID = id;
            m_MiniLastPosition = lastPos;
            UILoadingPanel.s_Instance?.Show(id, true);
            return true;
        }

        EntityMsgHandler.SendSceneEnterReadyRequest();
        EntityMsgHandler.SendSceneTeleportLastPositionReport(scene_id, SwitchLineManager.GetInstance().curLine, lastPos, 0f);
        return true;
    }

    /// <summary>Switches the scene row and starts loading; <paramref name="position"/> is not used.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The game passes a position it does not use.")]
    public bool LoadSceneDirect(int id, Vector3 position) => LoadSceneDirect(id, (Vector3?)null);

    /// <summary>
    /// The partial-install gate: true when scene <paramref name="id"/>'s content is incomplete (the switch then waits
    /// for a forced download, or is refused). Every call drops an earlier wait.
    /// </summary>
    public bool ShowMiniDownloadUI(int id, bool realChangeScene, bool raisePrority)
    {
        var mini = MiniClientManager.GetInstance();
        if (!mini.isMiniClient)
        {
            return false;
        }

        ClearMiniResRegisterEvent();
        mini.ClearForceDownloadInfo();
        var row = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSceneSheet>(id);
        if (row?.client is not { } client || client.scene_res == m_CurSceneRes)
        {
            return false;
        }

        var paths = ResourceProcessor.instance.GetSceneDependencies(client.scene_res, false) ?? [];
        List<string>? found = null;
        if (mini.CheckAllResExistByPaths(paths, ref found) || found is not { } missing)
        {
            return false;
        }

        var paused = mini.IsPauseUpdate();
        var wifi = Util.IsWifi;
        uint size;
        if (!realChangeScene)
        {
            if (raisePrority)
            {
                mini.RaiseResPriority(missing);
            }

            size = mini.GetMiniBundleSizeByPaths(missing);
        }
        else if (MiniClientManager.s_ForceDownloadSceneRes)
        {
            List<BundleInfo?>? bundles = null;
            size = mini.GetMiniBundleSizeByPaths(missing, ref bundles);
            if (bundles is not { Count: > 0 })
            {
                return false;
            }

            if (!mini.CheckLocalSpaceEnough(size, true))
            {
                UpdateManager.GetInstance().ShowUIInfo(EUpdateType.EUpdate_MiniSpaceNotEnough, OnMiniContinueChangeScene, UpdateManager.GetInstance().QuitGame);
                return true;
            }

            mini.SetForceDownloadInfo(bundles, size, MiniClientResManager.GetInstance().miniDownloadSceneTip);
            mini.ForceDownloadRes(missing);
            m_uMiniResRegisterID = mini.RegisterResUpdateDel(missing, OnMiniResUpdateComplete, [id]);
        }
        else
        {
            mini.RaiseResPriority(missing);
            size = mini.GetMiniBundleSizeByPaths(missing);
        }

        ScriptCalls.CallMethod("CallMethodFromHost", "ShowMiniClientSceneResTips", paused ? 1 : 0, wifi ? 1 : 0, size);
        return true;
    }

    /// <summary>The forced download for the awaited scene ended.</summary>
    public void OnMiniResUpdateComplete(bool isSuccess, object?[]? args)
    {
        var id = args is { Length: > 0 } && args[0] is int value ? value : 0;
        if (id != m_MiniSceneID)
        {
            return;
        }

        MiniClientManager.GetInstance().ClearForceDownloadInfo();
        UILoadingPanel.SetLoadingText(string.Empty);
        if (isSuccess)
        {
            LoadSceneDirect(m_MiniSceneID, m_MiniLastPosition);
            return;
        }

        ScriptCalls.CallMethod("CallMethodFromHost", "OnMiniSceneResDownloadFail");
        OnMiniContinueChangeScene();
    }

    /// <summary>The player stays in the old scene: the server hears it is ready there and puts the player back.</summary>
    public void OnMiniContinueChangeScene()
    {
        UILoadingPanel.s_Instance?.CloseInternal(false);
        EntityMsgHandler.SendSceneEnterReadyRequest();
        EntityMsgHandler.SendSceneTeleportLastPositionReport(scene_id, SwitchLineManager.GetInstance().curLine, m_MiniLastPosition, 0f);
    }

    /// <summary>
    /// Loads the scene behind login and role selection; the callback runs once it is in. False (message code 80018,
    /// the callback not kept) when the scene sheet has no row with a client part for the id.
    /// </summary>
    public bool LoadLoginScene(int id, Action? callback, bool isReturnLogin)
    {
        var row = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSceneSheet>(id);
        if (row?.client is not { } client)
        {
            CallLuaMethodManager.ParseMsgCode([MsgCodeDefine.SCENE_CONFIG_NOT_EXIST, id]);
            return false;
        }

        loadedLoginScene = id;
        m_Callback = callback;
        if (client.scene_res == m_CurSceneRes)
        {
            InvokeLoginCallback();
            return true;
        }

        if (ClientStateMgr.GetInstance().cur_stateType != EGameStateType.Login)
        {
            FxManager.GetInstance().ClearAllFx();
        }

        m_CurSceneRes = client.scene_res;
        UILoadingPanel.s_Instance?.Show(id, false);
        SceneResManager.instance.LoadScene(client.scene_res, InvokeLoginCallback, false, isReturnLogin);
        PreloadResManager.GetInstance().PreLoadCreatePlayerRes();
        return true;
    }

    /// <summary>Whether the login-road scene of that id can be loaded (it has a row with a client part).</summary>
    internal static bool HasLoginScene(int id) => SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSceneSheet>(id)?.client is not null;

    /// <summary>Where an NPC of a scene stands; false (with message code 80018 or 80019) when it cannot be told.</summary>
    public static bool GetTrackPosition(int sceneId, int npcId, ref Vector3 targetPos, bool auto_target)
    {
        targetPos = Vector3.Zero;
        var self = GetInstance();
        if (sceneId == self.scene_id && EntityManager.GetInstance().GetEntityBySheetID(npcId) is { } entity)
        {
            if (auto_target)
            {
                UserTargetMgr.GetInstance().SetTargetForUserEntity(entity.entityID);
            }

            targetPos = entity.position;
            return true;
        }

        var row = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSceneSheet>(sceneId);
        if (row is null)
        {
            CallLuaMethodManager.ParseMsgCode([MsgCodeDefine.SCENE_CONFIG_NOT_EXIST, sceneId]);
            return false;
        }

        if (row.creatures is null)
        {
            return false;
        }

        if (row.FindCreature(npcId) is not { } creature)
        {
            CallLuaMethodManager.ParseMsgCode([MsgCodeDefine.SCENE_NPC_NOT_EXIST, npcId]);
            return false;
        }

        targetPos = creature.BornPosition;
        if (sceneId == self.scene_id && !creature.fly)
        {
            targetPos.Y = Utils.ComputePosHeight(targetPos, new Ray());
        }

        return true;
    }

    /// <summary>Linear fog from <paramref name="range"/>.X to .Y.</summary>
    public void ChangeFogSetting(Vector2 range) => ChangeFogSetting(FogMode.Linear, range.X, range.Y);

    public static void ChangeFogSetting(FogMode fogMode, float start, float end)
    {
        RenderSettings.FogMode = fogMode;
        RenderSettings.FogStartDistance = start;
        RenderSettings.FogEndDistance = end;
    }

    /// <summary>Back to the fog the scene loaded with.</summary>
    public void RecoverFogSetting() => ChangeFogSetting(m_FogRange);

    /// <summary>Client event 8002 with <paramref name="arg"/> as its only argument.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "Trigger zones hand their object over; the event carries only the argument.")]
    public static void SendEvent(SceneObject? obj, string arg) =>
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_SceneTrigger, true, 0f, [arg]);

    public void PlayCurSceneBgMusic()
    {
        if (m_CurSceneSheet?.client is { } client)
        {
            ChangeSceneBgMusic(client.music_id);
        }
    }

    public void ChangeSceneBgMusic(int audio_id)
    {
        m_CurBgMusicID = audio_id;
        if (CheckSceneMusicRes(audio_id))
        {
            SoundManager.GetInstance().PlaySound(audio_id, true, null);
        }
    }

    public void StopSceneBgMusic()
    {
        m_CurBgMusicID = 0;
        SoundManager.GetInstance().StopSceneMusic();
    }

    /// <summary>Whether the music's bundle is here; on a partial install a missing one is fetched and played when it arrives.</summary>
    public bool CheckSceneMusicRes(int soundID)
    {
        var mini = MiniClientManager.GetInstance();
        if (!mini.isMiniClient)
        {
            return true;
        }

        var row = SheetCfgManager.GetInstance().GetSheetConfigByID<ConfAudio>(soundID);
        if (row is null || string.IsNullOrEmpty(row.audio_name))
        {
            return true;
        }

        List<string> path = [ResourceProcessor.instance.GetResPath(row.audio_name, EBundleType.EBundle_Audio)];
        List<string>? found = null;
        if (mini.CheckAllResExistByPaths(path, ref found) || found is not { } missing)
        {
            return true;
        }

        mini.RaiseResPriority(missing);
        mini.RegisterResUpdateDel(missing, OnMusicResUpdateComplete, [soundID]);
        return false;
    }

    public void OnMusicResUpdateComplete(bool isSuccess, object?[]? args)
    {
        var id = args is { Length: > 0 } && args[0] is int value ? value : 0;
        if (isSuccess && id == m_CurBgMusicID)
        {
            SoundManager.GetInstance().PlaySound(id, true, null);
        }
    }

    /// <summary>
    /// The direct road, with the scene-id check mended: an id the scene sheet does not know keeps the current row
    /// and is answered like a refused switch (ready in the old scene, put back at the last position), or with a
    /// return to login when there is no old scene to stay in.
    /// </summary>
    internal bool LoadSceneDirect(int id, Vector3? lastPos)
    {
        CameraControl.instance?.EnableShadowRender(false);
        var oldType = curSceneType;
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_SceneLoadStart, true, 0f, [scene_id]);
        var row = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSceneSheet>(id);
        if (row is null)
        {
            CallLuaMethodManager.ParseMsgCode([MsgCodeDefine.SCENE_CONFIG_NOT_EXIST, id]);
            Log.Error("Scene " + id.ToString(CultureInfo.InvariantCulture) + " is not in the scene sheet: the switch is refused");
            CameraControl.instance?.EnableShadowRender(true);
            if (m_CurSceneSheet is null)
            {
                LoginManager.GetInstance().Return2Login(ReturnCodeLoadFailed);
            }
            else
            {
                EntityMsgHandler.SendSceneEnterReadyRequest();
                EntityMsgHandler.SendSceneTeleportLastPositionReport(scene_id, SwitchLineManager.GetInstance().curLine,
                    lastPos ?? EntityManager.GetInstance().userEntity?.position ?? Vector3.Zero, 0f);
            }

            return false;
        }

        m_PreSceneSheet = m_CurSceneSheet;
        m_CurSceneSheet = row;
        s_forbid_use_xp = row.forbid_use_xp;
        s_forbid_use_wing_skill = row.forbid_wing_skill;
        if (row.client is { } client)
        {
            s_close_auto = client.close_auto_fight;
            SystemSettingManager.SetTmpDisablePlayerFacade(client.disable_facade);
            SystemSettingManager.SetTmpDisableUserFacade(client.disable_user_facade);
        }

        if (EntityManager.GetInstance().userEntity is UserEntity user)
        {
            var newType = row.scene_type;
            if (!IsDungeon(oldType))
            {
                m_LastAutoFight = user.IsAutoFight;
            }
            else if (!IsDungeon(newType))
            {
                if (m_LastAutoFight)
                {
                    UserTargetMgr.GetInstance().task_npc_id = 0;
                    user.StartAutoFight(false);
                }
                else
                {
                    user.StopAutoFight();
                }
            }
        }

        UmengDataManager.GetInstance().OnEvent("进场景前", ["场景ID", "场景类型"], [id.ToString(CultureInfo.InvariantCulture), row.scene_type.ToString()]);
        LoadSceneRes(row.client?.scene_res ?? string.Empty);
        PreloadResManager.GetInstance().LoadSceneToPreloadRes();
        SceneAIManager.GetInstance().LoadSceneAIData(row.scene_ai);
        return true;
    }

    private void LoadSceneRes(string sceneRes)
    {
        if (sceneRes == m_CurSceneRes)
        {
            // Two ids sharing one scene asset (or a reload of the same one): nothing to load.
            PlayCurSceneBgMusic();
            ChangeSetting();
            InitCameraState(false);
            CallLuaMethodManager.ParseMsgCode([MsgCodeDefine.SAME_SCENE_LOADING]);
            ResourceManager.UnloadRes(EUnloadResType.EUnloadRes_Scene);
            CameraControl.instance?.EnableShadowRender(true);
            if (EntityManager.GetInstance().userEntity is { } tracked)
            {
                tracked.enableAutoTaskTrack = true;
            }

            LoadedEvent();
            EntityMsgHandler.SendSceneEnterReadyRequest();
            PushLoadEndEvent();
            return;
        }

        m_CurSceneRes = sceneRes;
        UILoadingPanel.s_Instance?.Show(scene_id, false);
        m_isLoadingState = true;
        m_StaLoadingTime = Tovrin.Engine.Time.RealtimeSinceStartup;
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_BeforeLoadSceneRes, true, 0f);
        PanelCoreManager.GetInstance().ChangeSceneCloseAllUI(false);
        SceneResManager.instance.LoadScene(sceneRes, LoadSceneResComplete, false, false);
    }

    private void LoadSceneResComplete()
    {
        m_isLoadingState = false;
        m_StaLoadingTime = 0f;
        PlayCurSceneBgMusic();
        ChangeSetting();
        InitCameraState(true);
        m_FogRange = new Vector2(RenderSettings.FogStartDistance, RenderSettings.FogEndDistance);
        if (EntityManager.GetInstance().userEntity is { } tracked)
        {
            tracked.enableAutoTaskTrack = true;
        }

        LoadedEvent();
        EntityMsgHandler.SendSceneEnterReadyRequest();
        CameraControl.instance?.EnableShadowRender(true);
        PushLoadEndEvent();
        if (EntityManager.GetInstance().userEntity is UserEntity user)
        {
            var mode = m_CurSceneSheet?.attack_player_mode ?? false;
            if (user.isAttackPlayerFirst != mode)
            {
                user.isAttackPlayerFirst = mode;
                ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_RefreshSkillBarViewPanel, true, 0f);
            }
        }

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_ScreenAreaTip, true, 0f, [curSceneName, 3.0f]);
        if (m_CurSceneSheet?.client is { } client)
        {
            SceneResManager.instance.DisableObjs(client.disable_obj, true);
        }
    }

    /// <summary>A failed load: the loading state ends at once rather than when the watchdog fires.</summary>
    internal void OnSceneLoadFailed(bool returnLogin)
    {
        m_isLoadingState = false;
        m_StaLoadingTime = 0f;
        m_CurSceneRes = string.Empty;
        UILoadingPanel.s_Instance?.CloseInternal(false);
        if (returnLogin)
        {
            // The login screens work without their backdrop; not going on would leave the player on a frozen screen.
            InvokeLoginCallback();
            return;
        }

        LoginManager.GetInstance().Return2Login(ReturnCodeLoadFailed);
    }

    private void LoadedEvent() =>
        UmengDataManager.GetInstance().OnEvent("场景加载完成", ["场景ID", "场景类型"],
            [scene_id.ToString(CultureInfo.InvariantCulture), curSceneType.ToString()]);

    private void PushLoadEndEvent()
    {
        s_CinemaPlaying = false;
        if (s_firstEnter)
        {
            s_firstEnter = false;
            var results = ScriptCalls.CallMethod("CallMethodFromHost", "GetXinShouCinema");
            var cinema = 0;
            if (results is { Length: > 0 } && results[0] is { } first)
            {
                try
                {
                    cinema = Convert.ToInt32(first, CultureInfo.InvariantCulture);
                }
                catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
                {
                    Log.Error("GetXinShouCinema answered no cutscene id: " + e.Message);
                }
            }

            if (cinema > 0)
            {
                s_CinemaPlaying = true;
                if (!CinemaManager.GetInstance().PlayCutscene(cinema, null, StartCinemaBegin, ActionPushLoadEndEvent))
                {
                    ActionPushLoadEndEvent();
                }

                return;
            }
        }

        ActionPushLoadEndEvent();
    }

    private void StartCinemaBegin()
    {
        s_CinemaPlaying = false;
        UILoadingPanel.s_Instance?.CloseInternal(true);
    }

    private void ActionPushLoadEndEvent()
    {
        (EntityManager.GetInstance().userEntity as UserEntity)?.SetMarkPos();
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_SceneLoadFinished, true, 0f, [scene_id]);
        ClientEventManager.PushEventToLua(ClientEventID.CE_SceneLoadFinished, false, 0, scene_id);
        if (s_CinemaPlaying)
        {
            UILoadingPanel.s_Instance?.CloseInternal(true);
            s_CinemaPlaying = false;
        }
    }

    /// <summary>Auto-fight on arrival, as the scene allows it.</summary>
    private void ChangeSetting()
    {
        var user = EntityManager.GetInstance().userEntity as UserEntity;
        if (m_CurSceneSheet is null || m_CurSceneSheet.can_auto_fight)
        {
            if (user is { IsAutoFight: false })
            {
                user.moveModule.OnStand();
                user.StartAutoFight(false);
            }

            return;
        }

        if (!IsDungeon(curSceneType) && m_LastAutoFight)
        {
            return;
        }

        user?.StopAutoFight();
    }

    private void InitCameraState(bool isForce)
    {
        var camera = CameraControl.instance;
        if (lock_camera)
        {
            camera?.LockCamera(true);
            if (m_CurSceneSheet?.client is { } client)
            {
                camera?.SetCameraState(client.camera_name, true);
            }

            return;
        }

        if (camera is null || camera.lockSetting)
        {
            return;
        }

        camera.LockCamera(false);
        if (isForce)
        {
            camera.SetCameraState("Normal", true);
            if (EntityManager.GetInstance().userEntity is { isFlying: true })
            {
                // A player arriving in flight looks down at the flying pitch at once.
                camera.SetMouseY(SettingMgr.GetInstance().camera_fly_angle);
            }
        }
    }

    private void InvokeLoginCallback()
    {
        var callback = m_Callback;
        m_Callback = null;
        try
        {
            callback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("The login scene's completion failed", e);
        }
    }

    private void ClearMiniResRegisterEvent()
    {
        if (m_uMiniResRegisterID >= 0)
        {
            MiniClientManager.GetInstance().UnRegisterResUpdateDel(m_uMiniResRegisterID);
        }

        m_uMiniResRegisterID = -1;
        m_MiniSceneID = 0;
    }

    private void OnSceneTriggerEnter(SceneTrigger.ETriggerType type, SceneObject? go, string arg)
    {
        if (type != SceneTrigger.ETriggerType.Camera || go is null || CameraControl.instance is not { } camera)
        {
            return;
        }

        if (m_PreCameraStateName.Length == 0)
        {
            m_PreCameraStateName = camera.currentState;
        }

        ChangeCameraState(arg);
    }

    private void OnSceneTriggerExit(SceneTrigger.ETriggerType type, SceneObject? go, string arg)
    {
        if (type != SceneTrigger.ETriggerType.Camera || go is null)
        {
            return;
        }

        ChangeCameraState(m_PreCameraStateName);
        m_PreCameraStateName = string.Empty;
    }

    private static void ChangeCameraState(string name)
    {
        if (!string.IsNullOrEmpty(name) && CameraControl.instance is { } camera)
        {
            camera.ChangeCameraState(name, true);
        }
    }
}
