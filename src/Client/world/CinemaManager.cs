using Tovrin.Common.Config;

/// <summary>
/// Plays cutscenes. Until the cutscene player is built a request for a cutscene of the "cinema_config" config
/// counts as started at once and runs until it is stopped; one not configured, or asked for while another plays,
/// is refused.
/// </summary>
public class CinemaManager : Tovrin.Common.Singleton<CinemaManager>
{
    private Action? m_OnEnd;

    /// <summary>Cutscene ids handed to <see cref="PreloadCutscene"/>, in order.</summary>
    internal List<int> PreloadRequests { get; } = [];

    /// <summary>The cutscene playing; 0 none.</summary>
    public int curCinemaId { get; private set; }

    public void PreloadCutscene(int id)
    {
        if (id > 0)
        {
            PreloadRequests.Add(id);
        }
    }

    /// <summary>
    /// Plays a configured cutscene: <paramref name="onStart"/> when it starts, <paramref name="onEnd"/> when it
    /// finishes or fails; <paramref name="onFinish"/> after <paramref name="onEnd"/>. False (nothing called) when it is
    /// refused.
    /// </summary>
    public bool PlayCutscene(int id, Action? onFinish, Action? onStart, Action? onEnd)
    {
        if (curCinemaId != 0 || id <= 0)
        {
            return false;
        }

        var config = XmlCfgManager.GetInstance().GetXmlConfigByName<CfgCinemaConfig>("cinema_config");
        if (config?.cutscene.FirstOrDefault(c => c.id == id) is not { res.Length: > 0 })
        {
            return false;
        }

        curCinemaId = id;
        m_OnEnd = onEnd + onFinish;
        onStart?.Invoke();
        return true;
    }

    /// <summary>Ends the cutscene playing, calling its end.</summary>
    public void StopCurCutscene()
    {
        if (curCinemaId == 0)
        {
            return;
        }

        curCinemaId = 0;
        var end = m_OnEnd;
        m_OnEnd = null;
        end?.Invoke();
    }

    /// <summary>A cutscene the server asks for.</summary>
    public void PlayCinemaNotice(int id, string? param)
    {
        _ = param;
        PlayCutscene(id, null, null, null);
    }

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    /// <summary>Drops the cutscene playing without its end.</summary>
    public override void Clear()
    {
        curCinemaId = 0;
        m_OnEnd = null;
    }
}
