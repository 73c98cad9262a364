using Tovrin.Common;

/// <summary>Voice chat. The desktop build has no voice service: nothing to start.</summary>
public class VoiceManager : Singleton<VoiceManager>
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
