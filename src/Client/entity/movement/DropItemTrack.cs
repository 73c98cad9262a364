using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// A ballistic arc from the start to the target point: up to a random height between the pop heights (one more
/// metre when the start is about level with the target), then down onto the target under the gravity.
/// </summary>
public sealed class DropItemTrack : MoveTrack
{
    public const float C_POP_HEIGHT_BASE = 1.0f;

    private float m_SpeedX;
    private float m_SpeedY;
    private float m_SpeedZ;
    private float m_Duration;
    private Vector3 m_TmpPos;

    public override EMoveTrackType moveTrackType => EMoveTrackType.EMoveTrack_DropItem;

    public override void OnInit()
    {
        float h = GameRandom.Shared.Range(m_PopHeightMin, m_PopHeightMax);
        float drop = m_StartPos.Y - m_TargetPos.Y;
        if (drop < 0.2f)
        {
            h += C_POP_HEIGHT_BASE;
        }

        float g = m_Gravity;
        float rise = MathF.Sqrt(-2f * h / g);
        m_SpeedY = -rise * g;
        float fall = MathF.Sqrt(-2f * (h + drop) / g);
        m_Duration = rise + fall;

        // A gravity that does not pull down, or a target above the top of the arc, gives no time: land at once.
        if (m_Duration > 0f && float.IsFinite(m_Duration))
        {
            m_SpeedX = (m_TargetPos.X - m_StartPos.X) / m_Duration;
            m_SpeedZ = (m_TargetPos.Z - m_StartPos.Z) / m_Duration;
        }
        else
        {
            m_IsDone = true;
        }
    }

    public override void OnUpdate(float time)
    {
        if (m_IsDone)
        {
            return;
        }

        float t = time - m_StartTime;
        if (t < m_Duration && m_SrcEntity != null)
        {
            m_TmpPos = new Vector3(
                m_StartPos.X + (m_SpeedX * t),
                m_StartPos.Y + (m_SpeedY * t) + (m_Gravity * t * t / 2f),
                m_StartPos.Z + (m_SpeedZ * t));
            m_SrcEntity.SetPosition(m_TmpPos, true);
        }
        else
        {
            m_IsDone = true;
        }
    }
}
