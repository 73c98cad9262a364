/// <summary>The timer of one ambient-talk row: it runs out every <see cref="m_PlayInterval"/> seconds and starts again.</summary>
public class SceneTalkNode : ISceneAINode
{
    public bool m_Inited;
    public float m_LastPlayTime;
    public float m_ElphaseTime;
    public float m_PlayInterval;

    /// <summary>How many times the timer ran out; the play step shows nothing by itself.</summary>
    public int playCount { get; private set; }

    public void OnStart()
    {
        m_Inited = true;
        Restart();
    }

    public void OnStop() => m_Inited = false;

    public void OnUpdate(float deltaTime)
    {
        if (!m_Inited)
        {
            return;
        }

        if (m_ElphaseTime - m_LastPlayTime > 0f)
        {
            m_ElphaseTime -= deltaTime;
            return;
        }

        playCount++;
        Restart();
    }

    private void Restart()
    {
        var now = Tovrin.Engine.Time.RealtimeSinceStartup;
        m_ElphaseTime = now + m_PlayInterval;
        m_LastPlayTime = now;
    }
}
