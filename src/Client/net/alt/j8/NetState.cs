namespace J8Network;

/// <summary>The state of a connection. The values are powers of two, but one holds at a time.</summary>
public enum NetState
{
    NS_Null = 0,

    /// <summary>A connect is under way.</summary>
    State_Initialized = 1,
    State_Connected = 2,
    State_ConnectFailed = 4,
    State_DisconTimeout = 8,

    /// <summary>The peer closed: a receive returned no bytes.</summary>
    State_DisconRecvErr1 = 16,

    /// <summary>A receive failed (or a frame could not be cut).</summary>
    State_DisconRecvErr2 = 32,

    /// <summary>A send failed.</summary>
    State_DisconSendErr1 = 64,
    State_DisconSendErr2 = 128,

    /// <summary>Closed by the client.</summary>
    State_ClientClose = 256,
    State_Disonnected = 1024,
}
