namespace Tovrin.MsgHandle;

/// <summary>The compiled handler of the fight messages. Registers nothing until combat is built.</summary>
public class FightMsgHandler : MsgHandlerBase
{
    public override void RegisterMsgHandler()
    {
    }
}
