namespace Tovrin.MsgHandle;

/// <summary>The compiled handler of the scene and entity messages. Registers nothing until the entity model is built.</summary>
public class EntityMsgHandler : MsgHandlerBase
{
    public override void RegisterMsgHandler()
    {
    }
}
