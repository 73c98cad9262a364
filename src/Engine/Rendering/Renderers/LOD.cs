namespace Tovrin.Engine;

/// <summary>
/// One level of a <see cref="LODGroup"/>: its renderers show while the group's height on screen (a fraction of
/// the view's height) is at least <see cref="ScreenRelativeTransitionHeight"/>.
/// </summary>
/// <remarks>Copied with each clone, so a cloned group shows the clone's renderers, not the template's.</remarks>
[ClonedByValue]
public struct LOD
{
    public LOD(float screenRelativeTransitionHeight, Renderer[] renderers)
    {
        this.ScreenRelativeTransitionHeight = screenRelativeTransitionHeight;
        this.Renderers = renderers;
    }

    public float ScreenRelativeTransitionHeight;

    public Renderer[] Renderers;
}
