/*
 * Runs the engine loop without a window and checks what the null backend records for a frame: the
 * number of frames, overlay texts and UI commands. Each test installs its own backend before
 * stepping, then reads the record of the latest frame. The two private overlays stand for one that
 * draws a text and one that throws.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Rendering;

[Collection(EngineWorld.Collection)]
public sealed class NullBackendTests : IDisposable
{
    private readonly EngineWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    [Fact]
    public void The_loop_renders_once_per_frame_and_overlays_draw_in_order()
    {
        var backend = new NullBackend();
        EngineLoop.RenderBackend = backend;
        ScreenOverlays.Add(new TextOverlay(5, "top"));
        ScreenOverlays.Add(new TextOverlay(-1, "bottom"));
        // Shares order 5 with "top", so the expected list also fixes how ties are settled: the
        // overlay added first draws first.
        ScreenOverlays.Add(new TextOverlay(5, "top, added later"));

        HeadlessHost.Run(3);

        Assert.Equal(3, backend.FrameCount);
        // Three frames ran, yet each text appears once: the list covers the last frame and doesn't
        // pile up.
        Assert.Equal(["bottom", "top", "top, added later"], backend.LastFrameTexts);
    }

    [Fact]
    public void The_frame_records_the_UI_it_would_draw()
    {
        var backend = new NullBackend();
        EngineLoop.RenderBackend = backend;
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Tovrin.Engine.UI.RectTransform>();
        canvas.AddComponent<Tovrin.Engine.UI.Canvas>();
        var image = new SceneObject("Image");
        image.AddComponent<Tovrin.Engine.UI.RectTransform>().SetParent(canvas.Transform, false);
        image.AddComponent<Tovrin.Engine.UI.Image>();

        HeadlessHost.Step();
        // No camera exists in this test, so the canvas is recorded without one. One image makes
        // one batch, a quad of four vertices.
        var command = Assert.Single(backend.LastFrameUiCommands);
        Assert.Equal(Tovrin.Engine.UI.UiDrawCommandKind.Draw, command.Kind);
        Assert.Equal(4, command.Batch!.VertexCount);
    }

    [Fact]
    public void A_failing_overlay_is_logged_and_the_others_still_draw()
    {
        var backend = new NullBackend();
        EngineLoop.RenderBackend = backend;
        // The expected message holds the overlay's type name, so renaming `ThrowingOverlay` means
        // changing this text as well.
        using var failed = Logs.Expect("Screen overlay ThrowingOverlay failed");
        var later = new TextOverlay(1, "still drawn");
        // Its order of 0 comes before the 1 of `later`, so the exception happens while an overlay
        // is still waiting to draw.
        ScreenOverlays.Add(new ThrowingOverlay());
        ScreenOverlays.Add(later);

        HeadlessHost.Step();
        Assert.Equal(["still drawn"], backend.LastFrameTexts);
        // Counted before the next frame, because the throwing overlay stays registered and could
        // be logged again.
        Assert.Single(failed.Lines);

        ScreenOverlays.Remove(later);
        HeadlessHost.Step();
        Assert.Empty(backend.LastFrameTexts);
    }

    private sealed class TextOverlay(int order, string text) : IScreenOverlay
    {
        public int Order => order;

        public void Draw(IDrawSurface surface) => surface.DrawText(text, Vector2.Zero, 12, Color.White);
    }

    private sealed class ThrowingOverlay : IScreenOverlay
    {
        public int Order => 0;

        public void Draw(IDrawSurface surface) => throw new InvalidOperationException("broken");
    }
}
