/*
 * Takes the player from a chosen role into the running scene through a chain of steps, each ended
 * by a callback or a timeout. The join answer supplies the scene server's address,
 * TryConnectGameService connects there, OnConnectedGameServer asks for entry, and
 * OnEnterGameSceneResponse builds the world and enters the Game state. m_GameServerInfo must be
 * stored before connecting, because the entry request takes its ids from it. A refused entry goes
 * through DoReloginGame, while the distinct codes passed to Return2Login tell which step failed.
 */
using System.Globalization;
using PBProto;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;
using Tovrin.MsgHandle;
using Tovrin.Net;

/// <summary>Joining the game with a role, connecting to the scene server and entering the scene.</summary>
public sealed partial class LoginManager
{
    /// <summary>Scene-server connection retries after the first attempt.</summary>
    public const int SceneConnectRetries = 4;

    /// <summary>Automatic re-logins in a row after refused entries before the client gives up and returns to login.</summary>
    public const int MaxAutoRelogins = 3;

    /// <summary>Message code: the scene server refused the entry on every automatic re-login.</summary>
    public const int MsgCodeReloginExhausted = MsgCodeDefine.AUTO_RELOGIN_EXHAUSTED;

    /// <summary>Return-to-login code: the automatic re-logins were used up.</summary>
    public const int ReturnCodeReloginExhausted = 13;

    /// <summary>Return-to-login code: an automatic re-login found no remembered account.</summary>
    public const int ReturnCodeReloginNoAccount = 14;

    /// <summary>Return-to-login code: an automatic re-login failed at the login server (no connection, no answer or refused).</summary>
    public const int ReturnCodeReloginFailed = 16;

    /// <summary>
    /// Kept with the port so that a timed-out attempt can be repeated and the timeout warnings can
    /// name the server.
    /// </summary>
    private string m_RetryIP = string.Empty;
    private int m_RetryPort;
    /// <summary>
    /// Attempts still allowed after the current one; OnConnectGameTimeout counts it down to 0.
    /// </summary>
    private int m_RetryTimes;
    /// <summary>
    /// Refused entries since the last accepted one; OnEnterGameSceneResponse sets it back to 0 only
    /// when the return code is 0.
    /// </summary>
    private int m_AutoReloginCount;

    internal int retryTimes => m_RetryTimes;

    /// <summary>Joins with the role at that index of the role list; 80010 when there is none.</summary>
    public void JoinGame(int roleIndex)
    {
        var role = GetPBAccRole4Login(roleIndex);
        if (role == null)
        {
            ShowMsgCode(MsgCodeDefine.JOIN_ROLE_INVALID);
            return;
        }

        RequestJoinGame(role.role_id);
    }

    /// <summary>
    /// Sends the join request and starts the wait that OnAddInGameResponse or OnJoinGameTimeout
    /// ends.
    /// </summary>
    public void RequestJoinGame(int roleID)
    {
        UmengDataManager.GetInstance().OnEvent("请求进入游戏");
        m_LastLoginInfo.m_CurRoldID = roleID;
        LoginMsgHandler.SendAddInGameRequest(new PBMsgAddInGameRequest { role_id = roleID });
        StartTimer(DEF_TIMEOUT, OnJoinGameTimeout);
        ShowConnecting(true);
    }

    public void OnAddInGameResponse(int msgId, PBMsgAddInGameResponse? pb)
    {
        // Runs before the answer is examined, so an empty or refused answer also counts as
        // arrived.
        AnswerArrived("进入游戏", OnJoinGameTimeout);
        if (pb == null)
        {
            ShowMsgCode(MsgCodeDefine.JOIN_GAME_FAILED);
            Return2Login(3);
            return;
        }

        if (!HandleReturnCode(pb.return_code))
        {
            Return2Login(4);
            return;
        }

        // Stored before connecting, since OnConnectedGameServer reads the session, role and
        // account ids from it.
        m_GameServerInfo = pb;
        TryConnectGameService(pb.scene_listen_ip, pb.scene_listen_port, SceneConnectRetries);
        ChargeManager.SetChargeUrl(pb.charge_server_ip, pb.charge_server_port);
    }

    /// <summary>
    /// Starts a fresh series of attempts: with retryTimes 4, four timeouts each start another
    /// attempt and the fifth gives up, so Connect is called at most five times.
    /// </summary>
    internal void TryConnectGameService(string? scene_ip, int port, int retryTimes)
    {
        Log.Info("TryConnectGameService ip=" + scene_ip + ",port=" + port.ToString(CultureInfo.InvariantCulture)
            + ",retryTimes=" + retryTimes.ToString(CultureInfo.InvariantCulture));
        m_RetryIP = scene_ip ?? string.Empty;
        m_RetryPort = port;
        m_RetryTimes = retryTimes;
        ConnectGameServer();
    }

    /// <summary>
    /// Makes one attempt from the stored address and restarts the connection wait; it leaves
    /// m_RetryTimes alone, so the caller must count.
    /// </summary>
    private void ConnectGameServer()
    {
        Log.Info("Connect GameServer " + Tick());
        NetManager.GetInstance().Connect(m_RetryIP, m_RetryPort, OnConnectedGameServer);
        ShowConnecting(true);
        StartTimer(DEF_CONNECT_TIMEOUT, OnConnectGameTimeout);
    }

    /// <summary>
    /// Retries while attempts remain. Only silence is retried this way; a connection reported as
    /// failed goes to OnConnectedGameServer and uses up no retry.
    /// </summary>
    private void OnConnectGameTimeout(float deltaTime)
    {
        if (m_RetryTimes > 0)
        {
            m_RetryTimes--;
            Log.Error("Retry connect GameServer " + Tick());
            ConnectGameServer();
            return;
        }

        // When this returns true the failure belongs to a reconnect series, so the attempt is
        // dropped without a message or a return to login.
        if (OnReconnectAttemptFailed("no connection within " + DEF_CONNECT_TIMEOUT.ToString(CultureInfo.InvariantCulture) + " s"))
        {
            NetManager.GetInstance().DisConnect(0, true);
            return;
        }

        Log.Error("OnGameConnectTimeout " + Tick());
        WarnNoAnswer("scene connection", m_RetryIP, m_RetryPort, DEF_CONNECT_TIMEOUT, MsgCodeDefine.CONNECT_GAME_TIMEOUT);
        NetManager.GetInstance().DisConnect(0, true);
        ShowConnecting(false);
        ShowMsgCode(MsgCodeDefine.CONNECT_GAME_TIMEOUT);
        Return2Login(6);
    }

    internal void OnConnectedGameServer(bool result)
    {
        // Cancelled before the result is looked at; otherwise the pending timeout could start
        // another attempt after this one was already answered.
        vp_Timer.Cancel(OnConnectGameTimeout);
        Log.Info("OnConnectGame " + Tick());
        if (!result)
        {
            if (OnReconnectAttemptFailed("the connection failed"))
            {
                return;
            }

            ShowMsgCode(MsgCodeDefine.CONNECT_GAME_ERROR);
            ShowConnecting(false);
            Return2Login(11);
            return;
        }

        // Registered only once the connection has succeeded, so failed attempts never reach this
        // registration.
        NetManager.GetInstance().RegisterDisconnectDelegate(OnSceneServerDisconnected);
        // Without a stored join answer, all three ids are sent as 0.
        var info = m_GameServerInfo;
        RequestEnterGameScene(info?.scene_session_id ?? 0, info?.role_id ?? 0, info?.acc_id ?? 0);
    }

    public void RequestEnterGameScene(int sceneSession, int roleID, int accountID)
    {
        // The count is set to 0 before the entry request, which is the first message this method
        // sends.
        NetManager.GetInstance().setMsgCount(0, true);
        LoginMsgHandler.SendEnterGameSceneRequest(new PBMsgEnterGameSceneRequest
        {
            scene_session_id = sceneSession,
            role_id = roleID,
            acc_id = accountID,
            gateway_id = ServerManager.instance.activeGatewayID,
        });
        Log.Info("RequestEnterGameScene " + Tick());
        StartTimer(DEF_TIMEOUT, OnEnterGameSceneTimeout);
    }

    /// <summary>The enter answer builds the player's world and enters the Game state.</summary>
    public void OnEnterGameSceneResponse(int msgId, PBMsgEnterGameSceneResponse? pb)
    {
        if (pb == null)
        {
            ShowMsgCode(MsgCodeDefine.ENTER_GAME_FAILED);
            Return2Login(7);
            return;
        }

        // Called for accepted and refused entries alike, with true only for return code 0, and
        // before a refusal starts a re-login.
        EndReconnectSeries(pb.return_code == 0);
        if (pb.return_code != 0)
        {
            DoReloginGame();
            return;
        }

        WingInstanceManager.GetInstance().Clear();
        // An accepted entry clears both re-login counters, so refusals in a later session get the
        // full allowance again.
        m_ReloginTimes = 0;
        m_AutoReloginCount = 0;

        // Only the login road's own waits end here; other subsystems' timers keep running.
        CancelLoginTimers();
        ShowConnecting(false);
        SetCurrentRoleInfo(pb.role_id);
        TimeManager.SyncServerTime(pb.server_time);
        NativeTime.GetInstance().server_time = pb.server_time;
        ScriptCalls.CallMethod("CallMethodFromHost", "SetServerTime", pb.server_time);
        ScriptCalls.CallMethod("CallMethodFromHost", "KuaFuOpenState", pb.kuafu);
        ScriptCalls.CallMethod("CallMethodFromHost", "SetWorldLevel", pb.world_level);
        ScriptCalls.CallMethod("CallMethodFromHost", "SetCurGateWayId", pb.gateway_id, pb.main_game_id);
        ScriptCalls.CallMethod("CallMethodFromHost", "SetCampRoom", pb.server_zone_id, pb.main_game_id);
        var user = pb.user_entity;
        if (user == null)
        {
            // Checked before RemoveAllEntity, so an answer without a user leaves the existing
            // entities in place. The timers are already cancelled and the server time already
            // taken over by then.
            ShowMsgCode(MsgCodeDefine.ENTER_GAME_NO_USER);
            Return2Login(8);
            return;
        }

        var entities = EntityManager.GetInstance();
        // Must be read before the entities are removed, because the state lives on the old user
        // entity. It is put back on the new one below, so auto-fight continues across a re-entry;
        // without an old user it is None.
        var autoState = (entities.userEntity as UserEntity)?.autoState ?? UserEntity.AutoState.None;
        entities.RemoveAllEntity();
        // Set before the entity is added and serialized, so that the entity manager and the
        // scripts receive the same type.
        user.entity_type = (uint)EEntityType.User;
        entities.AddEntity(user.entity_id, EEntityType.User, user);
        if (user.role_main_data != null)
        {
            SongshenManager.SetIsSongshen(user.role_main_data.gateway_id);
        }

        ScriptCalls.CallMethod("CallMethodFromHost", "CreateUserEntity", ClientCommon.PBToLuaByteBuffer(user));
        // Looked up again because the entity read earlier was removed; this is the one AddEntity
        // has just registered.
        if (entities.userEntity is UserEntity player)
        {
            player.autoState = autoState;
            if (autoState == UserEntity.AutoState.AutoFight)
            {
                // Restoring the field alone is not relied on for auto-fight; it is also started
                // explicitly.
                player.StartAutoFight(false);
            }
        }

        GameSceneManager.s_firstEnter = true;
        EntityMsgHandler.AddRecords(pb.entity_list);

        // On a re-entry while Game is still current, EnterState returns true without running Enter
        // again; the steps below run in either case.
        ClientStateMgr.GetInstance().EnterState(EGameStateType.Game);
        MsgHeartbeatManager.GetInstance().StartPingGameServer();
        // Scripts are called even without numerical data and then receive null.
        ScriptCalls.CallMethod("CallMethodFromHost", "OnUpdateUserNumerical", pb.num_data == null ? null : ClientCommon.PBToLuaByteBuffer(pb.num_data));
        ClientDataManager.GetInstance().InitializeServerData(pb.front_data);
        FxManager.GetInstance().RemovePreloadRes();
        PreloadResManager.GetInstance().EnterGameScenePreloadRes();
        ScriptCalls.CallMethod("CallMethodFromHost", "OnShowGMBtn", pb.user_cmd);
        isDebug = pb.user_cmd;
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_ShowFPSPanel, true, 0f, [pb.user_cmd]);
        if (ServerManager.adIDConfig.OpenSDKUp && m_IsActiveLogin)
        {
            // Cleared before the role data is checked, so one active login is reported at most
            // once, and not at all if this answer carries no role data.
            m_IsActiveLogin = false;
            if (user.role_main_data is { } role)
            {
                ReportRole(YqSDKInterface.Instance.EnterGame, pb.role_id, role.role_name, role.role_lv, role.vip_level, role.bangpai_name);
            }
        }
    }

    /// <summary>
    /// Logs in again on its own and re-joins the same role after a refused entry. A few refusals in a row are
    /// retried; after that the client returns to login with a message rather than loop against the server.
    /// </summary>
    public void DoReloginGame()
    {
        vp_Timer.Cancel(OnEnterGameSceneTimeout);
        ShowConnecting(false);
        // Counts first, then compares: refusals one to three raise the count to 1, 2 and 3 and log
        // in again, while the fourth makes it 4 and returns to login.
        if (++m_AutoReloginCount > MaxAutoRelogins)
        {
            Log.Error("The scene server refused the entry " + MaxAutoRelogins.ToString(CultureInfo.InvariantCulture) + " times in a row: back to login");
            ShowMsgCode(MsgCodeReloginExhausted);
            Return2Login(ReturnCodeReloginExhausted);
            return;
        }

        // Set before either login path starts; an accepted entry puts it back to 0.
        m_ReloginTimes = 1;
        // In channel mode the SDK performs the login, so no remembered account is looked up.
        if (IsChannelMode)
        {
            SDKRequestLogin();
            return;
        }

        var account = GetAccountPrefs().GetCurrentAccountInfo();
        if (account == null)
        {
            // Nothing to log in with: waiting would leave the re-login pending for ever.
            Log.Error("Automatic re-login without a remembered account: back to login");
            ShowMsgCode(MsgCodeDefine.LOGIN_ACCOUNT_NULL);
            Return2Login(ReturnCodeReloginNoAccount);
            return;
        }

        StartLogin(account);
    }

    /// <summary>The entered-scene notice: skill reminders refresh and the UI root stays as the scene left it.</summary>
    public void OnEnterGameSceneNotify()
    {
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_RefreshSkillRedReminder, true, 0f);
        PanelCoreManager.GetInstance().enableActiveUIRoot = false;
    }

    /// <summary>
    /// Keeps the previous m_CurrentRole when the role list is missing or has no role with this id.
    /// </summary>
    private void SetCurrentRoleInfo(int roleID)
    {
        var role = m_RoleInfoList?.acc_role.FirstOrDefault(r => r.role_id == roleID);
        if (role != null)
        {
            m_CurrentRole = role;
        }
    }

    private void OnJoinGameTimeout(float deltaTime)
    {
        // Names the login road's server address, since the join request comes before the scene
        // server is known.
        WarnNoAnswer("join request", m_ServerIPStr, m_ServerPortVal, DEF_TIMEOUT, MsgCodeDefine.JOIN_GAME_TIMEOUT);
        ShowMsgCode(MsgCodeDefine.JOIN_GAME_TIMEOUT);
        ShowConnecting(false);
        Return2Login(5);
    }

    private void OnEnterGameSceneTimeout(float deltaTime)
    {
        // Names the scene server's address, the one stored by TryConnectGameService, because the
        // connection stood and only the entry answer is missing.
        WarnNoAnswer("scene entry", m_RetryIP, m_RetryPort, DEF_TIMEOUT, MsgCodeDefine.ENTER_GAME_TIMEOUT);
        ShowConnecting(false);
        Return2Login(9);
        ShowMsgCode(MsgCodeDefine.ENTER_GAME_TIMEOUT);
    }

    /// <summary>Cancels every wait of the login road, and only those.</summary>
    private void CancelLoginTimers()
    {
        // A new wait on the login road must be added to this list, or it could still fire after
        // the player has entered the scene.
        vp_Timer.Callback[] timers =
        [
            OnConnectLoginTimeout, OnLoginTimeout, OnNewRoleTimeout, OnJoinGameTimeout, OnConnectGameTimeout, OnEnterGameSceneTimeout,
            NextReconnectAttempt, OnReconnectDue,
        ];
        foreach (var timer in timers)
        {
            vp_Timer.Cancel(timer);
        }
    }

    /// <summary>
    /// Used in log lines, where the difference between two values shows how far apart two
    /// connection steps were.
    /// </summary>
    private static string Tick() => SystemClock.TickCount64.ToString(CultureInfo.InvariantCulture);
}
