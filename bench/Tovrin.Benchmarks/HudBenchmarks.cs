using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tovrin.Engine;
using Tovrin.Engine.UI;
using Tovrin.Testing;

namespace Tovrin.Benchmarks;

/// <summary>
/// The HUD's per-frame work with 50 characters on screen: their head bars placed, scaled and turned to a moving camera,
/// and the 20 pooled floating texts following their entities (the gate's <see cref="HudScenarios.HeadBars"/>). The
/// baseline is a frame that only moves the camera. One operation is one frame; after the warm-up a frame allocates
/// nothing.
/// </summary>
[MemoryDiagnoser]
public class HudBenchmarks : CameraFrameBenchmark
{
    [GlobalSetup]
    public void Setup()
    {
        Tovrin.Common.GameTables.Configure();
        WarmUp(new HudScenarios.HeadBars().Camera);
    }

    [Benchmark]
    public void HeadBarsAndTexts() => Frame();

    protected override void Work() => HudScenarios.HeadBars.Work();
}

/// <summary>
/// A 1,000-item recycled list scrolled a line at a time, and back at the end: the live and pooled items stay at the
/// window's lines plus one line of margin. The baseline moves the content without the list.
/// </summary>
[MemoryDiagnoser]
public class RecycledListBenchmarks
{
    public const int Items = 1000;
    public const int ViewCount = 6;

    private UIWarpContent m_list = null!;
    private RectTransform m_content = null!;
    private int m_line;

    [GlobalSetup]
    public void Setup()
    {
        Tovrin.Common.GameTables.Configure();
        var view = new SceneObject("view").AddComponent<RectTransform>();
        view.SizeDelta = new Vector2(200, 500);
        m_content = new SceneObject("content").AddComponent<RectTransform>();
        m_content.SetParent(view, false);
        m_content.AnchorMin = m_content.AnchorMax = m_content.Pivot = new Vector2(0.5f, 1f);
        var template = new SceneObject("item").AddComponent<RectTransform>();
        template.SetParent(view, false);
        var scroll = view.Owner.AddComponent<ScrollRect>();
        scroll.Content = m_content;
        m_list = view.Owner.AddComponent<UIWarpContent>();
        m_list.arrangement = UIWarpContent.Arrangement.Vertical;
        m_list.cellHeight = 100;
        m_list.viewCount = ViewCount;
        m_list.createImmediately = true;
        m_list.scrollRect = scroll;
        m_list.content = m_content;
        m_list.goItemPrefab = template.Owner;
        m_list.Init(Items);
        for (int i = 0; i < 2 * Items; i++)
        {
            Scroll();
        }
    }

    [GlobalCleanup]
    public void Check()
    {
        if (m_list.GetChildInstanceCount() > ViewCount + 1)
        {
            throw new InvalidOperationException($"{m_list.GetChildInstanceCount()} items alive for a window of {ViewCount} lines");
        }
    }

    [Benchmark(Baseline = true)]
    public void MoveContentOnly()
    {
        m_line = (m_line + 1) % (Items - ViewCount);
        m_content.AnchoredPosition = new Vector2(0, m_line * 100f);
    }

    [Benchmark]
    public void ScrollOneLine() => Scroll();

    private void Scroll()
    {
        m_line = (m_line + 1) % (Items - ViewCount);
        m_content.AnchoredPosition = new Vector2(0, m_line * 100f);
        m_list.OnValueChanged(new Vector2(0, 0.5f));
    }
}
