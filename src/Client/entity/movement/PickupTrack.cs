using System.Numerics;

/// <summary>
/// An accelerating flight into a picker that may be moving: it starts about 0.35 rad off the straight line and
/// straightens out by the flight time, rising from the source's height to 1.5 above the picker, and ends when
/// a step covers what is left.
/// </summary>
public sealed class PickupTrack : MoveTrack
{
    public const float C_PICKUP_HEIGHT = 1.5f;

    /// <summary>Closer than this the item has arrived.</summary>
    private const float ArriveDistance = 0.2f;

    private float m_StaPosY;
    private float m_StaDistance;
    private float m_FlyTime;
    private float m_LastTime;
    private float m_LastSpeed;
    private Vector3 m_DeltaPos;

    public override EMoveTrackType moveTrackType => EMoveTrackType.EMoveTrack_Pickup;

    /// <summary>The time the flight straightens out in: √(2 × start distance / acceleration).</summary>
    public float flyTime => m_FlyTime;

    public override void OnInit()
    {
        if (m_SrcEntity == null || m_TargetEntity == null)
        {
            m_IsDone = true;
            return;
        }

        m_DeltaPos = m_TargetEntity.position - m_SrcEntity.position;
        m_StaDistance = Utils.fastApproxDeltaDistance(m_DeltaPos.X, m_DeltaPos.Z);

        // Without a positive acceleration the item would hang in the air for ever: it lands on the picker at once.
        if (m_StaDistance < ArriveDistance || !(m_SpeedAcc > 0f))
        {
            m_IsDone = true;
            return;
        }

        m_LastTime = Tovrin.Engine.Time.GameTime;
        m_LastSpeed = 0f;
        m_StaPosY = m_SrcEntity.position.Y;
        m_FlyTime = MathF.Sqrt(2f * m_StaDistance / m_SpeedAcc);
    }

    public override void OnUpdate(float time)
    {
        if (m_SrcEntity == null || m_TargetEntity == null)
        {
            m_IsDone = true;
            return;
        }

        // Recorded first, so a flight that ended at its start still lands on where the picker is now.
        m_StartPos = m_SrcEntity.position;
        m_TargetPos = m_TargetEntity.position;
        m_DeltaPos = m_TargetPos - m_StartPos;
        float d = Utils.fastApproxDeltaDistance(m_DeltaPos.X, m_DeltaPos.Z);
        if (m_IsDone || d < ArriveDistance)
        {
            m_IsDone = true;
            return;
        }

        float t = time - m_StartTime;
        float progress = Math.Clamp(t / m_FlyTime, 0f, 1f);
        float f = 1f + ((0.25f - 1f) * progress);
        float heading = MathF.Atan2(m_DeltaPos.Z, m_DeltaPos.X) + ((f - 0.25f) * 0.15f * MathF.PI);
        float v = t * m_SpeedAcc;
        float step = (time - m_LastTime) * (v + m_LastSpeed) / 2f;
        if (d <= step)
        {
            m_IsDone = true;
            return;
        }

        var pos = new Vector3(
            m_StartPos.X + (step * MathF.Cos(heading)),
            m_StaPosY + ((m_TargetPos.Y + C_PICKUP_HEIGHT - m_StaPosY) * progress),
            m_StartPos.Z + (step * MathF.Sin(heading)));
        m_SrcEntity.SetPosition(pos, true);
        m_LastTime = time;
        m_LastSpeed = v;
    }
}
