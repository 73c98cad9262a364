using Tovrin.Common;

/// <summary>
/// Effects attached to actors. Until the attached effects are built, starting an animation-effect set on an
/// entity hands out runtime ids and keeps which set each one belongs to, and destroying one forgets it; nothing
/// is drawn.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The callers' signatures; the effects read them once they exist.")]
public class AttachedFxManager : Singleton<AttachedFxManager>
{
    private readonly Dictionary<int, (int FxID, int EntityID, EFxType Type)> m_Running = [];
    private int m_NextRuntimeID;

    /// <summary>The effects running now: runtime id → the set, the entity and the kind.</summary>
    internal IReadOnlyDictionary<int, (int FxID, int EntityID, EFxType Type)> running => m_Running;

    /// <summary>Starts an animation-effect set on an entity's actor; the runtime ids of what started.</summary>
    public int[] AddFxByAnimationID4EntityByID(int fxID, int entityID, float delayTime, bool isSkill, bool isHit, EFxType fxType)
    {
        if (fxID <= 0)
        {
            return [];
        }

        var id = ++m_NextRuntimeID;
        m_Running[id] = (fxID, entityID, fxType);
        return [id];
    }

    public void DestoryAttachedFx(int runtimeID, float delayTime) => m_Running.Remove(runtimeID);

    public void RemoveActorFx(ActorInstance? actor) => _ = actor;

    /// <summary>Starts a configured effect on an actor; its runtime id, 0 when nothing started.</summary>
    public int AddFxByEffectID4Actor(int effectId, ActorInstance? actor, EFxType type, float delay, int layer) => 0;

    /// <summary>Starts an animation-effect set on an actor; the first runtime id, 0 when nothing started.</summary>
    public int AddFxByAnimationID4ActorByID(int animationFxId, ActorInstance? actor, EFxType type, float delay, int layer, bool playAudio) => 0;

    /// <summary>Starts a configured effect on an entity's actor; its runtime id, 0 when nothing started.</summary>
    public int AddFxByEffectID4EntityByID(int effectId, int entityId, float delay, bool is_ui) => 0;

    public void RemoveActorFxByRuntimeID(int runtimeId) => m_Running.Remove(runtimeId);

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
