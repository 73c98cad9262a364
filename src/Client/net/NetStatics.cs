using Tovrin.Engine;

namespace Tovrin.Net;

/// <summary>The connection layer's process-wide state: live clients, the message tables and pools, the sequence seed and the net settings.</summary>
internal abstract class NetStatics : StateOwner<NetStatics>;
