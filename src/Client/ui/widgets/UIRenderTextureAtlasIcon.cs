using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// Shows one icon by name from its group's run-time atlas through the raw image on its object. The run-time
/// atlas is not built yet: the icon keeps the name it was asked to show, for the atlas to draw once it exists.
/// </summary>
public sealed class UIRenderTextureAtlasIcon : Component
{
    public string iconName { get; private set; } = string.Empty;

    /// <summary>The atlas group the icon takes its pictures from.</summary>
    public string atlasGroup { get; private set; } = string.Empty;

    public void SetIcon(string? name) => iconName = name ?? string.Empty;

    /// <summary>Switches to another atlas group and shows the icon from it again.</summary>
    public void SetAtlasGroup(string? group) => atlasGroup = group ?? string.Empty;

    public void Clear() => iconName = string.Empty;

    /// <summary>Whether the icon's raw image catches the pointer.</summary>
    public void SetRaycastTarget(bool on)
    {
        if (GetComponent<RawImage>() is { } image)
        {
            image.RaycastTarget = on;
        }
    }
}
