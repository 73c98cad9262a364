/*
 * Carries a component from first waking to destruction through the flags m_awake, m_startQueued,
 * m_started and m_live kept on the component. Activate registers it in the hook lists its type
 * needs and queues its Start; StartPass empties that queue, and only then does Dispatch reach it
 * for the update hooks. PropagateActive and the destroy methods apply these steps to a subtree or
 * one component. A callback may re-enter these methods, so each flag is set before the callback it
 * guards, and loops work on collected lists. Queue and pool are unlocked, so calls belong on one
 * thread.
 */
using System.Buffers;
using System.Collections.Concurrent;
using System.Reflection;

namespace Tovrin.Engine;

/// <summary>
/// Drives component callbacks: waking, enabling, starting, per-frame dispatch lists and destruction.
/// Every callback runs through <see cref="Component.RunCallback"/>, which logs and swallows exceptions.
/// </summary>
internal static class Lifecycle
{
    // A reset forgets every listed component without callbacks.
    private static readonly Owned<HookList[]> s_hooks = EngineStatics.OwnNew(static () => new HookList[]
    {
        new(Hook.Update), new(Hook.LateUpdate), new(Hook.FixedUpdate), new(Hook.Focus), new(Hook.Quit),
    });

    /// <summary>
    /// Spares the reflection walk of HookMask for later components of a type. Bit i stands for slot
    /// i of s_hooks.
    /// </summary>
    [ProcessWide("which callbacks a component type overrides: fixed by the type")]
    private static readonly ConcurrentDictionary<Type, int> s_hookMasks = new();
    /// <summary>
    /// Holds components in the order they were enabled. An entry can go stale before its turn, so
    /// StartPass checks it again.
    /// </summary>
    private static readonly Owned<List<Component>> s_startQueue = EngineStatics.OwnNew(static () => new List<Component>());

    /// <summary>
    /// The enum value is the array index, so the order of the lists in s_hooks must follow the
    /// values of Hook.
    /// </summary>
    internal static HookList Hooks(Hook hook) => s_hooks.Value[(int)hook];

    /// <summary>Wakes the component if needed, then enables it when it and its object are active.</summary>
    public static void Activate(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        if (!c.m_awake)
        {
            // Set before Awake runs, so an Activate from inside Awake cannot wake or register the
            // component twice.
            c.m_awake = true;
            Register(c);
            c.RunCallback(Callback.Awake);
            // Awake may have destroyed the component or switched its object off; enabling it now
            // would be wrong.
            if (c.IsDestroyed || !c.m_owner.ActiveInHierarchy)
            {
                return;
            }
        }

        if (c.m_enabled && !c.m_live)
        {
            c.m_live = true;
            // Start runs once in a component's life. Enabling, disabling and enabling again before
            // the next StartPass still leaves one queue entry.
            if (!c.m_started && !c.m_startQueued)
            {
                c.m_startQueued = true;
                s_startQueue.Value.Add(c);
            }

            c.RunCallback(Callback.OnEnable);
        }
    }

    public static void Deactivate(Component c)
    {
        if (!c.m_live)
        {
            return;
        }

        // Cleared before OnDisable, so a nested Deactivate returns at once and OnDisable runs once
        // for each OnEnable.
        c.m_live = false;
        c.RunCallback(Callback.OnDisable);
    }

    /// <summary>Runs Start for every component enabled since the last pass, including ones enabled by a Start.</summary>
    public static void StartPass()
    {
        var queue = s_startQueue.Value;
        // Count is read anew each turn: what a Start enables is appended and handled in this same
        // pass.
        for (int i = 0; i < queue.Count; i++)
        {
            var c = queue[i];
            // Cleared even when the entry is skipped. A component disabled before its turn is
            // passed over here, and its next Activate can queue it again.
            c.m_startQueued = false;
            if (c.m_started || !c.m_live || c.IsDestroyed)
            {
                continue;
            }

            c.m_started = true;
            c.RunCallback(Callback.Start);
        }

        queue.Clear();
    }

    /// <summary>Calls one per-frame callback on every started, live component that overrides it.</summary>
    public static void Dispatch(Hook hook, Callback callback, bool argument = false)
    {
        var list = s_hooks.Value[(int)hook];
        // Taken once, so entries added beyond it by a callback wait for the next dispatch.
        int count = list.Count;
        // Focus does not wait for Start: a live component still in the start queue hears of it,
        // but gets no update callback.
        bool needsStart = hook is Hook.Update or Hook.LateUpdate or Hook.FixedUpdate;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is null || !c.m_live || (needsStart && !c.m_started))
            {
                continue;
            }

            c.RunCallback(callback, argument);
        }
    }

    /// <summary>Calls a callback on every awake component, live or not (quit notice).</summary>
    public static void DispatchAwake(Hook hook, Callback callback)
    {
        // Components enter the hook lists in Activate as they wake, so no m_awake test is needed
        // here.
        var list = s_hooks.Value[(int)hook];
        int count = list.Count;
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (c is not null && !c.IsDestroyed)
            {
                c.RunCallback(callback);
            }
        }
    }

    /// <summary>
    /// Call it between dispatches, whose loops hold an index and a count that a shrinking list
    /// would upset.
    /// </summary>
    public static void CompactHooks()
    {
        foreach (var list in s_hooks.Value)
        {
            list.Compact();
        }
    }

    /// <summary>
    /// Sets the active-in-hierarchy flag of <paramref name="root"/> and its subtree, then runs the callbacks:
    /// Awake and OnEnable component by component when activating, OnDisable when deactivating (whose routines
    /// also end). Flags are set first so callbacks see a consistent hierarchy.
    /// </summary>
    public static void PropagateActive(SceneObject root, bool active)
    {
        // A child that is itself switched off stays inactive either way, so it is left out with
        // its descendants. The root always joins, whatever its own flag.
        var subtree = Subtree.Rent(root, static obj => obj.ActiveSelf);
        try
        {
            foreach (var obj in subtree.Items)
            {
                obj.m_activeInHierarchy = active;
            }

            foreach (var obj in subtree.Items)
            {
                // An earlier callback may have destroyed this object or switched it back; the
                // nested call has then dealt with it.
                if (obj.IsDestroyed || obj.m_activeInHierarchy != active)
                {
                    continue;
                }

                ForEachComponent(obj, active ? Activate : DeactivateAndStop);
            }
        }
        finally
        {
            subtree.Return();
        }
    }

    /// <summary>
    /// Routines end after OnDisable, so those it starts end too. They also end for a component that
    /// was not live.
    /// </summary>
    private static void DeactivateAndStop(Component c)
    {
        Deactivate(c);
        c.StopAllRoutines();
    }

    /// <summary>Destroys an object and its subtree now: OnDisable for live components, then OnDestroy.</summary>
    public static void DestroyObject(SceneObject root)
    {
        // m_destroying stops a callback that destroys the same object again from starting a second
        // teardown.
        if (root.IsDestroyed || root.m_destroying)
        {
            return;
        }

        var subtree = Subtree.Rent(root, null);
        try
        {
            // Inactive before any callback: nothing added or started from OnDisable/OnDestroy wakes.
            foreach (var obj in subtree.Items)
            {
                obj.m_destroying = true;
                obj.m_activeInHierarchy = false;
            }

            // Separate passes: each component in the subtree has had its OnDisable before the
            // first OnDestroy, and none is retired by this method until the OnDestroy pass is
            // over.
            foreach (var obj in subtree.Items)
            {
                ForEachComponent(obj, DeactivateAndStop);
            }

            foreach (var obj in subtree.Items)
            {
                ForEachComponent(obj, static c =>
                {
                    // A component that never woke gets no OnDestroy.
                    if (c.m_awake)
                    {
                        c.RunCallback(Callback.OnDestroy);
                    }
                });
            }

            root.Transform.DetachForDestroy();
            foreach (var obj in subtree.Items)
            {
                ForEachComponent(obj, Retire);
                obj.MarkObjectDestroyed();
            }
        }
        finally
        {
            subtree.Return();
        }
    }

    /// <summary>Destroys one component now.</summary>
    public static void DestroyComponent(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        // Subtree reaches an object's children through its Transform, so that component goes only
        // with its object.
        if (c is Transform)
        {
            Log.Error($"Cannot destroy the Transform of \"{c.Name}\"; destroy the object instead");
            return;
        }

        DeactivateAndStop(c);
        if (c.m_awake)
        {
            c.RunCallback(Callback.OnDestroy);
        }

        // OnDisable or OnDestroy may have destroyed the component already.
        if (!c.IsDestroyed)
        {
            c.m_owner.m_components.Remove(c);
            Retire(c);
        }
    }

    /// <summary>
    /// Runs no callbacks, so callers send OnDisable and OnDestroy first.
    /// </summary>
    private static void Retire(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        c.m_live = false;
        foreach (var list in s_hooks.Value)
        {
            list.Remove(c);
        }

        c.MarkComponentDestroyed();
    }

    private static void Register(Component c)
    {
        int mask = s_hookMasks.GetOrAdd(c.GetType(), HookMask);
        var hooks = s_hooks.Value;
        for (int i = 0; i < hooks.Length; i++)
        {
            if ((mask & (1 << i)) != 0)
            {
                hooks[i].Add(c);
            }
        }
    }

    /// <summary>Walks a snapshot of the object's components, so callbacks may add or remove components.</summary>
    private static void ForEachComponent(SceneObject obj, Action<Component> action)
    {
        var list = obj.m_components;
        int count = list.Count;
        // The rented array can be longer than asked for, so the loop and the clearing go by count.
        var snapshot = ArrayPool<Component>.Shared.Rent(count);
        list.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < count; i++)
            {
                action(snapshot[i]);
            }
        }
        finally
        {
            // Otherwise the shared pool would keep these components reachable.
            Array.Clear(snapshot, 0, count);
            ArrayPool<Component>.Shared.Return(snapshot);
        }
    }

    /// <summary>
    /// With the slots in the order of s_hooks, a type overriding Update and OnQuit gets 1 | 16 =
    /// 17.
    /// </summary>
    private static int HookMask(Type type)
    {
        int mask = 0;
        if (Overrides(type, "Update"))
        {
            mask |= 1 << (int)Hook.Update;
        }

        if (Overrides(type, "LateUpdate"))
        {
            mask |= 1 << (int)Hook.LateUpdate;
        }

        if (Overrides(type, "FixedUpdate"))
        {
            mask |= 1 << (int)Hook.FixedUpdate;
        }

        if (Overrides(type, "OnFocusChanged", typeof(bool)))
        {
            mask |= 1 << (int)Hook.Focus;
        }

        if (Overrides(type, "OnQuit"))
        {
            mask |= 1 << (int)Hook.Quit;
        }

        return mask;
    }

    /// <summary>
    /// Searches level by level up to Component, whose own declarations do not count.
    /// GetBaseDefinition leads back to where a virtual method was first declared, so a method that
    /// merely shares the name, or hides the callback with new, is not taken for an override.
    /// </summary>
    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            var method = t.GetMethod(name, flags, null, parameters, null);
            if (method is not null && method.IsVirtual && method.GetBaseDefinition().DeclaringType == typeof(Component))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A pooled depth-first list of an object and its descendants.</summary>
    private readonly struct Subtree
    {
        [ProcessWide("a pool of emptied lists: what it holds is never state")]
        private static readonly Stack<List<SceneObject>> s_pool = new();

        private Subtree(List<SceneObject> items) => Items = items;

        public List<SceneObject> Items { get; }

        /// <summary>Collects the subtree; <paramref name="descend"/> filters which objects (and their children) join.</summary>
        public static Subtree Rent(SceneObject root, Func<SceneObject, bool>? descend)
        {
            // Nested calls each pop or create their own list, so a callback that destroys another
            // object leaves the outer walk intact.
            var items = s_pool.Count > 0 ? s_pool.Pop() : [];
            Collect(root, descend, items);
            return new Subtree(items);
        }

        /// <summary>
        /// Call once per Rent; a list pushed twice would be handed to two walks.
        /// </summary>
        public void Return()
        {
            Items.Clear();
            s_pool.Push(Items);
        }

        private static void Collect(SceneObject obj, Func<SceneObject, bool>? descend, List<SceneObject> items)
        {
            // An object is added before its children, so parents get their callbacks first.
            items.Add(obj);
            var children = obj.Transform.m_children;
            for (int i = 0; i < children.Count; i++)
            {
                var child = children[i].Owner;
                if (descend is null || descend(child))
                {
                    Collect(child, descend, items);
                }
            }
        }
    }
}
