namespace Tovrin.Common;

/// <summary>The effect manager's record of a remembered effect preload.</summary>
public class PreloadFxInfo
{
    private EFxResPreloadType m_FxResPreloadType;

    public PreloadFxInfo(EFxResPreloadType type) => m_FxResPreloadType = type;

    public EFxResPreloadType fxResPreloadType
    {
        get => m_FxResPreloadType;
        set => m_FxResPreloadType = value;
    }

    /// <summary>Always empty as the preloads use it.</summary>
    public FxInstance? m_FxInstance { get; set; }
}
