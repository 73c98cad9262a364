namespace GameBase;

/// <summary>The worker of one message id and one contract type: decodes each body once and calls every callback with that one object.</summary>
public sealed class SerializationWorker<T> : ISerilization
{
    private readonly List<System.Action<int, T?>?> callBacks = [];
    private int msgId;
    private MemoryStream? ms;

    public int MsgId => msgId;

    /// <summary>The stream of the last decode.</summary>
    public MemoryStream? LastStream => ms;

    public void Init(int id)
    {
        msgId = id;
        callBacks.Clear();
    }

    public void AddCallBack(System.Action<int, T?> callback) => callBacks.Add(callback);

    /// <summary>Decodes the body (an empty one gives no message) and calls back in registration order; a decoding error reaches the caller.</summary>
    public void OnDataArrived(byte[]? data)
    {
        T? message = default;
        if (data is { Length: > 0 })
        {
            ms = new MemoryStream(data, writable: false);
            message = (T?)PBProto.ContractModel.Model.Deserialize(ms, null, typeof(T));
        }

        SerializationManager.OnReceiveForDebug?.Invoke(msgId, message);
        var count = callBacks.Count;
        for (var i = 0; i < count && i < callBacks.Count; i++)
        {
            callBacks[i]?.Invoke(msgId, message);
        }
    }
}
