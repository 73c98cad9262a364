using Tovrin.Common.Resource;
using Tovrin.Engine;

namespace Tovrin.ContentBuilder.Packages;

/// <summary>
/// The loading screen's pictures, one per demo scene, drawn here: a sky that fades towards the horizon over a
/// row of roofs (the city) or rolling hills (the field). The scripts name them per scene.
/// </summary>
public static class LoadingPictures
{
    public const int Width = 640;
    public const int Height = 360;

    public static IReadOnlyList<(string Package, IEnumerable<string> Dependencies)> Build(string bundleFolder)
    {
        var built = new List<(string, IEnumerable<string>)>();
        foreach (var (name, sky, horizon, ground, shape) in new (string, uint, uint, uint, Func<int, int>)[]
        {
            ("loading_city", 0x2B3A67FF, 0xF2A65AFF, 0x1B1F2EFF, Roofs),
            ("loading_field", 0x3F7CACFF, 0xCDE7B0FF, 0x2F5D31FF, Hills),
        })
        {
            var bundle = "prefab/ui/texture/" + name + PackageLayout.BundleExtension;
            var png = PngWriter.FromPixels(Width, Height, (x, y) => y >= shape(x) ? ground : Mix(sky, horizon, (float)y / Height));
            PackageBuilder.WritePackage(Path.Combine(bundleFolder, bundle), bundle, [new PackageAssetSource(name, AssetKinds.Texture, name + ".png", png)]);
            built.Add((bundle, Array.Empty<string>()));
        }

        return built;
    }

    // The skyline's top row at column x (rows count from the top).
    private static int Roofs(int x) => (x / 40 % 3) switch
    {
        0 => 250,
        1 => 215 + (Math.Abs((x % 40) - 20) / 2),
        _ => 235,
    };

    private static int Hills(int x) => 260 + (int)(18 * MathF.Sin(x / 70f)) + (int)(9 * MathF.Sin(x / 23f));

    private static uint Mix(uint a, uint b, float t)
    {
        uint Channel(int shift) => (uint)Math.Clamp(MathF.Round((((a >> shift) & 0xFF) * (1 - t)) + (((b >> shift) & 0xFF) * t)), 0, 255) << shift;
        return Channel(24) | Channel(16) | Channel(8) | 0xFF;
    }
}
