/*
 * Adds a move's vector and direction to the state every UI event carries.
 */
using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>A move from the keyboard arrows.</summary>
public class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    public Vector2 MoveVector { get; set; }

    /// <summary>
    /// Setting MoveVector doesn't update this; senders must set both.
    /// </summary>
    public MoveDirection MoveDir { get; set; } = MoveDirection.None;
}
