using System.Globalization;
using PBProto;
using Tovrin.Engine;

/// <summary>
/// One robot: logs its account in on its own connection (creating a role when it has none), joins with the
/// first role, enters the scene and then sends the recording's frames at their recorded offsets. After the last
/// frame it disconnects and removes itself; a broken connection ends it as a failure.
/// </summary>
public sealed class RobotPlayer : Component
{
    public enum ERobotState
    {
        ROBOT_STATE_LOGIN = 0,
        ROBOT_STATE_GAME = 1,
        ROBOT_ERROR_OCCU = 999,
    }

    /// <summary>The version the robots report at login.</summary>
    public const string ClientVersion = "0.0.8.0";

    /// <summary>A login refusal the robots do not count as a failure.</summary>
    public const int UncountedLoginCode = -11428;

    public string m_Account = string.Empty;
    public string m_Passwd = string.Empty;
    public ERobotState m_RobotState = ERobotState.ROBOT_STATE_LOGIN;
    public int m_PacketNo;
    public float m_StartTime;
    public PBRobotSendingRecord? m_Record;

    /// <summary>The client that started the robot; its settings and counters.</summary>
    public RobotClient? m_Client;

    /// <summary>How long a finished robot waits for the server to close its side before it closes anyway.</summary>
    public const float CloseWaitSeconds = 5f;

    /// <summary>
    /// How long a robot may take from its first connect to standing in the scene. A server that accepts and never
    /// answers would otherwise hold the robot, and the whole run, without a word.
    /// </summary>
    public const float LoginTimeoutSeconds = 30f;

    public RobotNetwork m_NetWork { get; } = new();

    private float m_closeWaited;
    private float m_loginWaited;

    /// <summary>True once the robot counted a login failure (it then waits for nothing more).</summary>
    public bool HasFailed { get; private set; }

    /// <summary>True once every frame of the recording went out.</summary>
    public bool HasFinished { get; private set; }

    protected override void Start()
    {
        m_NetWork.Register<PBMsgLoginDataResponse>((int)CORE_MOD_MSGID.MSGID_CORE_LOGIN_DATA_RESPONSE, OnLoginResponse);
        m_NetWork.Register<PBMsgNewRoleResponse>((int)CORE_MOD_MSGID.MSGID_CORE_NEW_ROLE_RESPONSE, OnNewRoleResponse);
        m_NetWork.Register<PBMsgAddInGameResponse>((int)CORE_MOD_MSGID.MSGID_CORE_ADDIN_GAME_RESPONSE, OnAddInGameResponse);
        m_NetWork.Register<PBMsgEnterGameSceneResponse>((int)CORE_MOD_MSGID.MSGID_CORE_ENTER_GAMESCENE_RESPONSE, OnEnterGameSceneResponse);
        m_RobotState = ERobotState.ROBOT_STATE_LOGIN;
        var client = m_Client;
        if (client == null || !m_NetWork.ConnectServer(client.m_LoginAddress, client.m_LoginPort))
        {
            return;
        }

        // The same digest the client sends: the login server compares digests, and the password stays off the wire.
        m_NetWork.SendMessage((int)CORE_MOD_MSGID.MSGID_CORE_LOGIN_DATA_REQUEST, new PBMsgLoginDataRequest
        {
            user_name = m_Account,
            other_uid = m_Account,
            password = LoginManager.PasswordDigest(m_Account, m_Passwd),
            client_version = ClientVersion,
        });
    }

    protected override void Update()
    {
        if (HasFinished)
        {
            // Draining until the server closes: then the robot is gone.
            m_NetWork.Update();
            if (!m_NetWork.IsClosing || (m_closeWaited += Time.UnscaledDeltaTime) >= CloseWaitSeconds)
            {
                m_NetWork.DisconnectServer();
                SceneObject.Destroy(Owner);
            }

            return;
        }

        if (m_RobotState == ERobotState.ROBOT_ERROR_OCCU)
        {
            return;
        }

        if (m_NetWork.Update() == -1)
        {
            CountFailure();
            m_Client?.CountDisconnect();
            m_RobotState = ERobotState.ROBOT_ERROR_OCCU;
            SceneObject.Destroy(Owner);
            return;
        }

        if (m_RobotState == ERobotState.ROBOT_STATE_LOGIN && !HasFailed && (m_loginWaited += Time.UnscaledDeltaTime) >= LoginTimeoutSeconds)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} login did not complete in {1} s", m_Account, LoginTimeoutSeconds));
            CountFailure();
            m_RobotState = ERobotState.ROBOT_ERROR_OCCU;
            SceneObject.Destroy(Owner);
            return;
        }

        if (m_RobotState != ERobotState.ROBOT_STATE_GAME || m_Record == null)
        {
            return;
        }

        var t = Time.FixedTime - m_StartTime;
        var packets = m_Record.packet;
        while (m_PacketNo < packets.Count && t > packets[m_PacketNo].sending_time)
        {
            var data = packets[m_PacketNo].sending_data;
            m_NetWork.SendMessage(data, 0, data.Length);
            m_PacketNo++;
            m_Client?.CountReplayed();
        }

        if (m_PacketNo >= packets.Count && packets.Count > 0)
        {
            HasFinished = true;
            m_Client?.CountFinished();
            m_RobotState = ERobotState.ROBOT_ERROR_OCCU;
            m_NetWork.BeginClose();
        }
    }

    protected override void OnDestroy() => m_NetWork.DisconnectServer();

    private void CountFailure()
    {
        HasFailed = true;
        m_Client?.CountLoginError();
    }

    private void OnLoginResponse(int msgId, PBMsgLoginDataResponse? pb)
    {
        if (pb == null)
        {
            return;
        }

        if (pb.return_code != 0)
        {
            if (pb.return_code != UncountedLoginCode)
            {
                CountFailure();
            }

            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0}Login Failed {1}", m_Account, pb.return_code));
            return;
        }

        var roles = pb.acc_role_list?.acc_role;
        if (roles == null)
        {
            CountFailure();
            Log.Error("OnLoginResponse PBMsgS2CLoginInfoResponse data is error!");
            return;
        }

        m_Client?.CountLoggedIn();
        if (roles.Count > 0)
        {
            m_NetWork.SendMessage((int)CORE_MOD_MSGID.MSGID_CORE_ADDIN_GAME_REQUEST, new PBMsgAddInGameRequest { role_id = roles[0].role_id });
            return;
        }

        var client = m_Client;
        m_NetWork.SendMessage((int)CORE_MOD_MSGID.MSGID_CORE_NEW_ROLE_REQUEST, new PBMsgNewRoleRequest
        {
            role_name = m_Account,
            gender_id = client?.m_Gender ?? 1,
            occup_id = client?.m_Occupation ?? 1,
            role_face = client?.m_FaceId ?? 1,
            style = client?.m_Style ?? 1,
            fashion_view = PlayerConfigManager.GetInstance().GetPBRoleFashionView(),
        });
    }

    private void OnNewRoleResponse(int msgId, PBMsgNewRoleResponse? pb)
    {
        if (pb?.return_code == 0 && pb.acc_role_list?.acc_role is { Count: > 0 } roles)
        {
            m_NetWork.SendMessage((int)CORE_MOD_MSGID.MSGID_CORE_ADDIN_GAME_REQUEST, new PBMsgAddInGameRequest { role_id = roles[0].role_id });
            return;
        }

        Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} : creatre role {1}", m_Account, pb?.return_code));
        CountFailure();
    }

    private void OnAddInGameResponse(int msgId, PBMsgAddInGameResponse? pb)
    {
        if (pb == null)
        {
            return;
        }

        if (pb.return_code != 0)
        {
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0} Join Game Fialed {1} ｛2｝", m_Account, pb.return_code));
            CountFailure();
            return;
        }

        if (!m_NetWork.ConnectServer(pb.scene_listen_ip, pb.scene_listen_port))
        {
            return;
        }

        m_NetWork.SendMessage((int)CORE_MOD_MSGID.MSGID_CORE_ENTER_GAMESCENE_REQUEST, new PBMsgEnterGameSceneRequest
        {
            scene_session_id = pb.scene_session_id,
            role_id = pb.role_id,
            acc_id = pb.acc_id,
        });
    }

    private void OnEnterGameSceneResponse(int msgId, PBMsgEnterGameSceneResponse? pb)
    {
        if (pb == null)
        {
            return;
        }

        if (pb.return_code != 0)
        {
            CountFailure();
            Log.Error(string.Format(CultureInfo.InvariantCulture, "{0}Enter Game Failed {1}", m_Account, pb.return_code));
            return;
        }

        m_RobotState = ERobotState.ROBOT_STATE_GAME;
        m_StartTime = Time.FixedTime;
        m_Client?.CountInGame();
    }
}
