using Tovrin.Common;
using Tovrin.Lua;
using Tovrin.Net;

/// <summary>
/// The scripts' door to the connection manager: connect, disconnect, send bodies they encoded themselves,
/// handlers by message id, the disconnect handler, the automatic reconnection and one-shot timers on the
/// main-loop timer. It keeps no connection state; its one state is the table of pending script timers.
/// </summary>
public sealed class NetManagerToLua : Singleton<NetManagerToLua>
{
    // A timer's handle is the number of timers scheduled before it, so handles are never issued twice. Fired
    // and cancelled timers leave the table and release their function at once.
    private readonly Dictionary<int, (vp_Timer.Callback Callback, LuaFunction Function)> m_timers = [];
    private int m_issued;

    /// <summary>Timers scheduled and neither fired nor cancelled.</summary>
    public int PendingTimerCount => m_timers.Count;

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }

    /// <summary>Connects; <paramref name="func"/> then gets 1 for connected, 0 for a failed attempt.</summary>
    public void Connect(string host, int port, LuaFunction? func) =>
        NetManager.GetInstance().Connect(host, port, connected =>
        {
            if (func is { IsReleased: false })
            {
                using (func)
                {
                    func.Invoke(connected ? 1 : 0);
                }
            }
        });

    /// <summary>Disconnects; <paramref name="silence"/> 1 removes the disconnect handler first, so it is not called.</summary>
    public void DisConnect(int timeout, int silence) => NetManager.GetInstance().DisConnect(timeout, silence == 1);

    /// <summary>
    /// Sends the bytes as the body of <paramref name="msgId"/>; nil sends nothing. An empty buffer is an empty body:
    /// a record whose fields are all unset (a dungeon leave, a surrender) encodes to no bytes at all.
    /// </summary>
    public void Send(int msgId, byte[]? luabyte)
    {
        if (luabyte is not null)
        {
            NetManager.GetInstance().Send(msgId, luabyte);
        }
    }

    /// <summary>The handler of <paramref name="msgId"/>, called as <c>callback(msgId, body)</c>; replaces an earlier one.</summary>
    public void Register(int msgId, LuaFunction? callback) => NetManager.GetInstance().Register(msgId, callback);

    public void UnRegister(int msgId) => NetManager.GetInstance().UnRegister(msgId);

    /// <summary>Sets the one disconnect handler; nil installs one that does nothing.</summary>
    public void RegisterDisconnectDelegate(LuaFunction? callback)
    {
        if (callback == null)
        {
            NetManager.GetInstance().RegisterDisconnectDelegate(static () => { });
            return;
        }

        NetManager.GetInstance().RegisterDisconnectDelegate(() =>
        {
            if (!callback.IsReleased)
            {
                callback.Invoke();
            }
        });
    }

    public void ReConnect() => NetManager.GetInstance().OnReConnect();

    /// <summary>1 switches the automatic reconnection on, any other value off.</summary>
    public void SetAutoReconnectFlag(int flag) => NetManager.GetInstance().SetAutoReconnectFlag(flag == 1);

    public void AutoReconnect() => NetManager.GetInstance().AutoReconnect();

    public void StopAutoReconnect() => NetManager.GetInstance().StopAutoReconnect();

    /// <summary>Calls <c>fun(elapsed)</c> once after <paramref name="timeout"/> seconds; the handle, or -1 for nil.</summary>
    public int Vp_TimerIn(float timeout, LuaFunction? fun)
    {
        if (fun == null)
        {
            // The timer logs its own error line and schedules nothing.
            vp_Timer.In(timeout, (vp_Timer.Callback)null!);
            return -1;
        }

        var handle = m_issued++;
        vp_Timer.Callback callback = elapsed =>
        {
            if (m_timers.Remove(handle, out var entry))
            {
                using (entry.Function)
                {
                    entry.Function.Invoke(elapsed);
                }
            }
        };
        m_timers[handle] = (callback, fun);
        vp_Timer.In(timeout, callback);
        return handle;
    }

    /// <summary>Cancels the timer of a handle; an unknown, fired or cancelled handle does nothing.</summary>
    public void Vp_TimerCancel(int index)
    {
        if (m_timers.Remove(index, out var entry))
        {
            vp_Timer.Cancel(entry.Callback);
            entry.Function.Dispose();
        }
    }

    public void OnReturnLogin(int return_code) => LoginManager.GetInstance().Return2Login(return_code);

    public void OnSceneServiceDisconnected() => LoginManager.GetInstance().OnSceneServerDisconnected();
}

/// <summary>One buff of an entity as the scripts read it; times in whole seconds.</summary>
public sealed class PlayerBuffToLua
{
    public PlayerBuffToLua()
    {
    }

    /// <summary>From a buff entry: its sheet id (0 without a sheet record), end time and duration in milliseconds, stack count.</summary>
    public PlayerBuffToLua(int sheetId, int endTimeMs, int count, int allTimesMs)
    {
        buffID = sheetId;
        buffEndTime = ToSeconds(endTimeMs);
        buffCtn = count;
        buffAllTime = ToSeconds(allTimesMs);
    }

    public int buffID { get; set; }

    public int buffEndTime { get; set; }

    public int buffCtn { get; set; }

    public int buffAllTime { get; set; }

    /// <summary>Milliseconds to whole seconds as the scripts expect: single precision times 0.001, fraction dropped.</summary>
    public static int ToSeconds(int milliseconds) => (int)(milliseconds * 0.001f);
}

/// <summary>A player as the scripts describe one (filled only by scripts).</summary>
public sealed class PlayerEntityToLua
{
    public int m_EntityType { get; set; } = -1;

    public int m_EntityID { get; set; }

    public int m_Occupation { get; set; }

    public int m_Gender { get; set; }

    public int m_Style { get; set; }

    public int m_RoleLevel { get; set; }

    public int m_AttributesLevel { get; set; }

    public string m_Name { get; set; } = string.Empty;

    public float m_PosX { get; set; }

    public float m_PosY { get; set; }

    public float m_PosZ { get; set; }

    public int m_GuildID { get; set; }

    public string m_GuildName { get; set; } = string.Empty;

    public int m_GuildTitle { get; set; }

    public int m_RoleId { get; set; }

    public int m_VipLevel { get; set; }

    public long m_CurExp { get; set; }

    public long m_MaxExp { get; set; }
}

/// <summary>An NPC as the scripts describe one (filled only by scripts).</summary>
public sealed class NpcEntityToLua
{
    public int m_SheetID { get; set; }
}
