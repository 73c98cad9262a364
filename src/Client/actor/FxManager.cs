using Tovrin.Common;

/// <summary>Effect instances. Only the effect level and modes exist until effects are built.</summary>
public class FxManager : Singleton<FxManager>
{
    public static int s_FxLevel;
    public static bool s_UserFxMode;
    public static int s_UserFxPlayerCnt;

    public bool cacheUserSkillFx { get; private set; }

    public void UpdateAllDisable()
    {
    }

    public void SetCacheUserSkillFx(bool cache) => cacheUserSkillFx = cache;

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
