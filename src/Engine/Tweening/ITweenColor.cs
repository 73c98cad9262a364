namespace Tovrin.Engine;

/// <summary>Something with a colour a tween may change (graphics, lights, materials).</summary>
public interface ITweenColor
{
    Color TweenColor { get; set; }
}
