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

/// <summary>One playing effect. Until effects are drawn it is only the pooled component the effect cache hands back.</summary>
public class FxInstance : Component
{
}
