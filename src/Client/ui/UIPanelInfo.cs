using Tovrin.Engine;

/// <summary>The run-time record of one panel. Only the start-up switch exists until the UI framework is built.</summary>
public class UIPanelInfo
{
    private static readonly Owned<bool> s_createInit = UiWorld.Own(false);

    /// <summary>Create panels when they are first registered (common setting <c>panel_create_init</c>).</summary>
    public static bool s_CreateInit { get => s_createInit.Value; set => s_createInit.Value = value; }
}
