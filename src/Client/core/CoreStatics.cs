using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>The core's process-wide state: the singletons of every family, the manager lists, the facade, the timers, the game root's flags and the script port.</summary>
internal abstract class CoreStatics : StateOwner<CoreStatics>;
