/// <summary>Dying and lying dead: only a knock-up or a knock-down cuts it while the character is dead; revival ends it.</summary>
public class AnimatorDeadState(IAnimatorStateEntity entity, AnimatorStateManager manager) : AnimatorStateBase(entity, manager)
{
    public override AnimatorStateType GetStateType() => AnimatorStateType.Dead;

    public override bool TryBreak(int nextState) => IsKnock(nextState) || !m_Entity.IsDead();

    public override bool TryForceBreak(int nextState) => IsKnock(nextState);

    public override bool IsOver() => !m_Entity.IsDead();

    private static bool IsKnock(int state) => state is (int)EAniStateType.GetHit_Fly or (int)EAniStateType.GetHit_Down;
}
