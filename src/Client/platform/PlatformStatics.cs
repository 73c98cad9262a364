using Tovrin.Engine;

/// <summary>The platform services' process-wide state: device, channel SDK, power and store settings.</summary>
internal abstract class PlatformStatics : StateOwner<PlatformStatics>;
