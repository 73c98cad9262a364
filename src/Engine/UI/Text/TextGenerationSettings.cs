using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>How a text is laid out. Sizes and extents are in UI units; <see cref="ScaleFactor"/> (pixels per unit)
/// turns them into the pixels the layout runs in, so text stays sharp on a scaled canvas.</summary>
public struct TextGenerationSettings : IEquatable<TextGenerationSettings>
{
    public Font? Font;
    public Color Color;
    public int FontSize;
    public float LineSpacing;
    public bool RichText;
    public float ScaleFactor;
    public FontStyle FontStyle;
    public TextAnchor TextAnchor;
    public bool ResizeTextForBestFit;
    public int ResizeTextMinSize;
    public int ResizeTextMaxSize;
    public HorizontalWrapMode HorizontalOverflow;
    public VerticalWrapMode VerticalOverflow;

    /// <summary>The rectangle's size in UI units.</summary>
    public Vector2 GenerationExtents;
    public Vector2 Pivot;

    public readonly bool Equals(TextGenerationSettings other) =>
        ReferenceEquals(Font, other.Font) && Color == other.Color && FontSize == other.FontSize && LineSpacing == other.LineSpacing
        && RichText == other.RichText && ScaleFactor == other.ScaleFactor && FontStyle == other.FontStyle && TextAnchor == other.TextAnchor
        && ResizeTextForBestFit == other.ResizeTextForBestFit && ResizeTextMinSize == other.ResizeTextMinSize
        && ResizeTextMaxSize == other.ResizeTextMaxSize && HorizontalOverflow == other.HorizontalOverflow
        && VerticalOverflow == other.VerticalOverflow && GenerationExtents == other.GenerationExtents && Pivot == other.Pivot;

    public override readonly bool Equals(object? obj) => obj is TextGenerationSettings other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(Font, FontSize, GenerationExtents, TextAnchor, RichText, ScaleFactor);

    public static bool operator ==(TextGenerationSettings a, TextGenerationSettings b) => a.Equals(b);

    public static bool operator !=(TextGenerationSettings a, TextGenerationSettings b) => !a.Equals(b);
}
