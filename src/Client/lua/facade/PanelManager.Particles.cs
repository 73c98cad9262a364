/// <summary>UI particle effects for the scripts, each on a registered particle controller (control kind 23).</summary>
public static partial class PanelManager
{
    /// <summary>An empty name replays the controller's own effect from the start; a name plays that effect.</summary>
    public static void PlayUIParticle(LuaBehaviour? lua, int compid, string? name)
    {
        if (lua?.GetUIParticleControllerById(compid) is not { } fx)
        {
            return;
        }

        if (string.IsNullOrEmpty(name))
        {
            fx.Play(true);
        }
        else
        {
            fx.Play(name);
        }
    }

    public static void RemoveUIParticle(LuaBehaviour? lua, int compid) => lua?.GetUIParticleControllerById(compid)?.Stop();

    public static void ClearUIParticle(LuaBehaviour? lua, int compid) => lua?.GetUIParticleControllerById(compid)?.Clear();

    public static void PreloadUIParticle(LuaBehaviour? lua, int compid) => lua?.GetUIParticleControllerById(compid)?.PreloadFx();
}
