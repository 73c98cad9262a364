/*
 * Selects which tween TweenAnimation builds and which end value it reads; CameraAspect through
 * CameraRect are matched there as a numeric range, so those members must keep adjoining numbers.
 */
namespace Tovrin.Engine;

/// <summary>What a <see cref="TweenAnimation"/> changes, by the numbers the scripts use.</summary>
public enum TweenAnimationType
{
    None = 0,
    Move = 1,
    LocalMove = 2,
    Rotate = 3,
    LocalRotate = 4,
    Scale = 5,
    Color = 6,
    Fade = 7,
    Text = 8,
    PunchPosition = 9,
    PunchRotation = 10,
    PunchScale = 11,
    ShakePosition = 12,
    ShakeRotation = 13,
    ShakeScale = 14,
    CameraAspect = 15,
    CameraBackgroundColor = 16,
    CameraFieldOfView = 17,
    CameraOrthoSize = 18,
    CameraPixelRect = 19,
    CameraRect = 20,
    UIWidthHeight = 21,
}
