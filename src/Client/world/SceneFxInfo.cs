using Tovrin.Engine;

/// <summary>An effect place of a scene: the object the effect sits on and the effect's name.</summary>
public class SceneFxInfo
{
    public SceneFxInfo()
    {
    }

    public SceneFxInfo(SceneObject? obj, string? fxName)
    {
        m_Obj = obj;
        m_FxName = fxName ?? string.Empty;
    }

    public SceneObject? m_Obj { get; set; }

    public string m_FxName { get; set; } = string.Empty;
}
