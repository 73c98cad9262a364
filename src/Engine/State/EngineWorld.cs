namespace Tovrin.Engine;

/// <summary>
/// The engine's own process-wide state: the scene, the frame loop, time, input, routines, the folders and the
/// preferences. <c>EngineWorld.Reset()</c> resets the engine alone; <see cref="Worlds.ResetAll"/> resets the game's
/// worlds too.
/// </summary>
public abstract class EngineWorld : World<EngineWorld>;
