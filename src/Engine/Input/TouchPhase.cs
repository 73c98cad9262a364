/*
 * Names a touch's stage; Input.BeginFrame removes Ended and Canceled touches, resetting others to
 * Stationary.
 */
namespace Tovrin.Engine;

public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
    Ended,
    Canceled,
}
