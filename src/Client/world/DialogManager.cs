using Tovrin.Common;

/// <summary>NPC dialogues. Until the world subsystem is built there is nothing to load.</summary>
public class DialogManager : Singleton<DialogManager>
{
    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }
}
