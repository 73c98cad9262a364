namespace Tovrin.MsgHandle;

/// <summary>The compiled handler of the dropped-item messages. Registers nothing until the drop entities is built.</summary>
public class PropsMsgHandler : MsgHandlerBase
{
    public override void RegisterMsgHandler()
    {
    }
}
