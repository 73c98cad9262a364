using Tovrin.Common;

/// <summary>
/// Effects attached to actors. Holds nothing until the attached effects are built: removing an actor's effects
/// has nothing to remove.
/// </summary>
public class AttachedFxManager : Singleton<AttachedFxManager>
{
    public void RemoveActorFx(ActorInstance? actor) => _ = actor;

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
