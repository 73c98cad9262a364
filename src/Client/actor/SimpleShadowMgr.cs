using Tovrin.Engine;

/// <summary>Blob shadows under characters. Until the actor visuals are built it only keeps whether they are shown.</summary>
public static class SimpleShadowMgr
{
    private static readonly Owned<bool> s_isShow = ActorWorld.Own(false);

    public static bool isShow { get => s_isShow.Value; private set => s_isShow.Value = value; }

    public static void ShowShadow(bool show) => isShow = show;
}
