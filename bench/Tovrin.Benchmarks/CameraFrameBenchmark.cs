using BenchmarkDotNet.Attributes;
using Tovrin.Testing;

namespace Tovrin.Benchmarks;

/// <summary>
/// A suite of per-frame work under a main camera that moves every frame (a scenario's <see cref="MovingCamera"/>):
/// the baseline moves the camera alone, and the setup runs 120 frames of the work as its warm-up.
/// </summary>
public abstract class CameraFrameBenchmark
{
    private MovingCamera m_camera = null!;

    [Benchmark(Baseline = true)]
    public void CameraOnly() => m_camera.Move();

    /// <summary>Takes the scenario's camera and warms the frame up; call last in the setup.</summary>
    protected void WarmUp(MovingCamera camera)
    {
        m_camera = camera;
        for (int i = 0; i < 120; i++)
        {
            Frame();
        }
    }

    /// <summary>One frame: the camera moves, then the work runs.</summary>
    protected void Frame()
    {
        m_camera.Move();
        Work();
    }

    protected abstract void Work();
}
