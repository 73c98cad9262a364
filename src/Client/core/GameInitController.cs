using Tovrin.Engine;

/// <summary>
/// Runs the client's heavy initialisation before the first Login state. Until its steps are built it
/// completes at once: the callback runs inside <see cref="Init"/>, guarded like the real completion.
/// </summary>
public class GameInitController : Component
{
    private bool m_Initing;
    private Action? m_Callback;

    public bool isIniting => m_Initing;

    public void Init(Action callback)
    {
        m_Initing = true;
        m_Callback = callback;
        m_Initing = false;
        try
        {
            m_Callback?.Invoke();
        }
        catch (Exception e)
        {
            Log.Error("GameInitController callback failed", e);
        }
    }
}
