using Raylib_cs;
using Tovrin.Engine;

namespace Tovrin.Tests.Window;

/// <summary>The debug panel drawn in the real window: its lines appear while shown and go when closed.</summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class DebugPanelWindowTests : IDisposable
{
    private const int Width = 960;
    private const int Height = 480;

    private readonly TestWorld m_world = new();
    private readonly TempFolder m_folder = new();

    public DebugPanelWindowTests()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run -a");
        AppPaths.Configure(m_folder.File("data"), null);
    }

    public void Dispose()
    {
        m_world.Dispose();
        m_folder.Dispose();
    }

    [Fact]
    public void The_panel_lines_are_drawn_while_it_is_shown()
    {
        var shown = m_folder.File("shown.png");
        var closed = m_folder.File("closed.png");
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
        using (var image = new Shot(shown))
        {
            for (var i = 0; i < lineCount; i++)
            {
                var top = (int)(16 + (i * lineHeight));
                Assert.True(image.BrightPixels(16, top, Width / 2, top + (int)DebugPanel.FontSize) > 20, $"line {i} is not drawn");
            }

            var below = (int)(16 + ((lineCount + 1) * lineHeight)) + 8;
            Assert.Equal(0, image.BrightPixels(0, below, Width, Height));
        }

        using (var image = new Shot(closed))
        {
            Assert.Equal(0, image.BrightPixels(0, 0, Width, Height));
        }
    }

    private sealed class Shot : IDisposable
    {
        private readonly Image m_image;

        public Shot(string path)
        {
            Assert.True(File.Exists(path), $"no screenshot at {path}");
            m_image = Raylib.LoadImage(path);
            Assert.Equal((Width, Height), (m_image.Width, m_image.Height));
        }

        public int BrightPixels(int x0, int y0, int x1, int y1)
        {
            var count = 0;
            for (var y = y0; y < Math.Min(y1, Height); y++)
            {
                for (var x = x0; x < Math.Min(x1, Width); x++)
                {
                    var c = Raylib.GetImageColor(m_image, x, y);
                    if (c.R + c.G + c.B > 600)
                    {
                        count++;
                    }
                }
            }

            return count;
        }

        public void Dispose() => Raylib.UnloadImage(m_image);
    }
}
