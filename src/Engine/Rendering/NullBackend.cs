using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// The backend of tests and headless runs: draws nothing and needs no GL context, but counts frames and keeps the
/// texts the overlays drew in the last frame, so a test can see what would be on screen.
/// </summary>
public sealed class NullBackend : IRenderBackend, IDrawSurface
{
    private readonly List<string> m_texts = [];
    private readonly List<UI.UiDrawCommand> m_uiCommands = [];

    public NullBackend(int width = Screen.DefaultWidth, int height = Screen.DefaultHeight)
    {
        Width = width;
        Height = height;
    }

    public int FrameCount { get; private set; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The texts drawn during the last rendered frame, in drawing order.</summary>
    public IReadOnlyList<string> LastFrameTexts => m_texts;

    /// <summary>The UI drawing of the last rendered frame: batches, mask pushes and pops, in order.</summary>
    public IReadOnlyList<UI.UiDrawCommand> LastFrameUiCommands => m_uiCommands;

    public void Render()
    {
        FrameCount++;
        m_texts.Clear();
        m_uiCommands.Clear();
        m_uiCommands.AddRange(UI.UiSystem.DrawList.Commands);
        ScreenOverlays.DrawAll(this);
    }

    public void Clear(Color color)
    {
    }

    public void FillRectangle(float x, float y, float width, float height, Color color)
    {
    }

    public void DrawText(string text, Vector2 position, float fontSize, Color color) => m_texts.Add(text);

    /// <summary>A fixed-pitch estimate: half the size per character, one size per line.</summary>
    public Vector2 MeasureText(string text, float fontSize)
    {
        ArgumentNullException.ThrowIfNull(text);
        var lines = text.Split('\n');
        return new Vector2(lines.Max(l => l.Length) * fontSize * 0.5f, lines.Length * fontSize);
    }
}
