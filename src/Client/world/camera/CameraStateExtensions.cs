/// <summary>Copying, gliding and comparing camera states, and the angle clamp the cameras share.</summary>
public static class CameraStateExtensions
{
    public static void CopyState(this CameraStateInfo desc, CameraStateInfo src)
    {
        desc.m_Name = src.m_Name;
        desc.m_FieldOfView = src.m_FieldOfView;
        desc.m_Forward = src.m_Forward;
        desc.m_Distance = src.m_Distance;
        desc.m_MinDis = src.m_MinDis;
        desc.m_MaxDis = src.m_MaxDis;
        desc.m_RightVal = src.m_RightVal;
        desc.m_Height = src.m_Height;
        desc.m_MouseX = src.m_MouseX;
        desc.m_MouseY = src.m_MouseY;
        desc.m_StaZoomAngle = src.m_StaZoomAngle;
        desc.m_EndZoomAngle = src.m_EndZoomAngle;
        desc.m_ZoomAngleX = src.m_ZoomAngleX;
        desc.m_ZoomAngleY = src.m_ZoomAngleY;
        desc.m_StaZoomDis = src.m_StaZoomDis;
        desc.m_EndZoomDis = src.m_EndZoomDis;
        desc.m_ZoomDisOffset = src.m_ZoomDisOffset;
    }

    /// <summary>Moves the placement values of <paramref name="desc"/> toward <paramref name="src"/> by t (0..1); name, view and ladder stay.</summary>
    public static void Slerp(this CameraStateInfo desc, CameraStateInfo src, float t)
    {
        t = Math.Clamp(float.IsNaN(t) ? 0f : t, 0f, 1f);
        desc.m_Forward = Lerp(desc.m_Forward, src.m_Forward, t);
        desc.m_RightVal = Lerp(desc.m_RightVal, src.m_RightVal, t);
        desc.m_MinDis = Lerp(desc.m_MinDis, src.m_MinDis, t);
        desc.m_MaxDis = Lerp(desc.m_MaxDis, src.m_MaxDis, t);
        desc.m_Height = Lerp(desc.m_Height, src.m_Height, t);
        desc.m_Distance = Lerp(desc.m_Distance, src.m_Distance, t);
        desc.m_MouseX = Lerp(desc.m_MouseX, src.m_MouseX, t);
        desc.m_MouseY = Lerp(desc.m_MouseY, src.m_MouseY, t);
    }

    /// <summary>Whether the applied state is still visibly away from the target one.</summary>
    public static bool IsNeedSlerpState(CameraStateInfo current, CameraStateInfo target) =>
        MathF.Abs(current.m_Forward - target.m_Forward) > 0.1f
        || MathF.Abs(current.m_RightVal - target.m_RightVal) > 0.1f
        || MathF.Abs(current.m_MinDis - target.m_MinDis) > 0.05f
        || MathF.Abs(current.m_MaxDis - target.m_MaxDis) > 0.05f
        || MathF.Abs(current.m_Height - target.m_Height) > 0.05f
        || MathF.Abs(current.m_MouseX - target.m_MouseX) > 1f
        || MathF.Abs(current.m_MouseY - target.m_MouseY) > 1f
        || MathF.Abs(current.m_Distance - target.m_Distance) > 1f;

    /// <summary>Brings an angle within one turn of the range (by whole turns), then clamps it: (725, 0, 80) gives 5.</summary>
    public static float ClampAngleVal(float angle, float min, float max)
    {
        if (!float.IsFinite(angle))
        {
            angle = 0f;
        }

        // Whole turns at once: an angle of a million degrees must not loop a million times.
        else if (angle > 360f)
        {
            angle -= 360f * MathF.Ceiling((angle - 360f) / 360f);
        }
        else if (angle < -360f)
        {
            angle += 360f * MathF.Ceiling((-360f - angle) / 360f);
        }

        // Never throws for a range given upside down: the lower bound wins, as a plain clamp does.
        return angle < min ? min : angle > max ? max : angle;
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
