using Tovrin.Engine;

/// <summary>The shared protocol's process-wide state: the config databases, the keys and the net settings.</summary>
internal abstract class ProtocolStatics : StateOwner<ProtocolStatics>;
