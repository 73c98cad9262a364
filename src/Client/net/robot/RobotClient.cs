using System.Globalization;
using Tovrin.Engine;

/// <summary>
/// The load-test mode. In record mode the client's own outgoing frames of a game session go to a ".robot"
/// recording; in play mode robots start one after another, each with its own connection and generated account,
/// enter the game and replay the recording. Nothing in the ordinary client creates one: without it the mode is
/// inert.
/// </summary>
public sealed class RobotClient : Component
{
    public enum EWorkMode
    {
        WORK_MODE_NO = 0,
        WORK_MODE_RECORD = 1,
        WORK_MODE_PLAY = 2,
    }

    public const string RootName = "RobotRoot";

    private static readonly Owned<RobotClient?> s_instance = LoginStatics.Own<RobotClient?>(null);

    public EWorkMode m_WorkMode = EWorkMode.WORK_MODE_NO;
    public string m_RandAccountPrefix = "RandRobot";
    public string m_LoginAddress = "127.0.0.1";
    public int m_LoginPort = 7101;
    public int m_Gender = 1;
    public int m_Occupation = 1;
    public int m_FaceId = 1;
    public int m_Style = 1;
    public float m_LoginInterval = 1f;
    public int m_LoginCount = 30;
    public string m_ScriptName = "robot_rec";

    /// <summary>The password of every generated account: a setting of the run, never built in.</summary>
    public string m_Password = string.Empty;

    /// <summary>Where the recording is read or written; empty: <see cref="m_ScriptName"/> in the data folder.</summary>
    public string m_ScriptPath = string.Empty;

    public PBRobotSendingRecord? m_Record;
    public SceneObject? m_Root;
    public int m_LoginIndex;
    public float m_LoginTimeLeft;

    private int m_loginErrorCount;
    private int m_loggedIn;
    private int m_inGame;
    private int m_finished;
    private int m_disconnects;
    private long m_replayed;

    /// <summary>The client that started last.</summary>
    public static RobotClient? instance => Volatile.Read(ref s_instance.Value);

    public PacketRecorder m_Recorder { get; } = new();

    /// <summary>The recording could not be read: play mode starts no robot.</summary>
    public string? RecordError { get; private set; }

    public int m_LoginErrorCount => m_loginErrorCount;

    public int LoggedInCount => m_loggedIn;

    public int InGameCount => m_inGame;

    public int FinishedCount => m_finished;

    public int DisconnectCount => m_disconnects;

    public long ReplayedCount => m_replayed;

    public string RecordingPath => m_ScriptPath.Length > 0 ? m_ScriptPath
        : Path.Combine(AppPaths.DataFolder, m_ScriptName + RobotRecordFile.Extension);

    public bool IsRecordMode() => m_WorkMode == EWorkMode.WORK_MODE_RECORD;

    /// <summary>The robots started so far, still running or not.</summary>
    public IReadOnlyList<RobotPlayer> Robots => m_robots;

    private readonly List<RobotPlayer> m_robots = [];

    /// <summary>True once every robot has started and each has failed or finished its replay and closed its connection.</summary>
    public bool IsDone => m_WorkMode == EWorkMode.WORK_MODE_PLAY
        && (RecordError != null || (m_LoginIndex >= m_LoginCount && m_robots.TrueForAll(r => r.IsDestroyed || r.HasFailed)));

    /// <summary>Hands a frame the client just put on the wire to the recorder (the send thread calls it).</summary>
    public static void RecordOutgoing(byte[] buffer, int len)
    {
        var client = instance;
        if (client?.m_WorkMode == EWorkMode.WORK_MODE_RECORD)
        {
            client.m_Recorder.RecordPacket(buffer, len);
        }
    }

    protected override void Start()
    {
        Volatile.Write(ref s_instance.Value, this);
        if (m_WorkMode != EWorkMode.WORK_MODE_PLAY)
        {
            return;
        }

        var path = RecordingPath;
        try
        {
            m_Record = RobotRecordFile.Read(path);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            // Nothing to replay: the robots would only log in and idle, which measures nothing asked for.
            RecordError = e.Message;
            Log.Error($"Recording {path} refused: {e.Message}");
            return;
        }

        m_Root = new SceneObject(RootName);
        SceneObject.MarkPersistent(m_Root);
    }

    protected override void Update()
    {
        if (m_WorkMode == EWorkMode.WORK_MODE_RECORD)
        {
            UpdateRecording();
            return;
        }

        if (m_WorkMode != EWorkMode.WORK_MODE_PLAY || m_Record == null)
        {
            return;
        }

        m_LoginTimeLeft -= Time.DeltaTime;
        if (m_LoginTimeLeft > 0f)
        {
            return;
        }

        m_LoginTimeLeft = m_LoginInterval;
        if (m_LoginIndex < m_LoginCount)
        {
            CreateRobotPlayer(new PBRobotAccount
            {
                account = m_RandAccountPrefix + "_" + m_LoginIndex.ToString(CultureInfo.InvariantCulture),
                password = m_Password,
            });
            m_LoginIndex++;
        }
    }

    protected override void OnDestroy()
    {
        if (m_Recorder.IsRecording)
        {
            m_Recorder.StopRecord(RecordingPath);
        }

        if (ReferenceEquals(instance, this))
        {
            Volatile.Write(ref s_instance.Value, null);
        }
    }

    protected override void OnQuit()
    {
        if (m_Recorder.IsRecording)
        {
            m_Recorder.StopRecord(RecordingPath);
        }
    }

    /// <summary>Starts one robot for <paramref name="account"/>; nothing without one.</summary>
    public RobotPlayer? CreateRobotPlayer(PBRobotAccount? account)
    {
        if (account == null)
        {
            return null;
        }

        var host = new SceneObject(account.account);
        if (m_Root != null)
        {
            host.Transform.Parent = m_Root.Transform;
        }
        else
        {
            SceneObject.MarkPersistent(host);
        }

        var robot = host.AddComponent<RobotPlayer>();
        robot.m_Record = m_Record;
        robot.m_Account = account.account;
        robot.m_Passwd = account.password;
        robot.m_Client = this;
        m_robots.Add(robot);
        return robot;
    }

    internal void CountLoginError() => m_loginErrorCount++;

    internal void CountLoggedIn() => m_loggedIn++;

    internal void CountInGame() => m_inGame++;

    internal void CountFinished() => m_finished++;

    internal void CountDisconnect() => m_disconnects++;

    internal void CountReplayed() => m_replayed++;

    // A session is recorded from entering the game until it leaves it (or the client quits).
    private void UpdateRecording()
    {
        var inGame = ClientStateMgr.GetInstance().cur_stateType == EGameStateType.Game;
        if (inGame && !m_Recorder.IsRecording)
        {
            m_Recorder.StartRecord();
        }
        else if (!inGame && m_Recorder.IsRecording)
        {
            m_Recorder.StopRecord(RecordingPath);
        }
    }
}

/// <summary>A generated account handed to a new robot; in memory only.</summary>
public sealed class PBRobotAccount
{
    public string account { get; set; } = string.Empty;

    public string password { get; set; } = string.Empty;
}
