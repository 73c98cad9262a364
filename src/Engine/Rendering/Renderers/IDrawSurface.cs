using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// Immediate 2D drawing on the screen in window pixels, origin at the top-left corner. The backend hands one to
/// every <see cref="IScreenOverlay"/> at the rendering step.
/// </summary>
public interface IDrawSurface
{
    int Width { get; }

    int Height { get; }

    void Clear(Color color);

    void FillRectangle(float x, float y, float width, float height, Color color);

    /// <summary>Draws UTF-8 text of any script the CJK font covers; <paramref name="position"/> is the top-left corner.</summary>
    void DrawText(string text, Vector2 position, float fontSize, Color color);

    /// <summary>The size of the text's box as <see cref="DrawText"/> would draw it.</summary>
    Vector2 MeasureText(string text, float fontSize);
}
