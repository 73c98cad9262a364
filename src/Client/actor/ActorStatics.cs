using Tovrin.Engine;

/// <summary>The actors' process-wide state: effect levels, shadows and animator settings.</summary>
internal abstract class ActorStatics : StateOwner<ActorStatics>;
