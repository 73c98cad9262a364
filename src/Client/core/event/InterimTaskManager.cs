/*
 * Starts one-shot event callbacks and lists them until their event is dispatched, when the task
 * takes itself off the list.
 */
namespace Tovrin.Common;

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

    /// <summary>
    /// Drops only the list entry; the handler stays registered on the bus until the task's Cancel
    /// runs.
    /// </summary>
    public bool RemoveInterimTask(InterimTask task) => m_InterimTaskList.Remove(task);
}
