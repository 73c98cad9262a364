using Tovrin.Engine;

namespace Tovrin.Net;

/// <summary>The HTTP side's process-wide state: the request hosts, the download manager, the service addresses and the remembered keys.</summary>
internal abstract class HttpStatics : StateOwner<HttpStatics>;
