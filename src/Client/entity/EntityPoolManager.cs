using Tovrin.Common;

/// <summary>Entity pools; nothing to pool until the entity model is built.</summary>
public class EntityPoolManager : BaseSingle<EntityPoolManager>
{
    public override void OnInit() => isInited = true;
}
