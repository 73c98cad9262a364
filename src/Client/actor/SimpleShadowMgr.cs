/// <summary>Blob shadows under characters. Until the actor visuals are built it only keeps whether they are shown.</summary>
public static class SimpleShadowMgr
{
    public static bool isShow { get; private set; }

    public static void ShowShadow(bool show) => isShow = show;

    internal static void ResetForTests() => isShow = false;
}
