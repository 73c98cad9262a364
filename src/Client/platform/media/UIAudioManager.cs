using Tovrin.Common;

/// <summary>The sounds of UI controls. Plays nothing until audio is built.</summary>
public class UIAudioManager : Singleton<UIAudioManager>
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
