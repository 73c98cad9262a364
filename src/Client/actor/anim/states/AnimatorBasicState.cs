/// <summary>The stand and move states.</summary>
public class AnimatorBasicState(IAnimatorStateEntity entity, AnimatorStateManager manager) : AnimatorStateBase(entity, manager)
{
    public override AnimatorStateType GetStateType() => AnimatorStateType.Basic;
}
