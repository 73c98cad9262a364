using System.Numerics;

/// <summary>
/// The lock-view zoom ladder of a camera state: above the start distance a zoom step only moves the distance; between
/// the end and start distances it also turns the yaw and pitch by their steps; below the end distance it moves the
/// distance again. Afterwards yaw and pitch are held to the state's angle band and the distance to its limits.
/// </summary>
/// <param name="Start">Distance where the angle band starts.</param>
/// <param name="End">Distance where the angle band ends.</param>
/// <param name="DistanceStep">Distance change of one step.</param>
/// <param name="YawStep">Yaw change of one step inside the band.</param>
/// <param name="PitchStep">Pitch change of one step inside the band.</param>
/// <param name="BandMin">Lowest distance of the ladder (the target state's minimum).</param>
/// <param name="BandMax">Highest distance of the ladder (the target state's maximum).</param>
/// <param name="StartAngle">Upper bounds: x the yaw, y the pitch.</param>
/// <param name="EndAngle">Lower bounds: x the yaw, y the pitch.</param>
public readonly record struct ZoomLadder(
    float Start, float End, float DistanceStep, float YawStep, float PitchStep, float BandMin, float BandMax, Vector2 StartAngle, Vector2 EndAngle)
{
    public static ZoomLadder Of(CameraStateInfo s) =>
        new(s.m_StaZoomDis, s.m_EndZoomDis, s.m_ZoomDisOffset, s.m_ZoomAngleX, s.m_ZoomAngleY, s.m_MinDis, s.m_MaxDis, s.m_StaZoomAngle, s.m_EndZoomAngle);

    /// <summary>One step: in when <paramref name="disVal"/> is above 0, out otherwise; the distance ends within [min, max].</summary>
    public (float Distance, float Yaw, float Pitch) Step(float disVal, float distance, float yaw, float pitch, float min, float max)
    {
        var sign = disVal > 0f ? -1f : 1f;
        if (distance >= Start && distance <= BandMax)
        {
            distance += sign * DistanceStep;
        }
        else if (distance >= End && distance < Start)
        {
            pitch += sign * PitchStep;
            yaw += sign * YawStep;
            distance += sign * DistanceStep;
        }
        else if (distance >= BandMin && distance < End)
        {
            distance += sign * DistanceStep;
        }

        return (Clamp(distance, min, max), Clamp(yaw, EndAngle.X, StartAngle.X), Clamp(pitch, EndAngle.Y, StartAngle.Y));
    }

    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
}
