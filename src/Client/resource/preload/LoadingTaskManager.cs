using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>
/// Starts queued loading tasks, steps the started ones once per frame and reports completions highest
/// asset kind first, at most <see cref="s_TaskCompletedFrameCount"/> per frame.
/// </summary>
public partial class LoadingTaskManager : ComponentSingleton<LoadingTaskManager>
{
    /// <summary>Completions per frame (device grade <c>loading_task_comp_cnt</c>); 0 or less counts as 1.</summary>
    [OwnedBy<ResourceStatics>(10)] public static partial int s_TaskCompletedFrameCount { get; set; }

    private readonly Queue<LoadingTask> m_DelayLoadingTasks = new();
    private readonly List<LoadingTask> m_ActiveLoadingTaskList = [];
    private bool m_TmpNeedSort;

    internal int activeCount => m_ActiveLoadingTaskList.Count;

    public LoadingTask CreateLoadingTask() => new();

    public bool AddTask(LoadingTask? task)
    {
        if (task == null)
        {
            return false;
        }

        m_DelayLoadingTasks.Enqueue(task);
        return true;
    }

    protected override void Update()
    {
        if (m_DelayLoadingTasks.Count > 0)
        {
            var loaders = SimpleLoaderManager.instance;
            while (m_DelayLoadingTasks.TryDequeue(out var task))
            {
                task.Begin(loaders);
                m_ActiveLoadingTaskList.Add(task);
                m_TmpNeedSort = true;
            }
        }

        if (m_TmpNeedSort)
        {
            m_ActiveLoadingTaskList.Sort(static (a, b) => a.priority.CompareTo(b.priority));
            m_TmpNeedSort = false;
        }

        int limit = Math.Max(1, s_TaskCompletedFrameCount);
        int completed = 0;
        for (int i = m_ActiveLoadingTaskList.Count - 1; i >= 0; i--)
        {
            if (completed >= limit)
            {
                break;
            }

            var task = m_ActiveLoadingTaskList[i];
            try
            {
                task.DoUpdate();
            }
            catch (Exception e)
            {
                // A task that cannot step would fail every frame; it completes with what it has, so its caller hears.
                Log.Error("LoadingTask step failed", e);
                task.MarkDone();
            }

            if (!task.isDone)
            {
                continue;
            }

            completed++;
            m_ActiveLoadingTaskList.RemoveAt(i);
            try
            {
                task.CompletedNotify();
            }
            catch (Exception e)
            {
                Log.Error("LoadingTask callback failed: " + e.Message, e);
            }
        }
    }
}
