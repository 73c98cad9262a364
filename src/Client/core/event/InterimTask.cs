using Tovrin.Common.ClientEvent;

namespace Tovrin.Common;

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
