using Tovrin.Engine;

/// <summary>The combat side's process-wide state: skill slots and buff checks.</summary>
internal abstract class CombatStatics : StateOwner<CombatStatics>;
