using System.Globalization;
using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// An axis-aligned rectangle by its minimum corner and size (y up, as in UI space). A negative size is kept as
/// given; <see cref="XMin"/> and <see cref="XMax"/> read the edges whichever way round they are.
/// </summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public static readonly Rect Zero = default;

    public Rect(Vector2 position, Vector2 size)
        : this(position.X, position.Y, size.X, size.Y)
    {
    }

    public Vector2 Position => new(X, Y);

    public Vector2 Size => new(Width, Height);

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public float XMin => Math.Min(X, X + Width);

    public float XMax => Math.Max(X, X + Width);

    public float YMin => Math.Min(Y, Y + Height);

    public float YMax => Math.Max(Y, Y + Height);

    public Vector2 Min => new(XMin, YMin);

    public Vector2 Max => new(XMax, YMax);

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public static Rect MinMax(Vector2 min, Vector2 max) => MinMax(min.X, min.Y, max.X, max.Y);

    /// <summary>True when the point lies inside or on the edges.</summary>
    public bool Contains(Vector2 point) => point.X >= XMin && point.X <= XMax && point.Y >= YMin && point.Y <= YMax;

    /// <summary>True when the two share more than an edge.</summary>
    public bool Overlaps(Rect other) => other.XMax > XMin && other.XMin < XMax && other.YMax > YMin && other.YMin < YMax;

    /// <summary>The common part; a zero rectangle at this one's corner when they do not meet.</summary>
    public Rect Intersect(Rect other)
    {
        float x0 = Math.Max(XMin, other.XMin), y0 = Math.Max(YMin, other.YMin);
        float x1 = Math.Min(XMax, other.XMax), y1 = Math.Min(YMax, other.YMax);
        return x1 <= x0 || y1 <= y0 ? new Rect(x0, y0, 0f, 0f) : MinMax(x0, y0, x1, y1);
    }

    /// <summary>The point at normalised coordinates (0,0 the minimum corner, 1,1 the maximum).</summary>
    public Vector2 NormalizedToPoint(Vector2 normalized) => new(X + (Width * normalized.X), Y + (Height * normalized.Y));

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{X:0.###}, y:{Y:0.###}, width:{Width:0.###}, height:{Height:0.###})");
}
