using Tovrin.Engine;

/// <summary>
/// The quality parts of an effect. Until effects are drawn it only remembers the level it was given, so the
/// level applied to a template is what every copy carries.
/// </summary>
public class FxSetting : Component
{
    public int m_AppliedLevel = -1;

    public void ApplyFx(int level) => m_AppliedLevel = level;
}

/// <summary>
/// One playing effect. Until effects are drawn it is the component the effect manager hands back: its name and
/// type, whether it plays and whether it has ended.
/// </summary>
public class FxInstance : Component
{
    public string m_FxName = string.Empty;

    public EFxType m_FxType = EFxType.EFx_Count;

    /// <summary>A stand-in for an effect that is switched off or over budget.</summary>
    public bool empty { get; set; }

    /// <summary>Its resources are in (always, until effects load their own).</summary>
    public bool isLoaded => true;

    public bool isPlaying { get; private set; }

    public Transform rootTrans => Transform;

    /// <summary>Calls back once the effect's resources are in: at once, as they always are.</summary>
    public void AddLoadedCallback(Action? callback) => callback?.Invoke();

    public void Play() => isPlaying = true;

    public void Stop() => isPlaying = false;

    /// <summary>Played and then stopped, or gone.</summary>
    public bool IsEnd() => !isPlaying;
}
