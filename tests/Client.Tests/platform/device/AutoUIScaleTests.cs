/*
 * Checks how AutoUIScale turns a screen size into a reference height and a units-per-pixel scale,
 * starting from a 1280 by 720 reference. Root sets the screen size, creates the UI root and steps
 * the host once, because the scaler does its first layout during a step. Tests then change the
 * scale or the window size and read the results from the instance, from the static fields and from
 * the resolution request left for the host. The static fields outlive a component, so tests that
 * expect defaults depend on a fresh world.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.Platform;

/// <summary>
/// The UI root's scaler fitted to the screen: the reference height stretched on narrow screens, the resolution
/// scale, and a window resized at run time re-laying the HUD.
/// </summary>
[Collection(TestWorld.Collection)]
public sealed class AutoUIScaleTests : IDisposable
{
    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The size must be set before the step, since that is when the scaler records the native size.
    /// One step is enough for the instance to be laid out on return.
    /// </summary>
    private static AutoUIScale Root(int width, int height)
    {
        Screen.SetSize(width, height);
        UIRoot.Create();
        HeadlessHost.Step();
        return AutoUIScale.instance!;
    }

    /// <summary>
    /// The size is in canvas units, not pixels, so it can be compared with the 1280 by 720
    /// reference whatever the screen.
    /// </summary>
    private static Vector2 CanvasSize() => ((RectTransform)SceneObject.Find("Canvas")!.Transform).Rect.Size;

    /// <summary>
    /// The width stays 1280 and the height is 1280 * height / width, but not less than 720. For
    /// 1024 by 768 that is 960; for 720 by 1280 it is 2275.6, expected as 2276; for 2340 by 1080 it
    /// would be 591, so 720 holds.
    /// </summary>
    [Theory]
    [InlineData(2340, 1080, 720f, 1f)]
    [InlineData(2048, 1536, 960f, 960f / 720f)]
    [InlineData(1280, 720, 720f, 1f)]
    [InlineData(1024, 768, 960f, 960f / 720f)]
    [InlineData(720, 1280, 2276f, 2276f / 720f)]
    public void TheReferenceHeightGrowsOnlyOnScreensNarrowerThanTheReference(int width, int height, float referenceHeight, float heightScale)
    {
        var scale = Root(width, height);

        Assert.Equal(new Vector2(1280f, referenceHeight), scale.scaler!.ReferenceResolution);
        Assert.Equal(referenceHeight, AutoUIScale.height);
        Assert.Equal(heightScale, AutoUIScale.s_HeightScale, 5);
        // The result is canvas units per screen pixel: 960 / 768 gives 1.25 on a 1024 by 768
        // screen.
        Assert.Equal(referenceHeight / height, AutoUIScale.s_UIScreenScale, 5);
        Assert.Equal((width, height), ((int)scale.src_screen_width, (int)scale.src_screen_height));

        // The whole reference stays on screen, and pointer pixels times the screen scale are canvas units.
        var canvas = CanvasSize();
        // The margin of 0.1 absorbs float rounding in the scale factor. Wide screens show more
        // than 1280 units across, so this is a lower bound and not an equality.
        Assert.True(canvas.X >= 1279.9f && canvas.Y >= 719.9f, canvas.ToString());
        Assert.Equal(1f / SceneObject.Find("Canvas")!.GetComponent<Canvas>()!.ScaleFactor, AutoUIScale.s_UIScreenScale, 4);
    }

    [Fact]
    public void WithoutAScalerComponentTheDefaultsHold()
    {
        Assert.Null(AutoUIScale.instance);
        // The joystick reads its scale from elsewhere, yet it too must be 1 when no scaler has
        // run.
        Assert.Equal((720f, 1f, 1f), (AutoUIScale.height, AutoUIScale.s_HeightScale, AutoUIScale.s_UIScreenScale));
        Assert.Equal(1f, UIJoystickControlPanel.uiScale);
    }

    /// <summary>
    /// The rows pin the limits: 0.3 is raised to 0.5, 1.5 is lowered to 1, and NaN counts as 1, so
    /// a bad stored value cannot produce a zero or oversized request.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 1024, 768)]
    [InlineData(1.5f, 2048, 1536)]
    [InlineData(0.75f, 1536, 1152)]
    [InlineData(float.NaN, 2048, 1536)]
    public void AResolutionScaleAsksForAFractionOfTheNativeSizeAndLaysTheUiOutForIt(float scale, int width, int height)
    {
        var ui = Root(2048, 1536);
        using var log = new CaptureLogSink();

        ui.SetScreenScale(scale);

        Assert.True(Screen.TryTakeResolutionRequest(out var request));
        Assert.Equal(new ResolutionRequest(width, height, false), request);
        Assert.True(log.Contains(LogLevel.Info, $"SetScreenScale 2048 * 1536 ---> {width} * {height}"));
        Assert.Equal((width, height), ((int)ui.mWidth, (int)ui.mHeight));
        // The screen is 4:3 in each row, so the reference height stays 960 while the divisor is
        // the requested height: 960 / 768 = 1.25 for the first row.
        Assert.Equal(960f / height, AutoUIScale.s_UIScreenScale, 5);

        // The native size stays what the first scaler saw, so a second scale is again relative to it.
        ui.SetScreenScale(0.5f);
        Assert.True(Screen.TryTakeResolutionRequest(out request));
        Assert.Equal((1024, 768), (request.Width, request.Height));
    }

    [Fact]
    public void ANativeHeightEqualToTheReferenceChangesTheResolutionButNotTheLayout()
    {
        var ui = Root(1280, 720);
        // Full screen is switched on so that the request can show that it carries the current mode
        // along, in contrast to the windowed requests of the other tests.
        Screen.SetFullScreen(true);

        ui.SetScreenScale(0.5f);

        Assert.Equal(new ResolutionRequest(640, 360, true), Screen.PendingResolution);
        // The native height is 720, the same as the reference, so the layout values stay at their
        // native 1280 by 720 even though 640 by 360 was requested.
        Assert.Equal((1280f, 720f, 1f), (ui.mWidth, ui.mHeight, AutoUIScale.s_UIScreenScale));
    }

    [Fact]
    public void BeforeTheFirstLayoutAResolutionScaleOnlyAsksTheHost()
    {
        // This repeats Root without its step, which leaves the scaler created but not yet laid
        // out. The request is still computed from the screen size, while the layout fields keep
        // their starting values.
        Screen.SetSize(2048, 1536);
        UIRoot.Create();
        var ui = AutoUIScale.instance!;
        Assert.False(ui.mInited);

        ui.SetScreenScale(0.5f);

        Assert.Equal(new ResolutionRequest(1024, 768, false), Screen.PendingResolution);
        Assert.Equal((0f, 1f), (ui.mHeight, AutoUIScale.s_UIScreenScale));
    }

    [Fact]
    public void AResizedWindowReLaysTheHudFromTheFirstFoundReference()
    {
        Root(1280, 720);
        var main = SceneObject.Find("Canvas")!.Transform.Find("Main")!;
        // Anchor and pivot are the same corner and the offset is zero, so each square sits flush
        // in its corner and any layout error shows up as a shifted edge.
        var corner = UiBuild.Rect("corner", main, Vector2.UnitX, Vector2.UnitX, Vector2.Zero, new Vector2(100f, 100f));
        corner.Pivot = Vector2.UnitX;
        var topLeft = UiBuild.Rect("topLeft", main, Vector2.UnitY, Vector2.UnitY, Vector2.Zero, new Vector2(100f, 100f));
        topLeft.Pivot = Vector2.UnitY;
        Span<Vector3> corners = stackalloc Vector3[4];

        // The 4:3 size sits between two wide ones to show that its taller reference of 960 does
        // not stick: the next size must return to 720.
        foreach (var (width, height, referenceHeight) in new[] { (1600, 900, 720f), (1024, 768, 960f), (1600, 900, 720f), (1280, 720, 720f) })
        {
            Screen.SetSize(width, height);
            HeadlessHost.Step();

            // Bottom-right corner on the screen's bottom-right pixel, top-left on the top-left one, sized by the height.
            corner.GetWorldCorners(corners);
            // A square of 100 units covers 100 * 768 / 960 = 80 pixels at 1024 by 768, and 100 *
            // 900 / 720 = 125 pixels at 1600 by 900.
            var pixels = 100f * height / referenceHeight;
            // The corners run from bottom left through top left and top right to bottom right, so
            // index 3 is the bottom right and index 1 the top left.
            Assert.Equal(((float)width, 0f), (MathF.Round(corners[3].X, 2), MathF.Round(corners[3].Y, 2)));
            Assert.Equal(pixels, corners[3].X - corners[0].X, 2);
            topLeft.GetWorldCorners(corners);
            Assert.Equal((0f, (float)height), (MathF.Round(corners[1].X, 2), MathF.Round(corners[1].Y, 2)));
            Assert.Equal(referenceHeight, AutoUIScale.height);
            Assert.Equal(referenceHeight / height, AutoUIScale.s_UIScreenScale, 5);
            Assert.Equal(referenceHeight / 720f, AutoUIScale.s_HeightScale, 5);
        }
    }
}
