using System.Numerics;

/// <summary>A scene effect waiting to play: its name, its sound and where.</summary>
public class SceneFxData
{
    public string m_FxName = string.Empty;
    public int m_AudioID;
    public Vector3 m_Pos;
}
