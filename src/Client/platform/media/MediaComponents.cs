using Tovrin.Engine;

/// <summary>The sound and video components templates may carry.</summary>
public static class MediaComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<UIPlaySound>();
        ComponentRegistry.Register<ObjAudioSetting>();
        ComponentRegistry.Register<UIVideoPanel>();
        ComponentRegistry.Register<VideoMgr>();
    }
}
