using Tovrin.Engine;
using Tovrin.Tests.World;

namespace Tovrin.Tests.Window;

/// <summary>The demo city in the real window, from the game camera's place, after the login road against the sandbox.</summary>
[Collection(TestWorld.Collection)]
[Trait("Category", "Window")]
public sealed class CityWindowTests : DemoWorldFixture
{
    private const int Width = 1280;
    private const int Height = 720;

    [Fact]
    public void The_city_shows_sky_buildings_and_ground_in_their_own_parts_of_the_picture()
    {
        Assert.False(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "window tests need a display: run them under xvfb-run -a");
        ReachGame();
        WaitLoaded(1001, 1);

        var shot = Path.Combine(Path.GetTempPath(), $"tovrin-city-{Environment.ProcessId}.png");
        using (var host = new WindowHost(new WindowOptions { Width = Width, Height = Height, Resizable = false }))
        {
            Assert.True(host.Open());
            host.RunFrame();
            host.RunFrame();
            host.RequestScreenshot(shot);
            Assert.True(host.RunFrame());
        }

        // Every shader the city draws with compiled on the GL (the fountain's water is the blended one).
        var shaders = SceneLoader.ActiveScene!.Root!.GetComponentsInChildren<MeshRenderer>()
            .SelectMany(r => r.SharedMaterials).Select(m => m?.Shader).OfType<Shader>().Distinct().ToList();
        Assert.Contains(shaders, s => s.Name == Shader.TransparentName);
        Assert.All(shaders, s => Assert.True(s.IsSupported, $"{s.Name} did not compile"));

        using var image = new Screenshot(shot);
        var sky = image.Average(0, 0, Width, Height / 10);
        Assert.True(sky.Z > sky.X + 0.25f && sky.Z > sky.Y + 0.1f, $"the top is not sky: {sky}");
        // The right half: the sand yard west of the arrival point fills the bottom left corner.
        var ground = image.Average(Width / 2, Height * 9 / 10, Width, Height);
        Assert.True(MathF.Abs(ground.X - ground.Z) < 0.1f && ground.X > 0.35f, $"the bottom is not paving: {ground}");

        // Between them, the houses: red and blue roofs and light walls, neither sky nor paving.
        var middle = image.Region(0, Height / 4, Width, Height * 2 / 3);
        var roofs = middle.Count(p => Channel(p, 16) > Channel(p, 8) + 60 && Channel(p, 16) > Channel(p, 0) + 60);
        var walls = middle.Count(p => Channel(p, 16) > 200 && Channel(p, 8) > 200 && Channel(p, 0) > 190 && Channel(p, 0) < Channel(p, 16) + 10);
        Assert.True(roofs > 2000, $"{roofs} roof pixels");
        Assert.True(walls > 5000, $"{walls} wall pixels");
        Assert.True(image.DistinctColours(0, 0, Width, Height) > 200);
        File.Delete(shot);
    }

    private static int Channel(uint pixel, int shift) => (int)((pixel >> shift) & 0xFF);
}
