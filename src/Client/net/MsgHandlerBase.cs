using ProtoBuf;
using Tovrin.Net;

namespace Tovrin.MsgHandle;

/// <summary>Base of the compiled message handlers: stateless objects that register typed callbacks once.</summary>
public abstract class MsgHandlerBase
{
    protected MsgHandlerBase()
    {
    }

    public abstract void RegisterMsgHandler();

    /// <summary>Queues any record under <paramref name="id"/>; true whether or not it was queued.</summary>
    protected static bool SendToServer<T>(int id, T message)
        where T : class, IExtensible
    {
        NetManager.GetInstance().Send(id, message);
        return true;
    }
}
