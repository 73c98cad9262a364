/*
 * Names the button a pointer event belongs to; touches report Left.
 */
namespace Tovrin.Engine.UI;

public enum InputButton
{
    Left,
    Right,
    Middle,
}
