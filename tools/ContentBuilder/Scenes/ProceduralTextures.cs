using System.Numerics;
using Tovrin.ContentBuilder.Packages;

namespace Tovrin.ContentBuilder.Scenes;

/// <summary>Small tiling pictures made from a colour, a variation and a seed, so no picture file is kept in the sources.</summary>
public static class ProceduralTextures
{
    /// <summary>"noise" (speckled), "cobble" (rounded stones with dark joints) or "blocks" (laid courses of stone).</summary>
    public static byte[] Make(string pattern, int size, Vector3 color, float variation, int seed)
    {
        size = Math.Clamp(size, 4, 512);
        return PngWriter.FromPixels(size, size, (x, y) =>
        {
            var shade = pattern switch
            {
                "cobble" => Cobble(x, y, size, seed),
                "blocks" => Blocks(x, y, size, seed),
                _ => Noise(x, y, seed) - 0.5f,
            };
            var c = Vector3.Clamp(color * (1f + (shade * variation * 2f)), Vector3.Zero, Vector3.One);
            return Pack(c);
        });
    }

    private static uint Pack(Vector3 c) =>
        ((uint)(c.X * 255f) << 24) | ((uint)(c.Y * 255f) << 16) | ((uint)(c.Z * 255f) << 8) | 0xFF;

    /// <summary>A value in 0..1 from a pixel and a seed, the same on every run.</summary>
    internal static float Noise(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)((x * 374761393) + (y * 668265263) + (seed * 144665));
            h = (h ^ (h >> 13)) * 1274126177u;
            return ((h ^ (h >> 16)) & 0xFFFF) / 65535f;
        }
    }

    private static float Cobble(int x, int y, int size, int seed)
    {
        const int cell = 16;
        var cx = x / cell;
        var cy = y / cell;
        var fx = ((x % cell) + 0.5f) / cell - 0.5f;
        var fy = ((y % cell) + 0.5f) / cell - 0.5f;
        var edge = MathF.Max(MathF.Abs(fx), MathF.Abs(fy));
        var stone = (Noise(cx % (size / cell), cy % (size / cell), seed) - 0.5f) * 0.8f;
        return edge > 0.42f ? -1f : stone + ((Noise(x, y, seed + 1) - 0.5f) * 0.4f);
    }

    private static float Blocks(int x, int y, int size, int seed)
    {
        const int course = 16;
        var row = y / course;
        var shift = (row % 2) * 16;
        var bx = ((x + shift) % size) / 32;
        var joint = y % course == 0 || (x + shift) % 32 == 0;
        return joint ? -0.9f : ((Noise(bx, row, seed) - 0.5f) * 0.6f) + ((Noise(x, y, seed + 2) - 0.5f) * 0.3f);
    }
}
