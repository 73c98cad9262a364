using Tovrin.Common;

/// <summary>
/// Animation-effect sets played on entities (a state, effects and sounds together). Until they are built a set is
/// only remembered as played.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The callers' signature; the sets read them once they exist.")]
public class AnimationFxManager : Singleton<AnimationFxManager>
{
    private readonly List<(int EntityID, int AnimationFxID)> m_Played = [];

    /// <summary>The sets played so far, oldest first.</summary>
    internal IReadOnlyList<(int EntityID, int AnimationFxID)> played => m_Played;

    public void PlayAnimationFxSetByID(int entityID, int animationFxId, bool needRePlayAnim, float duration, object? data, bool isSkill, bool playSound,
        bool playAction, bool isHit, float aniBeginTime)
    {
        if (animationFxId > 0)
        {
            m_Played.Add((entityID, animationFxId));
        }
    }

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear() => m_Played.Clear();
}
