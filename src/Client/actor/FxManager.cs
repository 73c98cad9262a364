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

    /// <summary>Effect keys handed to <see cref="PreloadRes"/>, in order; effects are not loaded until they exist.</summary>
    internal List<(string Key, EFxResPreloadType Type)> PreloadRequests { get; } = [];

    public void PreloadRes(string key, EFxResPreloadType type)
    {
        if (!string.IsNullOrEmpty(key))
        {
            PreloadRequests.Add((key, type));
        }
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
