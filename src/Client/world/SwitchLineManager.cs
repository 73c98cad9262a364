using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.MsgHandle;

/// <summary>Which line (parallel copy of a main city) the player is on, and the request for another.</summary>
public class SwitchLineManager : Singleton<SwitchLineManager>
{
    private int m_CurLine;

    public int curLine => m_CurLine;

    /// <summary>The switch notice's line: stored, then client event 9002 at once.</summary>
    public void SetCurrentLine(int line)
    {
        m_CurLine = line;
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_Change_Line_Set, true, 0f);
    }

    /// <summary>Asks the server for another line; the line the player is on asks nothing.</summary>
    public void SendSwitchLineRequest(int lineID)
    {
        if (lineID != m_CurLine)
        {
            EntityMsgHandler.SendSceneSwitchLineRequest(lineID);
        }
    }

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    /// <summary>Keeps the line: it is the server's, not the session's.</summary>
    public override void Clear()
    {
    }
}
