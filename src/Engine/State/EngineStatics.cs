namespace Tovrin.Engine;

/// <summary>
/// The engine's own process-wide state: the scene, the frame loop, time, input, routines, the folders and the
/// preferences. <c>EngineStatics.Reset()</c> resets the engine alone; <see cref="StateOwners.ResetAll"/> resets the game's
/// state owners too.
/// </summary>
public abstract class EngineStatics : StateOwner<EngineStatics>;
