using Tovrin.Engine;

namespace Tovrin.Common;

/// <summary>The core's process-wide state: the singletons of every family, the manager lists, the facade, the timers, the game root's flags, the script port and the scripts' notifications.</summary>
internal abstract class CoreStatics : StateOwner<CoreStatics>;
