using Tovrin.Engine;

namespace Tovrin.Tests.Window;

/// <summary>The debug panel drawn in the real window: its lines appear while shown and go when closed.</summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class DebugPanelWindowTests : WindowFixture
{
    private const int Width = 960;
    private const int Height = 480;

    [Fact]
    public void The_panel_lines_are_drawn_while_it_is_shown()
    {
        var shown = Folder.File("shown.png");
        var closed = Folder.File("closed.png");
        var panel = DebugPanel.Create();
        panel.ShowDebugInfos();
        var lineCount = panel.m_InfoText!.displayText.Split('\n').Length - 1;

        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height }))
        {
            Assert.True(host.Open());
            host.RunFrame();
            host.RequestScreenshot(shown);
            Assert.True(host.RunFrame());
            panel.OnClickCloseBtn();
            host.RequestScreenshot(closed);
            Assert.True(host.RunFrame());
        }

        // Each of the panel's lines is a band of bright glyph pixels; below the last one the screen stays dark.
        var lineHeight = DebugPanel.FontSize * 1.25f;
        using (var image = new Screenshot(shown))
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            for (var i = 0; i < lineCount; i++)
            {
                var top = (int)(16 + (i * lineHeight));
                Assert.True(image.BrightPixels(16, top, Width / 2, top + (int)DebugPanel.FontSize) > 20, $"line {i} is not drawn");
            }

            var below = (int)(16 + ((lineCount + 1) * lineHeight)) + 8;
            Assert.Equal(0, image.BrightPixels(0, below, Width, Height));
        }

        using (var image = new Screenshot(closed))
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            Assert.Equal(0, image.BrightPixels(0, 0, Width, Height));
        }
    }
}
