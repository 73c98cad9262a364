using Tovrin.Engine;

/// <summary>A character's animator. Only the start-up culling mode exists until animation control is built.</summary>
public class CharacterAnimator
{
    private static readonly Owned<int> s_animatorCullingMode = ActorWorld.Own(0);

    public static int s_AnimatorCullingMode { get => s_animatorCullingMode.Value; set => s_animatorCullingMode.Value = value; }
}
