using Tovrin.Common;

/// <summary>
/// Effects attached to actors. Starts nothing until the attached effects are built: a start answers 0 (nothing
/// started) and removing or switching an effect has nothing to act on.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The callers' signatures; the effects read them once they exist.")]
public class AttachedFxManager : Singleton<AttachedFxManager>
{
    public void RemoveActorFx(ActorInstance? actor) => _ = actor;

    /// <summary>Starts a configured effect on an actor; its runtime id, 0 when nothing started.</summary>
    public int AddFxByEffectID4Actor(int effectId, ActorInstance? actor, EFxType type, float delay, int layer) => 0;

    /// <summary>Starts an animation-effect set on an actor; the first runtime id, 0 when nothing started.</summary>
    public int AddFxByAnimationID4ActorByID(int animationFxId, ActorInstance? actor, EFxType type, float delay, int layer, bool playAudio) => 0;

    /// <summary>Starts a configured effect on an entity's actor; its runtime id, 0 when nothing started.</summary>
    public int AddFxByEffectID4EntityByID(int effectId, int entityId, float delay, bool is_ui) => 0;

    public void RemoveActorFxByRuntimeID(int runtimeId)
    {
    }

    public void SetEfectActive(int runtimeId, bool active)
    {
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

    public override void Clear()
    {
    }
}
