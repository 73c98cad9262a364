using System.Globalization;
using Tovrin.Engine;

namespace Tovrin.App;

/// <summary>
/// Runs the robots subcommand inside the client. Record mode puts a recording robot client beside the
/// ordinary client. Play mode starts the robots, logs progress every second and a summary at the end, and
/// quits once every robot has replayed the recording or failed.
/// </summary>
internal sealed class RobotRun : Component
{
    private const float ProgressSeconds = 1f;

    private RobotClient m_client = null!;
    private float m_sinceProgress;
    private bool m_reported;

    /// <summary>The outcome of the last play run: true when every robot replayed the recording.</summary>
    public bool Succeeded { get; private set; }

    public static RobotRun Install(RobotOptions options, string? password)
    {
        ArgumentNullException.ThrowIfNull(options);
        var host = new SceneObject(nameof(RobotRun));
        SceneObject.MarkPersistent(host);
        var client = host.AddComponent<RobotClient>();
        if (options.RecordFile is { } record)
        {
            client.m_WorkMode = RobotClient.EWorkMode.WORK_MODE_RECORD;
            client.m_ScriptPath = Path.GetFullPath(record);
        }
        else
        {
            client.m_WorkMode = RobotClient.EWorkMode.WORK_MODE_PLAY;
            client.m_ScriptPath = Path.GetFullPath(options.PlayFile!);
            client.m_LoginCount = options.Count;
            client.m_LoginInterval = options.Interval;
            client.m_LoginAddress = options.LoginHost;
            client.m_LoginPort = options.LoginPort;
            client.m_RandAccountPrefix = options.Prefix;
            client.m_Password = password ?? string.Empty;
        }

        var run = host.AddComponent<RobotRun>();
        run.m_client = client;
        return run;
    }

    protected override void Update()
    {
        if (m_client.m_WorkMode != RobotClient.EWorkMode.WORK_MODE_PLAY || m_reported)
        {
            return;
        }

        if (m_client.IsDone)
        {
            Report();
            Application.Quit();
            return;
        }

        if ((m_sinceProgress += Time.UnscaledDeltaTime) >= ProgressSeconds)
        {
            m_sinceProgress = 0f;
            Log.Info("Robots: " + Figures());
        }
    }

    // A run cut short (frames ran out, Ctrl+C) still says how far it got.
    protected override void OnQuit() => Report();

    private void Report()
    {
        if (m_reported || m_client.m_WorkMode != RobotClient.EWorkMode.WORK_MODE_PLAY)
        {
            return;
        }

        m_reported = true;
        Succeeded = m_client.RecordError == null && m_client.FinishedCount == m_client.m_LoginCount;
        Log.Info("Robots done: " + Figures());
    }

    private string Figures() => string.Create(
        CultureInfo.InvariantCulture,
        $"started {m_client.m_LoginIndex}/{m_client.m_LoginCount}, logged in {m_client.LoggedInCount}, in game {m_client.InGameCount}, finished {m_client.FinishedCount}, packets replayed {m_client.ReplayedCount}, disconnects {m_client.DisconnectCount}, login errors {m_client.m_LoginErrorCount}");
}
