namespace Tovrin.Engine;

/// <summary>
/// The players that take part in the frame: every enabled <see cref="Animator"/> and <see cref="Animation"/> on an
/// active object, stepped once per frame by the engine loop after Update and the routines, before LateUpdate, so
/// late-update code sees the frame's pose. They join on enable and leave on disable; removal swaps the last one into
/// the hole, so both are constant time.
/// </summary>
internal static class AnimationSystem
{
    private static readonly Owned<List<Animator>> s_animatorList = EngineStatics.OwnNew(static () => new List<Animator>(64), Forget);
    private static readonly Owned<List<Animation>> s_animationList = EngineStatics.OwnNew(static () => new List<Animation>(16), Forget);

    private static List<Animator> Animators => s_animatorList.Value;

    private static List<Animation> Animations => s_animationList.Value;

    public static int AnimatorCount => Animators.Count;

    public static void Add(Animator animator)
    {
        if (animator.m_systemIndex < 0)
        {
            animator.m_systemIndex = Animators.Count;
            Animators.Add(animator);
        }
    }

    public static void Remove(Animator animator)
    {
        int index = animator.m_systemIndex;
        if (index < 0)
        {
            return;
        }

        var moved = Animators[^1];
        Animators[index] = moved;
        moved.m_systemIndex = index;
        Animators.RemoveAt(Animators.Count - 1);
        animator.m_systemIndex = -1;
    }

    public static void Add(Animation animation)
    {
        if (animation.m_systemIndex < 0)
        {
            animation.m_systemIndex = Animations.Count;
            Animations.Add(animation);
        }
    }

    public static void Remove(Animation animation)
    {
        int index = animation.m_systemIndex;
        if (index < 0)
        {
            return;
        }

        var moved = Animations[^1];
        Animations[index] = moved;
        moved.m_systemIndex = index;
        Animations.RemoveAt(Animations.Count - 1);
        animation.m_systemIndex = -1;
    }

    /// <summary>Steps every player by the frame's game time; one that throws is logged and the others go on.</summary>
    public static void Update(float deltaTime)
    {
        for (int i = 0; i < Animators.Count; i++)
        {
            try
            {
                Animators[i].Evaluate(deltaTime);
            }
            catch (Exception e)
            {
                Log.Error($"Animator on \"{Animators[i].Owner.Name}\" failed", e);
            }
        }

        for (int i = 0; i < Animations.Count; i++)
        {
            try
            {
                Animations[i].Evaluate(deltaTime);
            }
            catch (Exception e)
            {
                Log.Error($"Animation on \"{Animations[i].Owner.Name}\" failed", e);
            }
        }
    }

    /// <summary>A reset leaves the players outside, so one enabled again joins afresh.</summary>
    private static void Forget<T>(List<T> players)
        where T : Component
    {
        foreach (var player in players)
        {
            switch (player)
            {
                case Animator animator:
                    animator.m_systemIndex = -1;
                    break;
                case Animation animation:
                    animation.m_systemIndex = -1;
                    break;
            }
        }
    }
}
