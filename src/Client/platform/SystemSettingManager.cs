using Tovrin.Common;

/// <summary>Settings handed to the scripts' settings screen; nothing to hand over until device grading exists.</summary>
public class SystemSettingManager : Singleton<SystemSettingManager>
{
    public void InitFixed()
    {
    }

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
