using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>The resource caches' process-wide state: unload timing, texture and audio caches, effect and pool limits.</summary>
internal abstract class CacheStatics : StateOwner<CacheStatics>;
