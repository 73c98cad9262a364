namespace Tovrin.Common;

/// <summary>
/// Pooled one-shot actions fired by game time. Only the logic manager ticks it, so the actions advance
/// exactly when the game root ticks its registered managers.
/// </summary>
public class J8ClockMgr : BaseSingle<J8ClockMgr>
{
    private readonly List<J8ClockInfo?> mActives = [];
    private readonly List<J8ClockInfo> mCaches = [];

    internal int activeCount => mActives.Count;

    internal int cachedCount => mCaches.Count;

    public override void OnInit()
    {
    }

    /// <summary>Runs <paramref name="fun"/> once when game time reaches now + <paramref name="delay"/>.</summary>
    public void Add(float delay, Action? fun)
    {
        if (fun == null)
        {
            return;
        }

        var info = Get();
        info.end_time = Tovrin.Engine.Time.GameTime + delay;
        info.call_back = fun;
    }

    public J8ClockInfo Get()
    {
        J8ClockInfo info;
        if (mCaches.Count > 0)
        {
            info = mCaches[0];
            mCaches.RemoveAt(0);
        }
        else
        {
            info = new J8ClockInfo();
        }

        mActives.Add(info);
        return info;
    }

    public void Cache(J8ClockInfo info) => mCaches.Add(info);

    /// <summary>Fires the due actions in the order their entries were taken; ones added meanwhile fire in this pass when due.</summary>
    public override void DoUpdate(float deltaTime)
    {
        var now = Tovrin.Engine.Time.GameTime;
        var i = 0;
        while (i < mActives.Count)
        {
            var info = mActives[i];
            if (info == null || !info.IsEnd(now))
            {
                i++;
                continue;
            }

            info.Action();
            Cache(info);
            mActives.RemoveAt(i);
        }
    }
}
