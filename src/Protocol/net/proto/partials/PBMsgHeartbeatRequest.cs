namespace PBProto;

// The heartbeat request goes out every few seconds for as long as the game runs; its sender reuses one record, handed
// back once encoded.
public partial class PBMsgHeartbeatRequest : IReusableMessage
{
    /// <summary>Where the record goes once its frame is encoded; none for a record nobody reuses.</summary>
    public Action<PBMsgHeartbeatRequest>? ReturnTo { get; set; }

    public void OnEncoded() => ReturnTo?.Invoke(this);
}
