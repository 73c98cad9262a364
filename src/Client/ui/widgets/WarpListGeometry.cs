using System.Numerics;
using Tovrin.Engine.UI;

/// <summary>The cell maths and the end detection both recycled lists share.</summary>
internal static class WarpListGeometry
{
    /// <summary>Lines for <paramref name="count"/> items, <paramref name="perLine"/> to a line, rounded up.</summary>
    public static int Lines(int count, int perLine) => (count + Math.Max(1, perLine) - 1) / Math.Max(1, perLine);

    /// <summary>The extent of <paramref name="lines"/> cells with a gap between neighbours; 0 for no lines.</summary>
    public static float Extent(int lines, float cell, float space) => lines > 0 ? (lines * cell) + ((lines - 1) * space) : 0f;

    /// <summary>Where fixed cell <paramref name="index"/> sits in the content: to the right and downwards from its top-left.</summary>
    public static Vector3 CellPosition(UIWarpContent.Arrangement arrangement, int index, int perLine, Vector2 cell, Vector2 space, float xOffset = 0f)
    {
        perLine = Math.Max(1, perLine);
        return arrangement == UIWarpContent.Arrangement.Vertical
            ? new Vector3((cell.X + space.X) * (index % perLine), -(cell.Y + space.Y) * (index / perLine), 0f)
            : new Vector3(xOffset + ((cell.X + space.X) * (index / perLine)), -(cell.Y + space.Y) * (index % perLine), 0f);
    }

    /// <summary>The first line in view for fixed cells; an elastic pull past the start counts as a positive offset.</summary>
    public static int CellLine(UIWarpContent.Arrangement arrangement, RectTransform content, Vector2 cell, Vector2 space) => arrangement switch
    {
        UIWarpContent.Arrangement.Vertical => (int)MathF.Floor(MathF.Abs(content.AnchoredPosition.Y) / (cell.Y + space.Y)),
        UIWarpContent.Arrangement.Horizontal => (int)MathF.Floor(MathF.Abs(content.AnchoredPosition.X) / (cell.X + space.X)),
        _ => 0,
    };

    /// <summary>
    /// Reports an arrival at the start or the end of the scroll range once: <paramref name="atAnEnd"/> stays set until the
    /// position leaves both ends. Answers whether the position is at the start (the window then goes back to line 0).
    /// </summary>
    public static bool TrackEnds(UIWarpContent.Arrangement arrangement, Vector2 normalised, ref bool atAnEnd,
        UIWarpContent.OnDragNotification? onStart, UIWarpContent.OnDragNotification? onEnd)
    {
        bool horizontal = arrangement == UIWarpContent.Arrangement.Horizontal;
        float along = horizontal ? normalised.X : normalised.Y;
        bool atStart = horizontal ? along <= 0f : along >= 1f;
        bool atEnd = horizontal ? along >= 1f : along <= 0f;
        if (!atStart && !atEnd)
        {
            atAnEnd = false;
            return false;
        }

        if (!atAnEnd)
        {
            (atStart ? onStart : onEnd)?.Invoke();
            atAnEnd = true;
        }

        return atStart;
    }

    /// <summary>Moves <paramref name="content"/> along the list's axis, keeping the other coordinate.</summary>
    public static void SetAlong(UIWarpContent.Arrangement arrangement, RectTransform content, float value)
    {
        var pos = content.AnchoredPosition;
        content.AnchoredPosition = arrangement == UIWarpContent.Arrangement.Vertical ? new Vector2(pos.X, value) : new Vector2(value, pos.Y);
    }
}
