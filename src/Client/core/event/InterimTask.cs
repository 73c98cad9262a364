using Tovrin.Common.ClientEvent;

namespace Tovrin.Common;

public delegate void OnInterimTaskComplete();

/// <summary>A one-shot callback that runs on the next dispatch of its event id.</summary>
public class InterimTask
{
    public OnInterimTaskComplete? onInterimTaskComplete;
    public int m_EventID;

    public virtual void Start() => ClientEventManager.GetInstance().RegisterEvent(m_EventID, OnEvent);

    public virtual void Cancel() => ClientEventManager.GetInstance().UnRegisterEvent(m_EventID, OnEvent, false);

    private void OnEvent(Tovrin.Common.ClientEvent.ClientEvent eve)
    {
        Cancel();
        InterimTaskManager.GetInstance().RemoveInterimTask(this);
        onInterimTaskComplete?.Invoke();
    }
}

public class InterimTaskManager : SingletonBase<InterimTaskManager>
{
    private readonly List<InterimTask> m_InterimTaskList = [];

    internal int runningCount => m_InterimTaskList.Count;

    public InterimTask AddInterimTask(int eventID, OnInterimTaskComplete? callback)
    {
        var task = new InterimTask { m_EventID = eventID, onInterimTaskComplete = callback };
        task.Start();
        m_InterimTaskList.Add(task);
        return task;
    }

    public bool RemoveInterimTask(InterimTask task) => m_InterimTaskList.Remove(task);
}
