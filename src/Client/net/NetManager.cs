using Tovrin.Common;

namespace Tovrin.Net;

/// <summary>The connection manager. Until the network layer is built there is no connection: only the switches exist.</summary>
public class NetManager : ComponentSingleton<NetManager>
{
    public bool autoReconnect { get; private set; }

    public void SetAutoReconnectFlag(bool flag) => autoReconnect = flag;
}
