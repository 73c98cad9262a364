namespace Tovrin.MsgHandle;

/// <summary>The compiled handler of the flight messages. Registers nothing until flight is built.</summary>
public class FlyMsgHandler : MsgHandlerBase
{
    public override void RegisterMsgHandler()
    {
    }
}
