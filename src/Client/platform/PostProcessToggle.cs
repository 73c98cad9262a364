using Tovrin.Engine;

/// <summary>The post-processing switch. Only the start-up switch exists until post-processing is built.</summary>
public class PostProcessToggle
{
    private static readonly Owned<bool> s_enableDestroy = PlatformWorld.Own(false);

    public static bool s_enable_destroy { get => s_enableDestroy.Value; set => s_enableDestroy.Value = value; }
}
