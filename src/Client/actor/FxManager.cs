using Tovrin.Common;

/// <summary>Effect instances. Only the effect level and modes exist until effects are built.</summary>
public class FxManager : Singleton<FxManager>
{
    public static int s_FxLevel;
    public static int s_UserFxMode;
    public static int s_UserFxPlayerCnt;

    public void UpdateAllDisable()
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
