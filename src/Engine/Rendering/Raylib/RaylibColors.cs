/*
 * Converts engine colours to raylib's through Color32's four byte channels.
 */
namespace Tovrin.Engine;

internal static class RaylibColors
{
    public static Raylib_cs.Color From(Color color)
    {
        Color32 c = color;
        return new Raylib_cs.Color(c.R, c.G, c.B, c.A);
    }
}
