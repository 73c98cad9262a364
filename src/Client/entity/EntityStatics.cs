using Tovrin.Engine;

/// <summary>The entities' process-wide state.</summary>
internal abstract class EntityStatics : StateOwner<EntityStatics>;
