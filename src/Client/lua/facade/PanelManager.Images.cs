using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>Pictures (images, atlas icons, atlas sprites), progress bars and dropdowns.</summary>
public static partial class PanelManager
{
    public static void SetImageGray(LuaBehaviour? lua, int compid, bool state) => UGUISprite.SetGray(lua?.GetImageById(compid), state);

    /// <summary>"simple", "sliced", "tiled" or "filled", exactly; any other name is simple.</summary>
    public static void SetImageType(LuaBehaviour? lua, int compid, string? type)
    {
        if (lua?.GetImageById(compid) is { } image)
        {
            image.Type = type switch
            {
                "sliced" => Image.ImageType.Sliced,
                "tiled" => Image.ImageType.Tiled,
                "filled" => Image.ImageType.Filled,
                _ => Image.ImageType.Simple,
            };
        }
    }

    /// <summary>Sets the colour from channels 0 to 255.</summary>
    public static void SetImageColor(LuaBehaviour? lua, int compid, int r, int g, int b, int a)
    {
        if (lua?.GetImageById(compid) is { } image)
        {
            image.Color = new Color(r / 255f, g / 255f, b / 255f, a / 255f);
        }
    }

    public static void SetImageFillAmount(LuaBehaviour? lua, int compid, float fillAmount)
    {
        if (lua?.GetImageById(compid) is { } image)
        {
            image.FillAmount = fillAmount;
        }
    }

    public static void SetImageIcon(LuaBehaviour? lua, int compid, string? icon)
    {
        if (!string.IsNullOrEmpty(icon))
        {
            lua?.GetRenderTextureAtlasIconById(compid)?.SetIcon(icon);
        }
    }

    public static void SetAtlasGroup(LuaBehaviour? lua, int compid, string? atlasGroup)
    {
        if (!string.IsNullOrEmpty(atlasGroup) && lua?.GetRenderTextureAtlasIconById(compid) is { } icon)
        {
            icon.atlasGroup = atlasGroup;
        }
    }

    public static void ClearImageIcon(LuaBehaviour? lua, int compid) => lua?.GetRenderTextureAtlasIconById(compid)?.ClearIcon();

    public static void SetSprite(LuaBehaviour? lua, int compid, string? spriteName)
    {
        if (!string.IsNullOrEmpty(spriteName))
        {
            lua?.GetSpriteById(compid)?.SetSprite(spriteName);
        }
    }

    public static void SetSpriteNativeSize(LuaBehaviour? lua, int compid) => lua?.GetSpriteById(compid)?.image?.SetNativeSize();

    public static void SetSpriteGray(LuaBehaviour? lua, int compid, bool state) => lua?.GetSpriteById(compid)?.SetGray(state);

    /// <summary>Sets the bar's value (it clamps to 0..1 and its trailing bar catches up); a negative value is ignored.</summary>
    public static void SetProgressbarValue(LuaBehaviour? lua, int compid, float value)
    {
        if (value >= 0f && lua?.GetProgressbarById(compid) is { } bar)
        {
            bar.value = value;
        }
    }

    /// <summary>Sets the number of bar layers; 0 is ignored.</summary>
    public static void SetProgressbarCount(LuaBehaviour? lua, int compid, int count)
    {
        if (count != 0 && lua?.GetProgressbarById(compid) is { } bar)
        {
            bar.count = count;
        }
    }

    /// <summary>Replaces the options; an index inside them becomes the caption and the selection.</summary>
    public static void InitDropdownValue(int pid, int compid, string[]? content, int index) => Lua(pid)?.InitDropdownView(compid, content, index);

    public static string GetCurDropdowmValue(int pid, int compid) => Lua(pid)?.GetDropdownById(compid)?.CaptionText?.Content ?? string.Empty;

    public static void SetDropdownEnable(int pid, int compid, bool enable) => Lua(pid)?.SetDropdownEnable(compid, enable);

    public static void SetDropdownValue(int pid, int compid, int value)
    {
        if (Lua(pid)?.GetDropdownById(compid) is { } dropdown)
        {
            dropdown.Value = value;
        }
    }

    public static void DropdownShow(int pid, int compid) => Lua(pid)?.GetDropdownById(compid)?.Show();

    /// <summary>
    /// Shows a picture file of the packaged (true) or downloaded (false) content folder in a raw image: at once
    /// when it is cached, else when it has loaded, provided the raw image still exists. The resource manager
    /// reads only inside those folders.
    /// </summary>
    public static void SetLocalRawImage(int pid, int compid, string? key, bool is_streamingAssets)
    {
        if (Lua(pid)?.GetRawImageById(compid) is not { } image)
        {
            return;
        }

        var cached = Tovrin.Common.ResourceManager.LoadTexture(key ?? string.Empty, is_streamingAssets, texture =>
        {
            if (image.IsAlive())
            {
                Show(image, texture);
            }
        });
        if (cached != null)
        {
            Show(image, cached);
        }
    }

    private static void Show(RawImage image, TextureAsset texture)
    {
        image.Enabled = true;
        image.Texture = texture;
    }
}
