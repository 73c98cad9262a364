using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>One pooled delayed action of <see cref="J8ClockMgr"/>.</summary>
public class J8ClockInfo
{
    public float end_time;
    public Action? call_back;

    public bool IsEnd(float curTime) => curTime >= end_time;

    /// <summary>Runs the action; a failure is logged so the pass can go on with the next entry.</summary>
    public void Action()
    {
        try
        {
            call_back?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("J8ClockMgr action failed", e);
        }
    }
}
