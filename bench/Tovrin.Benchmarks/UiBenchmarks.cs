using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Benchmarks;

/// <summary>
/// The UI's frame costs against building a panel: a static panel of 1,000 elements (600 images, 400 texts) with the
/// mouse over it costs a frame of almost nothing once built (the event system's ray cast included); a frame in which one text changed rebuilds only that text and its batch;
/// laying out 10,000 characters of mixed Chinese and Latin text allocates nothing once its glyphs are placed.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private const int Elements = 1000;

    private readonly TextGenerator m_generator = new();
    private SceneObject? m_static;
    private Text? m_changing;
    private int m_flip;
    private string m_longText = "";
    private TextGenerationSettings m_settings;

    [GlobalSetup]
    public void Setup()
    {
        m_static = Panel("Static");
        m_static.AddComponent<GraphicRaycaster>();
        m_changing = m_static.GetComponentInChildren<Text>();

        // The event system runs every frame too: the mouse rests over the panel, so each frame ray casts through it.
        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        HeadlessHost.InjectPointer(new Vector2(200, Screen.Height - 100));
        HeadlessHost.Step();
        HeadlessHost.Step();

        var builder = new StringBuilder();
        string[] words = ["战斗", "Battle", "技能", "skill", "背包", "inventory", "公会", "guild", "商店", "shop", "任务", "quest"];
        for (int i = 0; builder.Length < 10_000; i++)
        {
            builder.Append(words[i % words.Length]).Append(i % 7 == 0 ? '\n' : ' ');
        }

        m_longText = builder.ToString(0, 10_000);
        m_settings = new TextGenerationSettings
        {
            Font = Font.Default,
            Color = Color.White,
            FontSize = 20,
            LineSpacing = 1f,
            RichText = true,
            ScaleFactor = 1f,
            TextAnchor = TextAnchor.UpperLeft,
            HorizontalOverflow = HorizontalWrapMode.Wrap,
            VerticalOverflow = VerticalWrapMode.Overflow,
            GenerationExtents = new Vector2(800, 600),
            Pivot = new Vector2(0.5f, 0.5f),
        };
        m_generator.Populate(m_longText, m_settings);
    }

    /// <summary>A panel of 1,000 elements built and brought on screen (one frame), then taken down.</summary>
    [Benchmark(Baseline = true)]
    public int FirstBuild()
    {
        var panel = Panel("Built");
        HeadlessHost.Step();
        int batches = panel.GetComponent<Canvas>()!.GetBatches().Count;
        SceneObject.DestroyImmediate(panel);
        return batches;
    }

    [Benchmark]
    public int StaticFrame()
    {
        HeadlessHost.Step();
        return UiSystem.LastBatchRebuilds;
    }

    [Benchmark]
    public int FrameWithOneTextChanged()
    {
        m_changing!.Content = (m_flip++ & 1) == 0 ? "金币 Gold 120" : "金币 Gold 121";
        HeadlessHost.Step();
        return UiSystem.LastBatchRebuilds;
    }

    /// <summary>10,000 characters laid out again from scratch (the glyphs are already placed in the atlas).</summary>
    [Benchmark]
    public int Generate10000MixedCharacters()
    {
        m_generator.Invalidate();
        m_generator.Populate(m_longText, m_settings);
        return m_generator.VertexCount;
    }

    private static SceneObject Panel(string name)
    {
        var root = new SceneObject(name);
        root.AddComponent<RectTransform>();
        root.AddComponent<Canvas>();
        var sprite = Sprite.FromTexture("cell", new PixelTexture("cells", 8, 8));
        for (int i = 0; i < Elements; i++)
        {
            var child = new SceneObject($"E{i}");
            var rect = child.AddComponent<RectTransform>();
            rect.SetParent(root.Transform, false);
            rect.SetPlacement(Vector2.Zero, Vector2.Zero, new Vector2(40, 20), new Vector2(0.5f), new Vector2(20 + (i % 30 * 42), 20 + (i / 30 * 22)));
            if (i % 5 < 3)
            {
                child.AddComponent<Image>().Sprite = sprite;
            }
            else
            {
                child.AddComponent<Text>().Content = i % 2 == 0 ? $"第{i}项" : $"Item {i}";
            }
        }

        return root;
    }
}
