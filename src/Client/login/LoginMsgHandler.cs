namespace Tovrin.MsgHandle;

/// <summary>The compiled handler of the login-phase messages. Registers nothing until the login flow is built.</summary>
public class LoginMsgHandler : MsgHandlerBase
{
    public override void RegisterMsgHandler()
    {
    }
}
