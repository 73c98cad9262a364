/*
 * Draws three boxes from two materials of one program and compares the backend's uniform counts
 * and the screenshots across four frames: the first, an unchanged repeat, one after a colour
 * change, and one after ForgetUniforms. The counts are copied straight after the frame they belong
 * to, while the host is open; the pictures are read once it has closed. Screen turns a box's world
 * position into a screenshot point and Around averages the colour there.
 */
using System.Numerics;
using Tovrin.Engine;

namespace Tovrin.Tests.Window;

/// <summary>
/// The renderer sends a program only the uniform values it does not hold already: a frame like the last sends few,
/// and draws the same picture; a changed value still arrives.
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class UniformWindowTests : WindowFixture
{
    private const int Width = 320;
    private const int Height = 240;

    [Fact]
    public void A_repeated_frame_sends_only_the_uniforms_that_changed_and_draws_the_same_picture()
    {
        RenderSettings.SkyColor = new Color(0.1f, 0.1f, 0.1f);
        RenderSettings.AmbientLight = new Color(1f, 1f, 1f);
        var camera = new SceneObject("Main").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 0f, -6f);
        camera.Transform.LookAt(Vector3.Zero);

        // Two materials of one program in turn, one without a colour (white): each switch puts the other's values back.
        var box = MeshPrimitives.Box(new Vector3(1f, 1f, 1f));
        // This material is kept so that the third box can share it; one change of its colour later
        // turns both outer boxes green.
        var red = Solid("red", box, new Color(0.9f, 0.1f, 0.1f), new Vector3(-2f, 0f, 0f), 0).SharedMaterial!;
        var plain = Solid("plain", box, new Color(1f, 1f, 1f), Vector3.Zero, 0);
        // Replaces the material Solid made with a new one on which no colour is ever set, so a red
        // value left over from the box before would show in the picture.
        plain.SharedMaterial = new Material(Shader.Find(Shader.LitName));
        Solid("red again", box, new Color(0.9f, 0.1f, 0.1f), new Vector3(2f, 0f, 0f), 0).SharedMaterial = red;

        var first = Folder.File("first.png");
        var second = Folder.File("second.png");
        var changed = Folder.File("changed.png");
        (int Sent, int Kept) firstFrame, secondFrame, afterForget;
        Vector2 left, middle;
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            var backend = (RaylibBackend)EngineLoop.RenderBackend!;
            // The points are projected only after Open and kept as plain vectors, since they are
            // used again after the host is gone.
            left = Screen(camera, new Vector3(-2f, 0f, 0f));
            middle = Screen(camera, Vector3.Zero);
            // A screenshot is requested before the frame it captures, so each request stands
            // directly ahead of its RunFrame.
            host.RequestScreenshot(first);
            Assert.True(host.RunFrame());
            firstFrame = backend.Uniforms;
            host.RequestScreenshot(second);
            Assert.True(host.RunFrame());
            secondFrame = backend.Uniforms;

            red.Color = new Color(0.1f, 0.9f, 0.1f);
            host.RequestScreenshot(changed);
            Assert.True(host.RunFrame());

            // The scene is the same as in the frame before, so a higher count now comes from the
            // dropped values and not from a change in what is drawn.
            backend.ForgetUniforms();
            Assert.True(host.RunFrame());
            afterForget = backend.Uniforms;
        }

        Assert.True(firstFrame.Sent > 0, $"the first frame sent {firstFrame}");
        // Both halves are needed: some values were skipped, and fewer were sent than in the first
        // frame.
        Assert.True(secondFrame.Kept > 0 && secondFrame.Sent < firstFrame.Sent, $"the repeated frame {secondFrame} against the first {firstFrame}");
        Assert.True(afterForget.Sent > secondFrame.Sent, $"after forgetting {afterForget} against the repeated frame {secondFrame}");

        using var one = new Screenshot(first);
        using var two = new Screenshot(second);
        var a = one.Region(0, 0, Width, Height);
        var b = two.Region(0, 0, Width, Height);
        // Compares the whole picture pixel by pixel, with no tolerance: skipping values must not
        // alter anything.
        Assert.True(a.SequenceEqual(b), "the repeated frame's picture differs from the first");

        var r = Around(one, left);
        Assert.True(r.X > 0.4f && r.X > r.Y + 0.2f, $"the red box at {left}: {r}");
        var w = Around(one, middle);
        Assert.True(w.X > 0.4f && MathF.Abs(w.X - w.Y) < 0.1f && MathF.Abs(w.X - w.Z) < 0.1f, $"the box without a colour at {middle}: {w}");

        using var three = new Screenshot(changed);
        var g = Around(three, left);
        Assert.True(g.Y > 0.4f && g.Y > g.X + 0.2f, $"the box turned green at {left}: {g}");
        // The box between the two changed ones must stay neutral, which shows that the new green
        // did not leak into the other material.
        var stillWhite = Around(three, middle);
        Assert.True(MathF.Abs(stillWhite.X - stillWhite.Y) < 0.1f, $"the box without a colour after the change: {stillWhite}");
    }

    /// <summary>
    /// Flips y, because screenshot rows run from the top: a projected y of 60 in the 240 high
    /// window becomes row 180.
    /// </summary>
    private static Vector2 Screen(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        return new Vector2(p.X, Height - p.Y);
    }

    /// <summary>
    /// Averages from three pixels before the point to three after it, so one odd pixel does not
    /// decide the colour.
    /// </summary>
    private static Vector3 Around(Screenshot image, Vector2 at) =>
        image.Average((int)at.X - 3, (int)at.Y - 3, (int)at.X + 3, (int)at.Y + 3);
}
