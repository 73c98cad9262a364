/*
 * Four directions plus None; Left is zero, so a default value means Left.
 */
namespace Tovrin.Engine.UI;

public enum MoveDirection
{
    Left,
    Up,
    Right,
    Down,
    None,
}
