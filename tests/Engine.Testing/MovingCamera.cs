using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Testing;

/// <summary>
/// The main camera, swaying a little each time it is moved, so whatever follows the screen has to be placed again
/// every frame: the harness of a frame's work under a moving camera.
/// </summary>
public sealed class MovingCamera
{
    private readonly Transform m_camera;
    private int m_frame;

    public MovingCamera()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        m_camera = camera.Transform;
    }

    /// <summary>Moves the camera on by one frame.</summary>
    public void Move() => m_camera.Position = new Vector3(MathF.Sin(m_frame++ * 0.01f), 2f, -5f);
}
