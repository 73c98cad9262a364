namespace Tovrin.Engine;

/// <summary>Something showing a text a tween may type out.</summary>
public interface ITweenText
{
    string TweenText { get; set; }
}
