using Tovrin.Engine;

/// <summary>The entities' process-wide state.</summary>
internal abstract class EntityWorld : World<EntityWorld>;
