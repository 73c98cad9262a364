/*
 * Steps a character from copies of the last report. ExecuteMove reads direction, speed and point
 * from the move module, and Update works on those copies alone, so a newer report counts only
 * after another ExecuteMove. While m_MoveWithTarget is set, Update advances the copied point and
 * pulls the character towards it; once cleared, plain steps along the direction go on. Flying real
 * players bypass that flag.
 */
using System.Numerics;

/// <summary>
/// Dead-reckons another character along the server's reported motion and catches up with the reported point
/// (also advanced with the motion), so a character that lags moves at up to twice its speed until it is there.
/// A flying real player heads straight for the reported point instead. It never ends by itself.
/// </summary>
public sealed class OtherEntityMove(BaseMove.EMoveModeType mode, CharacterEntity owner) : BaseMove(mode, owner)
{
    private bool m_MoveWithTarget;
    private float m_MoveSpeed;
    private Vector3 m_MoveDir;
    private Vector3 m_CurTargetPos;
    private Vector3 m_CurTargetDir;

    public override void ExecuteMove()
    {
        base.ExecuteMove();
        var module = moveModule;
        m_MoveWithTarget = true;
        m_CurTargetDir = module.curRealDir;
        m_MoveDir = module.curRealDir;
        m_MoveSpeed = module.curRealSpeed;
        m_CurTargetPos = module.curRealPos;
        var owner = m_OwnerEntity;
        float distance = owner.isFlying ? Vector3.Distance(owner.position, m_CurTargetPos) : Utils.GetDistanceEx(owner.position, m_CurTargetPos);
        if (distance > C_FORCE_RESET_DIS)
        {
            owner.SetPosition(m_CurTargetPos, true);
            // After the snap there is no gap left to close, so Update starts with plain steps.
            m_MoveWithTarget = false;
        }
    }

    public override void Update(float time, float deltaTime)
    {
        var owner = m_OwnerEntity;
        if (owner.IsNpc())
        {
            owner.forward = m_CurTargetDir;
        }

        float step = m_MoveSpeed * deltaTime;
        var position = owner.position;
        var next = position + (m_MoveDir * step);
        bool realPlayer = owner.IsRealPlayer();
        if (realPlayer && owner.isFlying)
        {
            var reported = m_CurTargetPos;
            float toReported = Vector3.Distance(position, reported);
            if (toReported <= Vector3.Distance(position, next))
            {
                // Landing exactly on the point prevents overshoot; this branch never advances it,
                // so the player waits there.
                next = reported;
            }
            else if (toReported > 0f && !SameDirection(next - position, reported - position))
            {
                next = position + ((reported - position) * (step / toReported));
            }
        }
        else if (m_MoveWithTarget)
        {
            var advanced = m_CurTargetPos + (m_MoveDir * step);
            if (realPlayer && NavMeshManager.GetInstance().IsBlock(advanced, owner.pathLayer))
            {
                // Making both points equal to next gives a zero gap, so the plain step is taken
                // below and later updates test their own step for blocking.
                m_CurTargetPos = next;
                m_MoveWithTarget = false;
                advanced = next;
            }
            else
            {
                m_CurTargetPos = advanced;
            }

            float gap = Vector3.Distance(next, advanced);
            // Also keeps the division by gap below from reaching zero.
            if (gap < ArriveEpsilon || step >= gap)
            {
                owner.SetPosition(next, true);
                m_MoveWithTarget = false;
                return;
            }

            if (Vector3.Dot(m_CurTargetPos - next, m_MoveDir) <= 0f)
            {
                // The point is no longer ahead, so this is the last pull.
                m_MoveWithTarget = false;
            }

            // With a unit direction, step 0.1 and a point 2 ahead, the character moves 0.2 and the
            // gap shrinks to 1.9.
            next += (advanced - next) * (step / gap);
        }
        else if (realPlayer && NavMeshManager.GetInstance().IsBlock(next, owner.pathLayer))
        {
            return;
        }

        owner.SetPosition(next, true);
    }

    private static bool SameDirection(Vector3 a, Vector3 b)
    {
        // Normalizing a zero vector gives NaN, so zero lengths are settled first.
        if (a.LengthSquared() <= 0f || b.LengthSquared() <= 0f)
        {
            return a.LengthSquared() <= 0f && b.LengthSquared() <= 0f;
        }

        return Vector3.Distance(Vector3.Normalize(a), Vector3.Normalize(b)) < 1e-4f;
    }
}
