namespace Tovrin.Engine;

/// <summary>Something with an opacity of its own, 0..1 (a canvas group); faded in place of a colour's alpha.</summary>
public interface ITweenAlpha
{
    float TweenAlpha { get; set; }
}
