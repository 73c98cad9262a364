using System.Buffers;

namespace Tovrin.Engine;

/// <summary>
/// The overlapping trigger pairs of the last fixed step. Each step finds the pairs anew and raises enter for new
/// ones, stay for those that remain and exit for those gone; a collider that is disabled or destroyed leaves
/// its pairs at once with an exit. Pairs form between a trigger and any box, sphere, capsule or controller on
/// another object (scenery surfaces never enter triggers), on layers that do not ignore each other.
/// </summary>
internal sealed class TriggerPairs
{
    private List<(TriggerPhase Phase, Pair Pair)> m_events = [];
    private List<(TriggerPhase Phase, Pair Pair)>? m_spare = [];
    private HashSet<Pair> m_current = [];
    private HashSet<Pair> m_next = [];

    public int Count => m_current.Count;

    public void Step(List<Collider> colliders, Bvh tree)
    {
        m_next.Clear();
        for (var i = 0; i < colliders.Count; i++)
        {
            var trigger = colliders[i];
            if (!trigger.IsTrigger || !trigger.IsActiveAndEnabled)
            {
                continue;
            }

            var visitor = new PairVisitor(trigger, colliders, m_next);
            tree.Overlap(trigger.m_bounds, ref visitor);
        }

        foreach (var pair in m_next)
        {
            m_events.Add((m_current.Contains(pair) ? TriggerPhase.Stay : TriggerPhase.Enter, pair));
        }

        foreach (var pair in m_current)
        {
            if (!m_next.Contains(pair))
            {
                m_events.Add((TriggerPhase.Exit, pair));
            }
        }

        (m_current, m_next) = (m_next, m_current);
        m_next.Clear();

        // Handlers may disable colliders: a pair left that way has had its exit, so what was queued for it is dropped.
        // The step's events are raised from their own list while the next ones queue into the spare (a step a handler
        // causes meanwhile takes a list of its own).
        var events = m_events;
        m_events = m_spare ?? [];
        m_spare = null;
        try
        {
            for (var i = 0; i < events.Count; i++)
            {
                var (phase, pair) = events[i];
                if (phase == TriggerPhase.Exit || m_current.Contains(pair))
                {
                    Raise(phase, pair);
                }
            }
        }
        finally
        {
            events.Clear();
            m_spare = events;
        }
    }

    /// <summary>Ends every pair of a collider that leaves the world, raising their exits now.</summary>
    public void Forget(Collider collider)
    {
        if (m_current.Count == 0)
        {
            return;
        }

        List<Pair>? gone = null;
        foreach (var pair in m_current)
        {
            if (ReferenceEquals(pair.Trigger, collider) || ReferenceEquals(pair.Other, collider))
            {
                (gone ??= []).Add(pair);
            }
        }

        if (gone is null)
        {
            return;
        }

        foreach (var pair in gone)
        {
            m_current.Remove(pair);
        }

        foreach (var pair in gone)
        {
            Raise(TriggerPhase.Exit, pair);
        }
    }

    public void Clear()
    {
        m_current.Clear();
        m_next.Clear();
        m_events.Clear();
    }

    private static void Raise(TriggerPhase phase, Pair pair)
    {
        Dispatch(pair.Trigger.Owner, phase, pair.Other);
        Dispatch(pair.Other.Owner, phase, pair.Trigger);
    }

    private static void Dispatch(SceneObject target, TriggerPhase phase, Collider other)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        // A handler may add or remove components: walk a copy.
        var count = target.m_components.Count;
        var components = ArrayPool<Component>.Shared.Rent(count);
        try
        {
            target.m_components.CopyTo(components);
            for (var i = 0; i < count; i++)
            {
                if (!components[i].IsDestroyed)
                {
                    components[i].RunTrigger(phase, other);
                }
            }
        }
        finally
        {
            Array.Clear(components, 0, count);
            ArrayPool<Component>.Shared.Return(components);
        }
    }

    private readonly record struct Pair(Collider Trigger, Collider Other);

    private readonly struct PairVisitor(Collider trigger, List<Collider> colliders, HashSet<Pair> pairs) : IBvhVisitor
    {
        public bool Visit(int item)
        {
            var other = colliders[item];
            if (ReferenceEquals(other, trigger) || ReferenceEquals(other.Owner, trigger.Owner) || !other.IsActiveAndEnabled ||
                other is SurfaceCollider || Physics.GetIgnoreLayerCollision(trigger.Owner.Layer, other.Owner.Layer))
            {
                return true;
            }

            // Two triggers make one pair, found from the one with the lower id.
            if (other.IsTrigger && other.InstanceId < trigger.InstanceId)
            {
                return true;
            }

            if (Physics.Overlaps(trigger, other))
            {
                pairs.Add(new Pair(trigger, other));
            }

            return true;
        }
    }
}
