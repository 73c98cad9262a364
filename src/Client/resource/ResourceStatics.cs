using Tovrin.Engine;

/// <summary>The resource pipeline's process-wide state: the load type, the folders, the loader pools and limits.</summary>
internal abstract class ResourceStatics : StateOwner<ResourceStatics>;
