using Tovrin.Engine;

/// <summary>
/// The operations the scripts call on the host that have no facade of their own, one partial file per family.
/// Entity operations look their character up by id and do nothing when it is not in view.
/// </summary>
public static partial class CallHostFromLua
{
    private static CharacterEntity? Character(int entityID) => EntityManager.GetInstance().GetEntity<CharacterEntity>(entityID);

    /// <summary>The scripts report the screen notch: a positive offset insets the notch-sensitive panels, 0 or less clears it.</summary>
    public static void SetLiuHaiPingOffset(int offset) => ScreenAdapterManager.SetLiuHaiPingInfo(offset);

    /// <summary>Shows the loading screen's debug panel, when both exist.</summary>
    public static void ShowDebugInfos()
    {
        if (UILoadingPanel.s_Instance is { } loading && loading.IsAlive() && loading.m_DebugPanel.IsAlive())
        {
            loading.m_DebugPanel.ShowDebugInfos();
        }
    }
}
