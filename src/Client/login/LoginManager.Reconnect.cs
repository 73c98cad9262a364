using System.Globalization;
using Tovrin.Common;
using Tovrin.Engine;
using Tovrin.Net;

/// <summary>
/// Getting back into the world after the scene connection was lost: a series of connection attempts to the scene
/// server of the last join answer, paced so that a server restarting for a while is waited out, with the attempt
/// shown to the player. The first entry answer ends the series: an accepted one puts the player back in the world,
/// a refused one logs in again (which ends at the login panel with the server's reason when the login is no longer
/// known). When every attempt fails the client returns to login and says so.
/// </summary>
public sealed partial class LoginManager
{
    /// <summary>Return-to-login code: every attempt to reconnect to the scene server failed.</summary>
    public const int ReturnCodeReconnectFailed = 15;

    // The attempt under way in the series (1 for the first); 0 when no series runs.
    private int m_ReconnectAttempt;

    /// <summary>Connection attempts in one reconnection before the client gives up and returns to login.</summary>
    public int reconnectAttempts { get; set; } = 20;

    /// <summary>Seconds between a failed reconnection attempt and the next one.</summary>
    public float reconnectInterval { get; set; } = 3f;

    /// <summary>Whether a reconnection to the scene server is under way.</summary>
    public bool isReconnecting => m_ReconnectAttempt > 0;

    // From inside the transport's close report: the reconnection starts on the next frame, once the report is done.
    private void ReconnectSoon() => StartTimer(0f, OnReconnectDue);

    private void OnReconnectDue(float deltaTime) => OnReConnectServer();

    private void StartReconnectSeries()
    {
        m_ReconnectAttempt = 0;
        NextReconnectAttempt(0f);
    }

    private void NextReconnectAttempt(float deltaTime)
    {
        if (m_GameServerInfo is not { } info)
        {
            m_ReconnectAttempt = 0;
            return;
        }

        m_ReconnectAttempt++;
        Log.Info(string.Create(
            CultureInfo.InvariantCulture,
            $"Reconnecting to the scene server {info.scene_listen_ip}:{info.scene_listen_port}, attempt {m_ReconnectAttempt} of {reconnectAttempts}"));
        ShowMsgCode(MsgCodeDefine.RECONNECTING, m_ReconnectAttempt, reconnectAttempts);
        TryConnectGameService(info.scene_listen_ip, info.scene_listen_port, 0);
    }

    /// <summary>
    /// An attempt of the series failed (refused, timed out or dropped before the entry answer): the next one follows
    /// after the interval, or, with none left, the client returns to login. False when no series runs.
    /// </summary>
    private bool OnReconnectAttemptFailed(string what)
    {
        if (!isReconnecting)
        {
            return false;
        }

        vp_Timer.Cancel(OnEnterGameSceneTimeout);
        if (m_ReconnectAttempt >= reconnectAttempts)
        {
            Log.Warning(string.Create(
                CultureInfo.InvariantCulture,
                $"Reconnecting to the scene server failed {m_ReconnectAttempt} times ({what} at the last): back to login"));
            m_ReconnectAttempt = 0;
            ShowConnecting(false);
            Return2Login(ReturnCodeReconnectFailed);
            ShowMsgCode(MsgCodeDefine.RECONNECT_FAILED);
            return true;
        }

        Log.Info(string.Create(
            CultureInfo.InvariantCulture,
            $"Reconnection attempt {m_ReconnectAttempt} failed ({what}): the next in {reconnectInterval} s"));
        ShowConnecting(true);
        StartTimer(reconnectInterval, NextReconnectAttempt);
        return true;
    }

    /// <summary>An entry answer came during a reconnection: the series ends; an accepted entry tells the player.</summary>
    private void EndReconnectSeries(bool entered)
    {
        if (!isReconnecting)
        {
            return;
        }

        Log.Info(entered ? "Reconnected: back in the world" : "The scene server refused the reconnected entry: logging in again");
        m_ReconnectAttempt = 0;
        if (entered)
        {
            ShowMsgCode(MsgCodeDefine.RECONNECTED);
        }
    }
}
