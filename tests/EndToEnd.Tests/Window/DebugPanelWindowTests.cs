using Tovrin.Engine;

namespace Tovrin.Tests.Window;

/// <summary>The debug panel drawn in the real window: its lines and link-green addresses while shown, nothing once closed. Screenshots are kept under build/shots/debug-panel.</summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class DebugPanelWindowTests : WindowFixture
{
    private const int Width = 960;
    private const int Height = 480;

    [Fact]
    public void The_panel_lines_and_links_are_drawn_while_it_is_shown()
    {
        var shots = WindowSteps.ShotsFolder("debug-panel");
        var shown = Path.Combine(shots, "shown.png");
        var closed = Path.Combine(shots, "closed.png");
        UIShaderSources.Register();
        ServerManager.srvListSetting.UpdateControlUrl = "http://update.example/ctrl";
        var panel = DebugPanel.Create();
        panel.ShowDebugInfos();

        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height }))
        {
            Assert.True(host.Open());
            WindowSteps.Frames(host, 3);
            host.RequestScreenshot(shown);
            Assert.True(host.RunFrame());
            panel.OnClickCloseBtn();
            host.RequestScreenshot(closed);
            Assert.True(host.RunFrame());
        }

        using (var image = new Screenshot(shown))
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            // The first line (the device grade) in white glyphs, the address lines below it in the links' green.
            Assert.True(image.BrightPixels(0, 0, Width / 2, 40) > 20, "the first line is not drawn");
            var green = image.Region(0, 30, Width, Height / 2).Count(static p => ((p >> 8) & 0xFF) > 170 && ((p >> 16) & 0xFF) < 90 && (p & 0xFF) < 130);
            Assert.True(green > 20, "no link is drawn in the link colour");
        }

        using (var image = new Screenshot(closed))
        {
            Assert.Equal(0, image.BrightPixels(0, 0, Width, Height));
        }
    }
}
