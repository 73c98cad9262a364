namespace Tovrin.Engine.UI;

/// <summary>One laid-out line: its first character, height and top edge (pixels, y up) and the gap above the next.</summary>
public struct UILineInfo
{
    public int StartCharIdx;
    public int Height;
    public float TopY;
    public float Leading;
}
