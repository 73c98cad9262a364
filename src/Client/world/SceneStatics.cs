using Tovrin.Engine;

/// <summary>The game world's process-wide state: the scene flow and the camera.</summary>
internal abstract class SceneStatics : StateOwner<SceneStatics>;
