/// <summary>A character's animator. Only the start-up culling mode exists until animation control is built.</summary>
public class CharacterAnimator
{
    public static int s_AnimatorCullingMode;
}
