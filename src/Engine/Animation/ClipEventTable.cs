namespace Tovrin.Engine;

/// <summary>
/// The events one player adds to clips, kept per clip beside the clip (the clip itself is shared and never
/// changed), and the dispatch of a clip's events (its file's and the player's) over a stretch of played time.
/// </summary>
internal sealed class ClipEventTable
{
    /// <summary>At most this many loops of a clip raise their events in one step; a longer jump skips the rest.</summary>
    public const int MaxLoopsPerStep = 4;

    private readonly Dictionary<AnimationClip, List<AnimationEvent>> m_events = new(ReferenceEqualityComparer.Instance);
    private readonly List<IAnimationEventReceiver> m_receivers = [];
    private bool m_sending;

    public void Add(AnimationClip clip, AnimationEvent animationEvent)
    {
        if (!m_events.TryGetValue(clip, out var list))
        {
            list = [];
            m_events[clip] = list;
        }

        int index = list.FindLastIndex(e => e.Time <= animationEvent.Time) + 1;
        list.Insert(index, animationEvent);
    }

    public bool Has(AnimationClip clip) => m_events.TryGetValue(clip, out var list) && list.Count > 0;

    public void Clear(AnimationClip? clip)
    {
        if (clip is null)
        {
            m_events.Clear();
        }
        else
        {
            m_events.Remove(clip);
        }
    }

    /// <summary>
    /// Raises the events of <paramref name="clip"/> whose times the playback passed going from <paramref name="from"/>
    /// to <paramref name="to"/> (seconds of play, counting loops): events after <paramref name="from"/> (at it too
    /// when <paramref name="includeStart"/>, the first step of a start) up to and including <paramref name="to"/>.
    /// </summary>
    public void Dispatch(SceneObject owner, AnimationClip clip, float length, bool looping, float from, float to, bool includeStart)
    {
        m_events.TryGetValue(clip, out var own);
        if ((clip.Events.Count == 0 && (own is null || own.Count == 0)) || !(to > from || (includeStart && to == from)))
        {
            return;
        }

        if (!looping)
        {
            // Past its end a clip holds its last pose: events after the end never come.
            to = Math.Min(to, length);
            Raise(owner, clip, clip.Events, from, to, 0f, includeStart);
            Raise(owner, clip, own, from, to, 0f, includeStart);
            return;
        }

        if (length <= 0f)
        {
            return;
        }

        int first = (int)MathF.Floor(from / length);
        int last = Math.Min((int)MathF.Floor(to / length), first + MaxLoopsPerStep);
        for (int k = first; k <= last; k++)
        {
            Raise(owner, clip, clip.Events, from, to, k * length, includeStart);
            Raise(owner, clip, own, from, to, k * length, includeStart);
        }
    }

    /// <summary>Whether a player needs a table to dispatch the clip's events (its file has some, or the player added some).</summary>
    public static bool HasAny(ClipEventTable? table, AnimationClip clip) => clip.Events.Count > 0 || (table is not null && table.Has(clip));

    private void Raise(SceneObject owner, AnimationClip clip, IReadOnlyList<AnimationEvent>? events,
        float from, float to, float loopStart, bool includeStart)
    {
        if (events is null)
        {
            return;
        }

        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            float at = loopStart + e.Time;
            if (at > to)
            {
                break;
            }

            if (at > from || (includeStart && at == from))
            {
                Send(owner, clip, e);
            }
        }
    }

    private void Send(SceneObject owner, AnimationClip clip, in AnimationEvent e)
    {
        // A receiver may make the player step again; that nested dispatch gets a list of its own.
        List<IAnimationEventReceiver> receivers = m_sending ? [] : m_receivers;
        bool outer = !m_sending;
        m_sending = true;
        owner.GetComponents(receivers);
        foreach (var receiver in receivers)
        {
            try
            {
                receiver.OnAnimationEvent(e, clip);
            }
            catch (Exception ex)
            {
                Log.Error($"Animation event \"{e.FunctionName}\" of clip \"{clip.Name}\" failed", ex);
            }
        }

        receivers.Clear();
        if (outer)
        {
            m_sending = false;
        }
    }
}
