/*
 * Requests a simple character model for the slot, keeps a live one on repeated calls, and adds the
 * shadow once the model is attached.
 */
using Tovrin.Engine;

/// <summary>A cutscene actor built from one simple model template.</summary>
public class CutsceneNpc : CutsceneActor
{
    public override bool CreateActorObj()
    {
        if (m_CharacterInstance.IsAlive())
        {
            return true;
        }

        m_LoadResFail = false;
        var model = ActorManager.GetInstance().GetSimpleCharacterInstance(new SimpleCharacterResInfo(m_ActorResName, animatorName),
            AnimatorCullingMode.AlwaysAnimate, false, EActorPriorityType.EActorPriority_Story);
        // For a missing model Attach sets m_LoadResFail, which makes isLoaded true.
        if (!Attach(model))
        {
            return false;
        }

        CreateShadow();
        return true;
    }
}
