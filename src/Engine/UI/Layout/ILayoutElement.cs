namespace Tovrin.Engine.UI;

/// <summary>What an element asks of a layout: its minimum, preferred and flexible sizes (-1 leaves a value unset).</summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>Among the elements of one object, the highest priority's set values win.</summary>
    int LayoutPriority { get; }

    /// <summary>Computes the horizontal values (children first, before this is called).</summary>
    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();
}
