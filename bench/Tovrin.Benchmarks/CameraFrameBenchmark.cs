using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tovrin.Engine;

namespace Tovrin.Benchmarks;

/// <summary>
/// A suite of per-frame work under a main camera that moves every frame: the baseline moves the camera alone, and
/// the setup runs 120 frames of the work as its warm-up.
/// </summary>
public abstract class CameraFrameBenchmark
{
    private Transform m_camera = null!;
    private int m_frame;

    [Benchmark(Baseline = true)]
    public void CameraOnly()
    {
        MoveCamera();
        m_frame++;
    }

    /// <summary>Makes the main camera; call first in the setup.</summary>
    protected void CreateCamera()
    {
        var camera = new SceneObject("Main Camera") { Tag = Camera.MainCameraTag };
        camera.AddComponent<Camera>();
        m_camera = camera.Transform;
    }

    protected void WarmUp()
    {
        for (int i = 0; i < 120; i++)
        {
            Frame();
        }
    }

    /// <summary>One frame: the camera moves, then the work runs.</summary>
    protected void Frame()
    {
        MoveCamera();
        Work();
        m_frame++;
    }

    protected abstract void Work();

    private void MoveCamera() => m_camera.Position = new Vector3(MathF.Sin(m_frame * 0.01f), 2f, -5f);
}
