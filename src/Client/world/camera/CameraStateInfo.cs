using System.Numerics;

/// <summary>One named camera state: distance band, offsets, height, default angles, field of view and the lock-view zoom ladder.</summary>
public sealed class CameraStateInfo
{
    public CameraStateInfo(string name) => m_Name = name ?? string.Empty;

    public string m_Name;
    public float m_FieldOfView;
    public float m_Forward = -1f;
    public float m_Distance = 10f;
    public float m_MinDis = 3.7f;
    public float m_MaxDis = 15f;
    public float m_RightVal = 0.35f;
    public float m_Height = 1.5f;
    public float m_MouseX = 45f;
    public float m_MouseY = 60f;
    public Vector2 m_StaZoomAngle = new(80f, 45f);
    public Vector2 m_EndZoomAngle = new(75f, 13f);
    public float m_ZoomAngleX = 1.55f;
    public float m_ZoomAngleY = 0.25f;
    public float m_StaZoomDis = 10f;
    public float m_EndZoomDis = 6f;
    public float m_ZoomDisOffset = 0.2f;
}
