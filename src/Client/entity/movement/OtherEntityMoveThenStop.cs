using System.Numerics;

/// <summary>
/// Glides another character onto the point where the server says it stopped, along the server's direction, in
/// about 0.2 s; a point too far (more than 4) or too near (less than 0.1), or one left behind, is snapped to.
/// </summary>
public sealed class OtherEntityMoveThenStop(BaseMove.EMoveModeType mode, CharacterEntity owner) : BaseMove(mode, owner)
{
    private Vector3 m_TargetPos;
    private Vector3 m_TargetDir = new(0f, 0f, 1f);
    private float m_MoveSpeed;
    private readonly float m_ErrorRange = 0.1f;

    public override void ExecuteMove()
    {
        base.ExecuteMove();
        var owner = m_OwnerEntity;
        m_TargetPos = moveModule.curRealPos;
        float distance = Utils.GetDistanceEx(owner.position, m_TargetPos);
        if (distance > C_FORCE_RESET_DIS || distance < m_ErrorRange)
        {
            owner.SetPosition(m_TargetPos, true);
            MoveAbort();
            return;
        }

        m_TargetDir = moveModule.curRealDir;
        m_MoveSpeed = 5f * Utils.GetDistance(owner.position, m_TargetPos);
    }

    public override void Update(float time, float deltaTime)
    {
        if (isMoveEnd)
        {
            return;
        }

        var owner = m_OwnerEntity;
        var next = owner.position + (m_TargetDir * m_MoveSpeed * deltaTime);
        if (Utils.GetDistanceEx(next, m_TargetPos) < ArriveEpsilon || Vector3.Dot(m_TargetPos - next, m_TargetDir) <= 0f)
        {
            owner.SetPosition(m_TargetPos, true);
            MoveAbort();
            return;
        }

        owner.SetPosition(next, true);
    }
}
