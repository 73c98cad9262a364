using Tovrin.Engine;

/// <summary>The updater's process-wide state: versions, the update mode and the partial install.</summary>
internal abstract class UpdateWorld : World<UpdateWorld>;
