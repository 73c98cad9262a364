using Tovrin.Engine;

/// <summary>The login road's process-wide state: the server lists, the device and channel reports and what the servers sent at entry.</summary>
internal abstract class LoginStatics : StateOwner<LoginStatics>;
