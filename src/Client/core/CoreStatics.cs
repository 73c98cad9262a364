using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>The core's process-wide state: the singletons of every family, the manager lists, the facade, the timers and the game root's flags.</summary>
internal abstract class CoreStatics : StateOwner<CoreStatics>;
