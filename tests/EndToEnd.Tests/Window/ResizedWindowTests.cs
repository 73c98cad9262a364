using Tovrin.Engine;

namespace Tovrin.Tests.Window;

/// <summary>A window the game resizes through its resolution request (which the host honours) is drawn whole at its new
/// size, not in a corner of the old one.</summary>
[Collection(TestWorld.Collection)]
public sealed class ResizedWindowTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void After_a_resize_the_camera_fills_the_whole_new_window()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run -a");
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0f, 1f, 0f);
        var shot = Path.Combine(WindowSteps.ShotsFolder("resize"), "resized.png");

        using (var host = new WindowHost(new WindowOptions { Width = 640, Height = 360 }))
        {
            Assert.True(host.Open());
            host.RunFrame();
            Screen.RequestResolution(800, 600, false);
            for (int i = 0; i < 30 && (Screen.Width, Screen.Height) != (800, 600); i++)
            {
                host.RunFrame();
            }

            Assert.Equal((800, 600), (Screen.Width, Screen.Height));
            host.RunFrame();
            host.RequestScreenshot(shot);
            Assert.True(host.RunFrame());
        }

        using var image = new Screenshot(shot);
        Assert.Equal((800, 600), (image.Width, image.Height));
        // Each corner of the new window is the camera's green: a frame drawn at the old size leaves the top black.
        foreach (var (x, y) in (ReadOnlySpan<(int, int)>)[(0, 0), (760, 0), (0, 560), (760, 560)])
        {
            var average = image.Average(x, y, x + 40, y + 40);
            Assert.True(average.Y > 0.8f && average.X < 0.25f, $"the corner at ({x}, {y}) is {average}, not the camera's green");
        }
    }
}
