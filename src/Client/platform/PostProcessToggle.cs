/// <summary>The post-processing switch. Only the start-up switch exists until post-processing is built.</summary>
public class PostProcessToggle
{
    public static bool s_enable_destroy;
}
