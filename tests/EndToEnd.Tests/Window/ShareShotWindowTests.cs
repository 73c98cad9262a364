using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.Window;

/// <summary>
/// A share screenshot in the real window: the frame is read back after it is drawn, scaled to half the screen and
/// written as the share image. The share image is copied to build/shots/share.
/// </summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class ShareShotWindowTests : WindowFixture
{
    private const int Width = 640;
    private const int Height = 360;

    [Fact]
    public void A_screenshot_holds_the_drawn_frame_at_half_size()
    {
        new SceneObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<RectTransform>();
        canvas.AddComponent<Canvas>();
        // A red panel over the left half of the screen.
        var left = new SceneObject("Left");
        left.Transform.SetParent(canvas.Transform, false);
        var rect = left.AddComponent<RectTransform>();
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(0.5f, 1f);
        rect.SizeDelta = Vector2.Zero;
        left.AddComponent<Image>().Color = new Color(1f, 0f, 0f);

        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            WindowSteps.Frames(host, 5);
            ShareManager.GetInstance().TakePhoto((int)ShareManager.CameraMuliType.CameraMuliType_SceneUI, 0.5f);
            Assert.True(host.RunFrame());
        }

        var shot = Path.Combine(WindowSteps.ShotsFolder("share"), "share-shot.png");
        File.Copy(ShareManager.ShareImagePath, shot, overwrite: true);
        using var image = new Screenshot(shot);
        Assert.Equal((Width / 2, Height / 2), (image.Width, image.Height));
        var red = image.Average(20, 20, 140, 160);
        var sky = image.Average(180, 20, 300, 160);
        Assert.True(red.X > 0.8f && red.Y < 0.2f && red.Z < 0.2f, $"the left half is not red: {red}");
        Assert.True(sky.Z > 0.7f && sky.X < 0.6f, $"the right half is not the camera's sky: {sky}");
    }
}
