using System.Numerics;

/// <summary>
/// Walks the character towards the point the client wants (the local player, its pet, path following, the
/// fly-skill dash). The local player's long steps are cut into report-sized pieces, each reported, so the server
/// never sees it cover more than <see cref="BaseMove.C_SERVER_CHECK_MOVE_DIS"/> between two reports.
/// </summary>
public sealed class ManualMove(BaseMove.EMoveModeType mode, CharacterEntity owner) : BaseMove(mode, owner)
{
    /// <summary>How far any other mover may go in one piece.</summary>
    private const float OtherFirstChunk = 20f;

    private Vector3 m_MoveDir;

    public override void ExecuteMove()
    {
        base.ExecuteMove();
        m_MoveDir = moveModule.curClientMoveDir;
        if (DistanceTo(moveModule.curClientWantPos) < ArriveEpsilon)
        {
            MoveAbort();
        }
    }

    public override void Update(float time, float deltaTime)
    {
        if (isMoveEnd)
        {
            return;
        }

        var owner = m_OwnerEntity;
        if (!owner.CanManualMove(false))
        {
            MoveAbort();
            return;
        }

        var wanted = moveModule.curClientWantPos;
        float e = DistanceTo(wanted);
        if (e < ArriveEpsilon)
        {
            MoveAbort();
            return;
        }

        float step = moveModule.movingSpeed * deltaTime;
        // What is left before the next report is due; nothing when one is overdue (no body to report from yet),
        // never less: a negative piece would throw the player backwards and the loop below would never end.
        float chunk = owner.IsUser() ? MathF.Max(0f, C_SERVER_CHECK_MOVE_DIS - owner.GetSumDistance()) : OtherFirstChunk;
        var p = wanted;
        var start = owner.position;
        if (e > step)
        {
            p = start + ((wanted - start) * (step / e));
            // In flight measured in three dimensions, as the reports' distance is: a climb is a move too.
            e = DistanceTo(p);
        }

        if (!owner.isFlying && NavMeshManager.GetInstance().IsBlock(p, owner.pathLayer))
        {
            // Off the mesh: wait here, the move stays asked for.
            return;
        }

        if (chunk > e)
        {
            owner.SetPosition(p, true);
            return;
        }

        while (e > 0f)
        {
            if (chunk > 0f)
            {
                owner.SetPosition(owner.position + (m_MoveDir * chunk), true);
            }

            owner.SendMoveReport(true);
            e -= chunk;
            chunk = C_SERVER_CHECK_MOVE_DIS;
            if (e < C_SERVER_CHECK_MOVE_DIS)
            {
                break;
            }
        }

        if (e > 0f)
        {
            owner.SetPosition(owner.position + (m_MoveDir * e), true);
        }
    }
}
