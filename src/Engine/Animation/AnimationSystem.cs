namespace Tovrin.Engine;

/// <summary>
/// The players that take part in the frame: every enabled <see cref="Animator"/> and <see cref="Animation"/> on an
/// active object, stepped once per frame by the engine loop after Update and the routines, before LateUpdate, so
/// late-update code sees the frame's pose. They join on enable and leave on disable; removal swaps the last one into
/// the hole, so both are constant time.
/// </summary>
internal static class AnimationSystem
{
    private static readonly List<Animator> s_animators = new(64);
    private static readonly List<Animation> s_animations = new(16);

    public static int AnimatorCount => s_animators.Count;

    public static void Add(Animator animator)
    {
        if (animator.m_systemIndex < 0)
        {
            animator.m_systemIndex = s_animators.Count;
            s_animators.Add(animator);
        }
    }

    public static void Remove(Animator animator)
    {
        int index = animator.m_systemIndex;
        if (index < 0)
        {
            return;
        }

        var moved = s_animators[^1];
        s_animators[index] = moved;
        moved.m_systemIndex = index;
        s_animators.RemoveAt(s_animators.Count - 1);
        animator.m_systemIndex = -1;
    }

    public static void Add(Animation animation)
    {
        if (animation.m_systemIndex < 0)
        {
            animation.m_systemIndex = s_animations.Count;
            s_animations.Add(animation);
        }
    }

    public static void Remove(Animation animation)
    {
        int index = animation.m_systemIndex;
        if (index < 0)
        {
            return;
        }

        var moved = s_animations[^1];
        s_animations[index] = moved;
        moved.m_systemIndex = index;
        s_animations.RemoveAt(s_animations.Count - 1);
        animation.m_systemIndex = -1;
    }

    /// <summary>Steps every player by the frame's game time; one that throws is logged and the others go on.</summary>
    public static void Update(float deltaTime)
    {
        for (int i = 0; i < s_animators.Count; i++)
        {
            try
            {
                s_animators[i].Evaluate(deltaTime);
            }
            catch (Exception e)
            {
                Log.Error($"Animator on \"{s_animators[i].Owner.Name}\" failed", e);
            }
        }

        for (int i = 0; i < s_animations.Count; i++)
        {
            try
            {
                s_animations[i].Evaluate(deltaTime);
            }
            catch (Exception e)
            {
                Log.Error($"Animation on \"{s_animations[i].Owner.Name}\" failed", e);
            }
        }
    }

    public static void Reset()
    {
        foreach (var animator in s_animators)
        {
            animator.m_systemIndex = -1;
        }

        foreach (var animation in s_animations)
        {
            animation.m_systemIndex = -1;
        }

        s_animators.Clear();
        s_animations.Clear();
    }
}
