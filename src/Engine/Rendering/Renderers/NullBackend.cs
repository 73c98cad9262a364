using System.Numerics;

namespace Tovrin.Engine;

/// <summary>
/// The backend of tests and headless runs: draws nothing and needs no GL context, but records what would be drawn:
/// the cameras in order with their sorted draws, the UI step and the texts the overlays drew in the last frame.
/// </summary>
public sealed class NullBackend : IRenderBackend, IDrawSurface
{
    private readonly List<string> m_texts = [];
    private readonly List<RecordedCamera> m_cameras = [];
    private readonly List<RecordedCamera> m_spare = [];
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

    /// <summary>The cameras of the last frame, in drawing order, each with its draws.</summary>
    public IReadOnlyList<RecordedCamera> LastFrameCameras => m_cameras;

    public RenderPipeline Pipeline { get; } = new();
    /// <summary>The UI drawing of the last rendered frame: batches, mask pushes and pops, in order.</summary>
    public IReadOnlyList<UI.UiDrawCommand> LastFrameUiCommands => m_uiCommands;

    private readonly List<TextureDraw> m_textureDraws = [];

    /// <summary>The draws into render textures of the last frame (see <see cref="TextureDraws"/>).</summary>
    public IReadOnlyList<TextureDraw> LastFrameTextureDraws => m_textureDraws;

    public void Render()
    {
        FrameCount++;
        m_textureDraws.Clear();
        m_textureDraws.AddRange(TextureDraws.Pending);
        m_texts.Clear();
        m_spare.AddRange(m_cameras);
        m_cameras.Clear();
        Pipeline.BeginFrame();
        // By index: the cameras come as a read-only list, whose enumerator would be a box every frame.
        var cameras = Pipeline.Cameras;
        for (int c = 0; c < cameras.Count; c++)
        {
            var camera = cameras[c];
            var record = m_spare.Count > 0 ? m_spare[^1] : new RecordedCamera(camera);
            if (m_spare.Count > 0)
            {
                m_spare.RemoveAt(m_spare.Count - 1);
            }

            record.Fill(camera);
            Pipeline.Cull(camera);
            foreach (var item in Pipeline.Items)
            {
                record.Draws.Add(item);
            }

            m_cameras.Add(record);
        }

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
