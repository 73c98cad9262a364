using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>Where a laid-out character sits: the pen before it (x) at its line's top (y), and its advance.</summary>
public struct UICharInfo
{
    public Vector2 CursorPos;
    public float CharWidth;
}
