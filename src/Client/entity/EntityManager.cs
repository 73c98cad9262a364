using Tovrin.Common;

/// <summary>The entities in view. None exist until the entity model is built, so the per-frame update has nothing to do.</summary>
public class EntityManager : Singleton<EntityManager>
{
    /// <summary>The local player; none until the entity model places one.</summary>
    public PlayerEntity? userEntity { get; internal set; }

    public void UpdateAllEntities(float time, float deltaTime)
    {
        _ = time;
        _ = deltaTime;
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
