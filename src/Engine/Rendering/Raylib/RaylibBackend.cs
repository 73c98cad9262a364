using System.Numerics;
using static Raylib_cs.Raylib;

namespace Tovrin.Engine;

/// <summary>
/// Draws the frame into the raylib window the <see cref="WindowHost"/> opened. The host brackets each frame with
/// raylib's begin and end of drawing; this backend issues the draw calls in between.
/// </summary>
public sealed class RaylibBackend : IRenderBackend, IDrawSurface, IDisposable
{
    private readonly IReadOnlyList<string> m_fontPaths;
    private RaylibText? m_text;
    private RaylibUiRenderer? m_ui;

    /// <param name="fontPaths">The fonts for texts, in the order a glyph is looked for; null searches for the standard
    /// stack (<see cref="FontLocator.FindFontStack"/>).</param>
    public RaylibBackend(IReadOnlyList<string>? fontPaths = null) => m_fontPaths = fontPaths ?? FontLocator.FindFontStack();

    public int Width => GetScreenWidth();

    public int Height => GetScreenHeight();

    // Created on first use: baking glyphs needs the GL context, which exists only once the window is open.
    private RaylibText Text => m_text ??= new RaylibText(m_fontPaths);

    /// <summary>Draws the frame: the UI canvases by sorting order, then the screen overlays.</summary>
    public void Render()
    {
        // Created on first use, like the text: it needs the GL context.
        (m_ui ??= new RaylibUiRenderer()).Draw(UI.UiSystem.DrawList);
        ScreenOverlays.DrawAll(this);
    }

    public void Clear(Color color) => ClearBackground(RaylibColors.From(color));

    public void FillRectangle(float x, float y, float width, float height, Color color) =>
        DrawRectangleV(new Vector2(x, y), new Vector2(width, height), RaylibColors.From(color));

    public void DrawText(string text, Vector2 position, float fontSize, Color color)
    {
        ArgumentNullException.ThrowIfNull(text);
        Text.Draw(text, position, fontSize, color);
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        return Text.Measure(text, fontSize);
    }

    public void Dispose()
    {
        m_text?.Dispose();
        m_text = null;
        m_ui?.Dispose();
        m_ui = null;
    }
}
