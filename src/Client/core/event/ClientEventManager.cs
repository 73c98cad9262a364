using Tovrin.Engine;

namespace Tovrin.Common.ClientEvent;

/// <summary>
/// The client event bus: handlers per integer id, events dispatched at once or queued with a delay in game
/// time. It runs an update pass from its own per-frame step and, once the game root is initialised, a second
/// one from the root's update, so queued delays then elapse at twice the rate of game time; scripts' timings
/// rely on that.
/// </summary>
public partial class ClientEventManager : ComponentSingleton<ClientEventManager>
{
    public delegate void EventDelegate(ClientEvent eve);

    private readonly Queue<ClientEvent> m_ClientEventCache = new();
    private readonly List<ClientEvent?> m_ProcessEventList = [];
    private readonly Dictionary<int, List<EventDelegate>> m_EventDelegateLists = [];
    private readonly List<int> m_CurFrameCacheIDs = [];

    // Reused "already called" lists, one per nesting level of dispatch.
    private readonly Stack<List<EventDelegate>> m_CalledLists = new();
    private int m_CurEventID;

    /// <summary>Id being dispatched; 0 when idle.</summary>
    internal int currentEventID => m_CurEventID;

    internal int pooledEventCount => m_ClientEventCache.Count;

    internal int queuedEventCount => m_ProcessEventList.Count;

    /// <summary>Adds a handler; an absent one or one already registered for the id is ignored.</summary>
    public void RegisterEvent(int eventID, EventDelegate? fun)
    {
        if (fun == null)
        {
            return;
        }

        var list = GetEventFunList(eventID);
        if (!list.Contains(fun))
        {
            list.Add(fun);
        }
    }

    /// <summary>Removes a handler (found by target and method). <paramref name="check"/> only feeds editor diagnostics, which this client has none of.</summary>
    public void UnRegisterEvent(int eventId, EventDelegate? fun, bool check = false)
    {
        if (fun == null)
        {
            return;
        }

        GetEventFunList(eventId).Remove(fun);
    }

    /// <summary>
    /// Raises an event without parameters. A queued push of an id already queued this way since the last
    /// update pass is dropped, so a burst costs one dispatch.
    /// </summary>
    public void PushEvent(int eventID, bool isImmediately, float timeLock)
    {
        if (isImmediately)
        {
            var now = CreateClientEvent();
            now.SetEvent(eventID, 0f);
            ActionEvent(now);
            return;
        }

        if (m_CurFrameCacheIDs.Contains(eventID))
        {
            return;
        }

        m_CurFrameCacheIDs.Add(eventID);
        var eve = CreateClientEvent();
        eve.SetEvent(eventID, timeLock);
        m_ProcessEventList.Add(eve);
    }

    /// <summary>Raises an event with parameters; never de-duplicated.</summary>
    public void PushEvent(int eventID, bool isImmediately, float timeLock, object?[]? args)
    {
        var eve = CreateClientEvent();
        eve.SetEvent(eventID, isImmediately ? 0f : timeLock, args);
        if (isImmediately)
        {
            ActionEvent(eve);
        }
        else
        {
            m_ProcessEventList.Add(eve);
        }
    }

    /// <summary>
    /// As the list form, with four typed parameters carried in the pooled event itself: numbers and enums are not
    /// boxed and no list is made, for events raised many times a frame.
    /// </summary>
    public void PushEvent<T1, T2, T3, T4>(int eventID, bool isImmediately, float timeLock, T1 a, T2 b, T3 c, T4 d)
    {
        var eve = CreateClientEvent();
        eve.SetEvent(eventID, isImmediately ? 0f : timeLock);
        eve.SetParameter(0, a);
        eve.SetParameter(1, b);
        eve.SetParameter(2, c);
        eve.SetParameter(3, d);
        if (isImmediately)
        {
            ActionEvent(eve);
        }
        else
        {
            m_ProcessEventList.Add(eve);
        }
    }

    /// <summary>One update pass over the queued events with the frame's scaled delta time.</summary>
    public new void Update()
    {
        m_CurFrameCacheIDs.Clear();
        var delta = Time.DeltaTime;

        // Events queued by handlers are appended and reached in this same pass.
        var i = 0;
        while (i < m_ProcessEventList.Count)
        {
            var eve = m_ProcessEventList[i];
            if (eve == null)
            {
                m_ProcessEventList.RemoveAt(i);
                continue;
            }

            eve.timelock -= delta;
            if (eve.timelock > 0f)
            {
                i++;
                continue;
            }

            // Handlers only append to the queue, so the slot is still this event's.
            m_ProcessEventList.RemoveAt(i);
            ActionEvent(eve);
        }
    }

    public override void OnUpdate(float deltaTime) => Update();

    /// <summary>
    /// Dispatches to the id's handlers in registration order, each at most once. The walk tracks who was
    /// already called instead of trusting indices, so a handler that unregisters itself does not make the
    /// next one miss this event; one removed before its turn is not called; one registered during the
    /// dispatch is called in it.
    /// </summary>
    internal void ActionEvent(ClientEvent eve)
    {
        var id = eve.eventID;
        var list = GetEventFunList(id);
        var outer = m_CurEventID;
        m_CurEventID = id;
        var called = m_CalledLists.Count > 0 ? m_CalledLists.Pop() : [];
        try
        {
            var i = 0;
            while (i < list.Count)
            {
                var handler = list[i];
                if (called.Contains(handler))
                {
                    i++;
                    continue;
                }

                called.Add(handler);
                Invoke(id, handler, eve);

                // Unchanged list: go on; otherwise look again from the start, skipping who was called.
                i = i < list.Count && ReferenceEquals(list[i], handler) ? i + 1 : 0;
            }
        }
        finally
        {
            called.Clear();
            m_CalledLists.Push(called);
            m_CurEventID = outer;
            AddEvent2Cache(eve);
        }
    }

    internal List<EventDelegate> GetEventFunList(int eventID)
    {
        if (!m_EventDelegateLists.TryGetValue(eventID, out var list))
        {
            list = [];
            m_EventDelegateLists.Add(eventID, list);
        }

        return list;
    }

    internal ClientEvent CreateClientEvent() =>
        m_ClientEventCache.Count > 0 ? m_ClientEventCache.Dequeue() : new ClientEvent();

    internal void AddEvent2Cache(ClientEvent eve)
    {
        eve.Reset();
        m_ClientEventCache.Enqueue(eve);
    }

    private static void Invoke(int id, EventDelegate handler, ClientEvent eve)
    {
        try
        {
            handler(eve);
        }
        catch (Exception e)
        {
            Log.Error(string.Format(
                System.Globalization.CultureInfo.InvariantCulture,
                "{0} ---- {1} ---- {2} ---- {3}",
                id,
                handler.Target,
                handler.Method?.Name ?? "null",
                e));
        }
    }
}
