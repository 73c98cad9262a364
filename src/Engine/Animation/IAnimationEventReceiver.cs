namespace Tovrin.Engine;

/// <summary>
/// A component that hears the clip events of the animator or legacy player on its own object. Each receiver gets
/// every event and picks the ones whose <see cref="AnimationEvent.FunctionName"/> it answers to.
/// </summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(in AnimationEvent animationEvent, AnimationClip clip);
}
