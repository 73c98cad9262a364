namespace Tovrin.Engine;

/// <summary>
/// Tweens, intervals and callbacks on one time line, played as one tween. Fill it before it starts: a tween
/// added to a sequence belongs to it (its delay becomes part of its place on the line, its endless loops count
/// once, it never kills itself) and starts when the sequence reaches it, so an appended move starts from where
/// the one before it ended. Callbacks fire when the sequence passes their time, in either direction (reaching
/// it forwards, or leaving it backwards). Loops of
/// a sequence restart or yoyo; incremental loops restart.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> m_items = [];
    private float m_lastAppended;
    private float m_lastTime = -1f;
    private int m_lastLoop;

    internal Sequence()
        : base(0f, Ease.Linear)
    {
    }

    public int Count => m_items.Count;

    /// <summary>Adds <paramref name="tween"/> at the end of the line.</summary>
    public Sequence Append(Tween tween) => Insert(m_duration, tween);

    /// <summary>Adds <paramref name="tween"/> at the start of the last tween appended, joined, inserted or prepended.</summary>
    public Sequence Join(Tween tween) => Insert(m_lastAppended, tween);

    /// <summary>Moves everything later by the tween's length and puts it first.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!CanTake(tween))
        {
            return this;
        }

        Shift(tween.m_delay + Span(tween));
        return Insert(0f, tween);
    }

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        if (!CanTake(tween))
        {
            return this;
        }

        if (tween.m_loops < 0)
        {
            Log.Warning("A tween with endless loops was added to a sequence; it runs one loop there");
            tween.m_loops = 1;
        }

        float at = (float.IsFinite(atPosition) && atPosition > 0f ? atPosition : 0f) + tween.m_delay;
        tween.m_delay = 0f;
        tween.m_parent = this;
        tween.m_autoKill = false;
        tween.m_playing = false;
        Tweens.NoteLeft();
        Add(new Item(at, tween, null));
        m_lastAppended = at;
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (!m_initialised && float.IsFinite(seconds) && seconds > 0f)
        {
            m_duration += seconds;
        }

        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (!m_initialised && float.IsFinite(seconds) && seconds > 0f)
        {
            Shift(seconds);
        }

        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(m_duration, callback);

    public Sequence PrependCallback(Action callback) => InsertCallback(0f, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (!IsOpen())
        {
            return this;
        }

        Add(new Item(float.IsFinite(atPosition) && atPosition > 0f ? atPosition : 0f, null, callback));
        return this;
    }

    private protected override bool Initialise() => true;

    private protected override void OnBackToStart() => m_lastTime = -1f;

    private protected override void OnKilled()
    {
        foreach (var item in m_items)
        {
            if (item.Tween is { } tween)
            {
                tween.Die();
            }
        }
    }

    private protected override void Apply(float ratio, int loop, bool fire)
    {
        float time = Math.Clamp(EaseRatio(ratio) * m_duration, 0f, m_duration);
        if (loop != m_lastLoop && m_lastTime >= 0f && m_loopType != LoopType.Yoyo)
        {
            // A new loop starts over: back to the start without callbacks, then forward from before time 0.
            RunBackward(m_lastTime, 0f, fire: false);
            m_lastTime = -1f;
        }

        if (time >= m_lastTime)
        {
            RunForward(m_lastTime, time, fire);
        }
        else
        {
            RunBackward(m_lastTime, time, fire);
        }

        m_lastTime = time;
        m_lastLoop = loop;
    }

    private static float Span(Tween tween) => tween.m_loops < 0 ? tween.m_duration : tween.FullDuration;

    private bool IsOpen()
    {
        if (m_initialised || !m_alive)
        {
            Log.Warning("A sequence can only be filled before it starts");
            return false;
        }

        return true;
    }

    private bool CanTake(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!IsOpen())
        {
            return false;
        }

        if (ReferenceEquals(tween, this) || tween.m_parent != null || !tween.m_alive || tween.m_initialised)
        {
            Log.Warning("A sequence takes only a fresh tween that no other sequence holds");
            return false;
        }

        return true;
    }

    private void Add(Item item)
    {
        // Kept in time order (stable for equal times), so a pass meets the tweens in the order they play.
        int index = m_items.Count;
        while (index > 0 && m_items[index - 1].At > item.At)
        {
            index--;
        }

        m_items.Insert(index, item);
        float end = item.At + (item.Tween is { } tween ? Span(tween) : 0f);
        m_duration = Math.Max(m_duration, end);
    }

    private void Shift(float seconds)
    {
        for (int i = 0; i < m_items.Count; i++)
        {
            m_items[i] = m_items[i] with { At = m_items[i].At + seconds };
        }

        m_duration += seconds;
        m_lastAppended += seconds;
    }

    private void RunForward(float from, float to, bool fire)
    {
        for (int i = 0; i < m_items.Count && m_alive; i++)
        {
            var item = m_items[i];
            if (item.Callback is { } callback)
            {
                if (fire && from < item.At && item.At <= to)
                {
                    Fire(callback);
                }

                continue;
            }

            var tween = item.Tween!;
            if (to < item.At)
            {
                continue;
            }

            float local = Math.Min(to - item.At, tween.FullDuration);
            if (tween.m_initialised && tween.IsComplete && tween.m_position == local)
            {
                continue;
            }

            tween.m_backwards = false;
            tween.GotoCore(local, fire);
        }
    }

    private void RunBackward(float from, float to, bool fire)
    {
        for (int i = m_items.Count - 1; i >= 0 && m_alive; i--)
        {
            var item = m_items[i];
            if (item.Callback is { } callback)
            {
                if (fire && to <= item.At && item.At < from)
                {
                    Fire(callback);
                }

                continue;
            }

            var tween = item.Tween!;
            if (!tween.m_initialised)
            {
                continue;
            }

            bool before = to < item.At;
            float local = before ? 0f : Math.Min(to - item.At, tween.FullDuration);
            if (before ? tween.m_position == 0f && !tween.IsComplete : tween.m_position == local)
            {
                continue;
            }

            // Played backwards, so an instant tween the line went back past shows its start.
            tween.m_backwards = before;
            tween.GotoCore(local, fire);
            tween.m_backwards = false;
        }
    }

    private readonly record struct Item(float At, Tween? Tween, Action? Callback);
}
