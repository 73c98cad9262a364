using System.Numerics;

namespace Tovrin.Engine;

/// <summary>One finger on the screen this frame. Positions are window pixels from the top-left corner, as the mouse's.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount);
