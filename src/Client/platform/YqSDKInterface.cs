/// <summary>The bridge to the channel SDK. The desktop build has no channel SDK: starting it does nothing.</summary>
public class YqSDKInterface
{
    public static YqSDKInterface Instance { get; } = new();

    public void Init()
    {
    }

    public void InitAppkey()
    {
    }
}
