using System.Numerics;
using Tovrin.App;
using Tovrin.Engine;
using Color = Tovrin.Engine.Color;

namespace Tovrin.Tests.Window;

/// <summary>Runs the real window (under the test display) and checks the pixels of its screenshots.</summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class WindowHostTests : WindowFixture
{
    private const int Width = 640;
    private const int Height = 360;

    [Fact]
    public void The_first_scene_shows_the_loading_screen_with_its_bar_and_percentage()
    {
        var shot = Folder.File("shots/start.png");
        using var server = new Tovrin.Sandbox.Http.SandboxHttpServer();
        var content = Tovrin.Tests.App.BuiltContent.CopyTo(Folder.File("content"));
        server.Documents.WritePackaged(content);
        AppPaths.Configure(Folder.File("data"), content);
        FirstScene.Create();
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height }))
        {
            // The screen comes up once its panel was read, which takes real time; it is shot in the frame after that,
            // while the first scene still loads.
            Assert.True(host.Open());
            for (var frame = 0; frame < 3000 && UILoadingPanel.s_Instance is not { isShown: true }; frame++)
            {
                Assert.True(host.RunFrame());
            }

            host.RequestScreenshot(shot);
            Assert.True(host.RunFrame());
            Assert.True(UILoadingPanel.s_Instance is { isShown: true }, "the loading screen never showed");
            EngineLoop.Shutdown();
        }

        using var image = new Screenshot(shot);
        Assert.Equal((Width, Height), (image.Width, image.Height));
        // The screen's background fills the window; the bar and its percentage sit in the lowest quarter.
        Assert.Equal(1, image.DistinctColours(0, 0, Width / 8, Height / 8));
        Assert.True(image.DistinctColours(Width / 4, (int)(Height * 0.78f), Width * 3 / 4, (int)(Height * 0.9f)) > 2, "the bar area is uniform");
    }

    [Fact]
    public void A_cjk_character_is_drawn_with_its_own_glyph_not_the_fallback()
    {
        var shot = Folder.File("glyphs.png");
        ScreenOverlays.Add(new Glyphs());
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height }))
        {
            Assert.True(host.Run(maxFrames: 2, screenshotPath: shot));
        }

        using var image = new Screenshot(shot);
        var cjk = image.Region(100, 100, 180, 180);
        var fallback = image.Region(300, 100, 380, 180);
        var unknown = image.Region(500, 100, 580, 180);
        Assert.True(cjk.Distinct().Count() > 8);
        Assert.NotEqual(fallback, cjk);
        // A codepoint no font has draws as the fallback: the comparison above can tell the two apart.
        Assert.Equal(fallback, unknown);
    }

    [Fact]
    public void A_screenshot_to_an_unwritable_place_fails_the_run_without_ending_it_early()
    {
        var blocker = Folder.File("file");
        File.WriteAllText(blocker, "");
        using var saveFailed = Logs.Expect("Could not save the screenshot to " + Path.Combine(blocker, "shot.png"));
        using var host = new WindowHost(new WindowOptions { Width = 320, Height = 200 });

        Assert.False(host.Run(maxFrames: 3, screenshotPath: Path.Combine(blocker, "shot.png")));
        Assert.Equal(3, host.FrameCount);
        Assert.Single(saveFailed.Lines);
    }

    private sealed class Glyphs : IScreenOverlay
    {
        public int Order => 0;

        public void Draw(IDrawSurface surface)
        {
            surface.Clear(Color.Black);
            surface.DrawText("欢", new Vector2(100, 100), 80, Color.White);
            surface.DrawText("?", new Vector2(300, 100), 80, Color.White);
            surface.DrawText("\u0D9A", new Vector2(500, 100), 80, Color.White);
        }
    }
}
