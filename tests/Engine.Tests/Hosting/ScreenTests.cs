using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Hosting;

/// <summary>The screen as the host reports it: a resize reaching the camera's projection, and the game's resolution requests.</summary>
[Collection(EngineWorld.Collection)]
public sealed class ScreenTests : IDisposable
{
    private readonly EngineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AResizedScreenGivesTheCameraTheNewAspectInItsProjection(bool orthographic)
    {
        var backend = new NullBackend();
        EngineLoop.RenderBackend = backend;
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Orthographic = orthographic;
        var ahead = new Vector3(1f, 0.5f, 10f);

        foreach (var (width, height) in new[] { (1280, 720), (1024, 768), (1920, 800) })
        {
            Screen.SetSize(width, height);
            HeadlessHost.Step();

            var projection = backend.Pipeline.Projection;
            Assert.Equal((float)width / height, projection.M22 / projection.M11, 4);
            Assert.Equal(camera.ProjectionMatrix, projection);

            // A point ahead lands where the new aspect puts it: the same height fraction, a width fraction shrinking with the aspect.
            var screen = camera.WorldToScreenPoint(ahead);
            var across = orthographic ? 1f / (camera.OrthographicSize * width / height) : 1f / (MathF.Tan(camera.FieldOfView * MathF.PI / 360f) * 10f * width / height);
            Assert.Equal(width * 0.5f * (1f + across), screen.X, 1);
        }
    }

    [Fact]
    public void TheHostTakesOnlyTheLatestValidResolutionRequestOnce()
    {
        using var log = new CaptureLogSink();
        Assert.False(Screen.TryTakeResolutionRequest(out _));

        Screen.RequestResolution(800, 600, false);
        Screen.RequestResolution(1024, 768, true);
        Screen.RequestResolution(0, 768, false);
        Screen.RequestResolution(1024, -1, true);

        Assert.True(log.Contains(LogLevel.Warning, "Screen resolution 0 x 768 refused"));
        Assert.Equal(new ResolutionRequest(1024, 768, true), Screen.PendingResolution);
        Assert.True(Screen.TryTakeResolutionRequest(out var request));
        Assert.Equal(new ResolutionRequest(1024, 768, true), request);
        Assert.False(Screen.TryTakeResolutionRequest(out _));
        Assert.Null(Screen.PendingResolution);

        // The request changes nothing by itself: the size is what the host reports.
        Assert.Equal((Screen.DefaultWidth, Screen.DefaultHeight, false), (Screen.Width, Screen.Height, Screen.FullScreen));
        Screen.SetFullScreen(true);
        Assert.True(Screen.FullScreen);
    }
}
