using System.Globalization;
using System.Numerics;
using ProtoBuf;
using Tovrin.Engine;

namespace Tovrin.Common.Config;

/// <summary>What a skill screen effect does with the caster's main target (<see cref="CfgSkillUIEffect.main_oper"/>).</summary>
public enum EMainOper
{
    None = 0,
    Rotation = 1,
}

// Repeated numbers are generated as arrays; every record starts with empty lists.
public partial class CfgSongshenConfig
{
    public CfgSongshenConfig() => gateway_id = [];
}

public partial class ConfUIScenePreLoad
{
    /// <summary>The backdrop names to load at start, in order; an empty name ends the list.</summary>
    public IEnumerable<string> PreloadNames => scenename.TakeWhile(name => !string.IsNullOrEmpty(name));
}

public partial class ConfEntityHeadInfoList
{
    /// <summary>Head-bar hide distance and icon factor while the config or its common section is missing.</summary>
    public const float DefaultCommonValue = 30;

    /// <summary>Head bars show only while the camera is nearer than this (world units).</summary>
    public static float GetHideDistance(ConfEntityHeadInfoList? config) => config?.common_info?.hide_distance ?? DefaultCommonValue;

    /// <summary>Head bars scale by the camera distance times this.</summary>
    public static float GetHeadIconFactor(ConfEntityHeadInfoList? config) => config?.common_info?.head_icon_factor ?? DefaultCommonValue;
}

public partial class CfgStyleConfig
{
    /// <summary>The first style with this name, or none.</summary>
    public CfgStyleInfo? GetStyle(string? name) => styleInfo.FirstOrDefault(style => style.name == name);
}

public partial class CfgFont
{
    /// <summary>The font size when a style names no font.</summary>
    public const int DefaultSize = 24;

    public bool HasGradient => !string.IsNullOrEmpty(upColor) || !string.IsNullOrEmpty(downColor);

    public bool HasOutline => !string.IsNullOrEmpty(outLineColor);

    /// <summary>
    /// A style colour: one leading character (usually "#") is skipped, then two hexadecimal digits each for red,
    /// green, blue and, when the text has at least nine characters, alpha. A channel whose digits are missing
    /// or not hexadecimal reads 255; an empty text is white.
    /// </summary>
    public static Color32 ParseColor(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return new Color32(255, 255, 255, 255);
        }

        var alpha = text.Length >= 9 ? Channel(text, 7) : (byte)255;
        return new Color32(Channel(text, 1), Channel(text, 3), Channel(text, 5), alpha);
    }

    private static byte Channel(string text, int start) =>
        start + 2 <= text.Length
            && byte.TryParse(text.AsSpan(start, 2), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value)
            ? value
            : (byte)255;
}

/// <summary>The icon of a floating combat text: a sprite of an atlas, its size and its offset.</summary>
public readonly record struct HeadInfoIcon(string atlas, string sprite, float width, float height, float offsetX, float offsetY);

public partial class ConfHeadInfo
{
    /// <summary>
    /// The icon written as "atlas:sprite:width:height:x:y"; any other number of parts, or a part that is not a
    /// number where one belongs, gives no icon (the rest of the row still applies).
    /// </summary>
    public bool TryGetIcon(out HeadInfoIcon result)
    {
        result = default;
        var parts = string.IsNullOrEmpty(icon) ? [] : icon.Split(':');
        if (parts.Length != 6)
        {
            return false;
        }

        Span<float> numbers = stackalloc float[4];
        for (var i = 0; i < 4; i++)
        {
            if (!float.TryParse(parts[i + 2], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]))
            {
                return false;
            }
        }

        result = new HeadInfoIcon(parts[0], parts[1], numbers[0], numbers[1], numbers[2], numbers[3]);
        return true;
    }
}

// UI model views and UI sounds keep no extension store, so they are declared here rather than generated.
[ProtoContract(Name = "CfgAvatarInfo")]
public sealed partial class CfgAvatarInfo
{
    [ProtoMember(1, Name = "id")]
    public int id { get; set; }

    [ProtoMember(2, Name = "isOpenShadow")]
    public bool isOpenShadow { get; set; }

    [ProtoMember(3, Name = "_shadow_lightDir")]
    public List<float> _shadow_lightDir { get; } = [];

    [ProtoMember(4, Name = "isOpenLight")]
    public bool isOpenLight { get; set; }

    [ProtoMember(5, Name = "_lightColor")]
    public int _lightColor { get; set; }

    [ProtoMember(6, Name = "_lightDir")]
    public List<float> _lightDir { get; } = [];

    [ProtoMember(7, Name = "intensity")]
    public float intensity { get; set; }

    [ProtoMember(8, Name = "bounceIntensity")]
    public float bounceIntensity { get; set; }

    [ProtoMember(9, Name = "renderOffsetX")]
    public float renderOffsetX { get; set; }

    [ProtoMember(10, Name = "headPerspectiveCamera")]
    public CfgCameraRenderInfo? headPerspectiveCamera { get; set; }

    [ProtoMember(11, Name = "halfPerspectiveCamera")]
    public CfgCameraRenderInfo? halfPerspectiveCamera { get; set; }

    [ProtoMember(12, Name = "fullPerspectiveCamera")]
    public CfgCameraRenderInfo? fullPerspectiveCamera { get; set; }

    [ProtoMember(13, Name = "modelPerspectiveCamera")]
    public CfgCameraModelData? modelPerspectiveCamera { get; set; }

    [ProtoMember(14, Name = "headOrthoGraphicCamera")]
    public CfgCameraRenderInfo? headOrthoGraphicCamera { get; set; }

    [ProtoMember(15, Name = "halfOrthoGraphicCamera")]
    public CfgCameraRenderInfo? halfOrthoGraphicCamera { get; set; }

    [ProtoMember(16, Name = "fullOrthoGraphicCamera")]
    public CfgCameraRenderInfo? fullOrthoGraphicCamera { get; set; }

    [ProtoMember(17, Name = "modelOrthoGraphicCamera")]
    public CfgCameraModelData? modelOrthoGraphicCamera { get; set; }
}

[ProtoContract(Name = "CfgCameraRenderInfo")]
public sealed partial class CfgCameraRenderInfo
{
    [ProtoMember(1, Name = "param")]
    public float param { get; set; }

    [ProtoMember(2, Name = "_pos")]
    public List<float> _pos { get; } = [];

    [ProtoMember(3, Name = "_rot")]
    public List<float> _rot { get; } = [];
}

[ProtoContract(Name = "CfgCameraModelData")]
public sealed partial class CfgCameraModelData
{
    [ProtoMember(1, Name = "_pos")]
    public List<float> _pos { get; } = [];

    [ProtoMember(2, Name = "_rot")]
    public List<float> _rot { get; } = [];

    [ProtoMember(3, Name = "_scale")]
    public List<float> _scale { get; } = [];

    [ProtoMember(4, Name = "size")]
    public float size { get; set; }
}

[ProtoContract(Name = "CfgUIAudioConfig")]
public sealed partial class CfgUIAudioConfig
{
    [ProtoMember(1, Name = "audio")]
    public List<CfgUIAudioInfo> audio { get; } = [];
}

[ProtoContract(Name = "CfgUIAudioInfo")]
public sealed partial class CfgUIAudioInfo
{
    [ProtoMember(1, Name = "audio_type")]
    public int audio_type { get; set; }

    [ProtoMember(2, Name = "audio_id")]
    public int audio_id { get; set; }
}

public sealed partial class CfgAvatarInfo
{
    /// <summary>The light colour, stored as 0xRRGGBBAA (red in the top byte).</summary>
    public Color32 lightColor
    {
        get => PackedColor.Unpack(_lightColor);
        set => _lightColor = PackedColor.Pack(value);
    }

    public Vector3 lightDir
    {
        get => FloatVector.Read(_lightDir);
        set => FloatVector.Write(_lightDir, value);
    }

    public Vector3 shadow_lightDir
    {
        get => FloatVector.Read(_shadow_lightDir);
        set => FloatVector.Write(_shadow_lightDir, value);
    }

    public override string ToString() => RecordText.Format(
        "[CfgAvatarInfo]{{id:{0}, isOpenShadow:{1}, shadow_lightDir:{2}, isOpenLight:{3}, lightColor:{4}, lightDir:{5}, intensity:{6}, bounceIntensity:{7}, renderOffsetX:{8}, headPerspectiveCamera:{9}, halfPerspectiveCamera:{10}, fullPerspectiveCamera:{11}, modelPerspectiveCamera:{12}, headOrthoGraphicCamera:{13}, halfOrthoGraphicCamera:{14}, fullOrthoGraphicCamera:{15}, modelOrthoGraphicCamera:{16}}}",
        id, isOpenShadow, shadow_lightDir, isOpenLight, lightColor, lightDir, intensity, bounceIntensity, renderOffsetX,
        headPerspectiveCamera, halfPerspectiveCamera, fullPerspectiveCamera, modelPerspectiveCamera,
        headOrthoGraphicCamera, halfOrthoGraphicCamera, fullOrthoGraphicCamera, modelOrthoGraphicCamera);
}

public sealed partial class CfgCameraRenderInfo
{
    public Vector3 pos
    {
        get => FloatVector.Read(_pos);
        set => FloatVector.Write(_pos, value);
    }

    public Vector3 rot
    {
        get => FloatVector.Read(_rot);
        set => FloatVector.Write(_rot, value);
    }

    public override string ToString() => RecordText.Format("[CfgCameraRenderInfo]{{param:{0}, pos:{1}, rot:{2}}}", param, pos, rot);
}

public sealed partial class CfgCameraModelData
{
    public Vector3 pos
    {
        get => FloatVector.Read(_pos);
        set => FloatVector.Write(_pos, value);
    }

    public Vector3 rot
    {
        get => FloatVector.Read(_rot);
        set => FloatVector.Write(_rot, value);
    }

    public Vector3 scale
    {
        get => FloatVector.Read(_scale);
        set => FloatVector.Write(_scale, value);
    }

    public override string ToString() =>
        RecordText.Format("[CfgCameraModelData]{{pos:{0}, rot:{1}, scale:{2}, size:{3}}}", pos, rot, scale, size);
}

public sealed partial class CfgUIAudioConfig
{
    public override string ToString() => RecordText.Format("[CfgUIAudioConfig]{{audio:{0}}}", RecordText.List(audio));
}

public sealed partial class CfgUIAudioInfo
{
    public override string ToString() => RecordText.Format("[CfgUIAudioInfo]{{audio_type:{0}, audio_id:{1}}}", audio_type, audio_id);
}
