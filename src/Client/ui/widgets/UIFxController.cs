using Tovrin.Engine;

/// <summary>
/// The holder of one UI particle effect by name, with its drawing depth. Until UI particle effects are built it keeps
/// the name, the depth and whether it plays, and an effect lasts its <see cref="duration"/> (0: the caller's default).
/// </summary>
public class UIFxController : Component
{
    [NotCloned]
    private string m_fxName = "";
    [NotCloned]
    private int m_depth;
    [NotCloned]
    private bool m_playing;

    public string fxName => m_fxName;

    public int depth => m_depth;

    public bool isPlaying => m_playing;

    /// <summary>The effect's own duration in seconds; 0 when it has none.</summary>
    public float duration { get; set; }

    public void SetDepth(int depth) => m_depth = depth;

    public void Play(string fxName)
    {
        m_fxName = fxName ?? "";
        m_playing = m_fxName.Length > 0;
    }

    /// <summary>Replays the current effect (from the start when <paramref name="reload"/> is set).</summary>
    public void Play(bool reload)
    {
        _ = reload;
        m_playing = m_fxName.Length > 0;
    }

    public void Stop() => m_playing = false;

    /// <summary>Stops the effect and forgets its name.</summary>
    public void Clear()
    {
        Stop();
        m_fxName = "";
    }

    /// <summary>Loads the effect without playing it; false without an effect name.</summary>
    public bool PreloadFx() => m_fxName.Length > 0;

    /// <summary>Gives the effect back to the effect cache.</summary>
    public void UnLoadFxRes()
    {
        m_fxName = "";
        m_playing = false;
    }
}
