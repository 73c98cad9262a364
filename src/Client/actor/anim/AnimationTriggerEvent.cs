using Tovrin.Engine;

/// <summary>Forwards a level-up clip event of its object's clips to the scripts.</summary>
public class AnimationTriggerEvent : Component, IAnimationEventReceiver
{
    public const string LevelUpFunction = "OnLevelUpEvent";

    public void OnLevelUpEvent() => ScriptCalls.CallMethod("CallMethodFromHost", "PlayLevelUpEffect");

    void IAnimationEventReceiver.OnAnimationEvent(in AnimationEvent animationEvent, AnimationClip clip)
    {
        if (animationEvent.FunctionName == LevelUpFunction)
        {
            OnLevelUpEvent();
        }
    }
}
