namespace Tovrin.Engine.UI;

/// <summary>Something a <see cref="RectMask2D"/> clips: it takes a clip rectangle and can be culled whole.</summary>
public interface IClippable
{
    RectTransform RectTransform { get; }

    /// <summary>Finds its rectangle mask again (after a parent change).</summary>
    void RecalculateClipping();

    /// <summary>Culls itself when it lies entirely outside <paramref name="clipRect"/> (root canvas space).</summary>
    void Cull(Rect clipRect, bool validRect);

    void SetClipRect(Rect clipRect, bool validRect);
}
