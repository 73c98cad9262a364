namespace PBProto;

// The local player's move reports go out many times a second; their records are pooled by the sender and come
// back once encoded.
public partial class PBMsgSceneEntityMoveReport : IReusableMessage
{
    /// <summary>Where the record goes once its frame is encoded; none for a record nobody pools.</summary>
    public Action<PBMsgSceneEntityMoveReport>? ReturnTo { get; set; }

    public void OnEncoded() => ReturnTo?.Invoke(this);
}
