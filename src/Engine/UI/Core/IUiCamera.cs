using System.Numerics;

namespace Tovrin.Engine.UI;

/// <summary>
/// What the UI needs of a camera: where it is, how it projects and which part of the screen it draws into.
/// Canvases in camera mode and world space are placed and drawn through it; raycasters see through it.
/// </summary>
public interface IUiCamera
{
    /// <summary>The camera's transform: its position and forward axis place a camera-mode canvas.</summary>
    Transform Transform { get; }

    /// <summary>World (game space, row vectors) to clip space; clip z runs −1 (near) to 1 (far).</summary>
    Matrix4x4 ViewProjection { get; }

    /// <summary>The part of the screen it draws into, in pixels from the bottom-left corner.</summary>
    Rect PixelRect { get; }

    /// <summary>Cameras draw in increasing depth; among canvases on different cameras, the deeper one is in front.</summary>
    float Depth { get; }

    /// <summary>The layers it sees (bit n for layer n).</summary>
    int CullingMask { get; }
}
