/*
 * Checks widgets that show a number as one or more bars, some of which approach it over time. Bar
 * and Slider assemble the objects each widget expects around it; a test then sets a value and
 * either reads the result at once or steps frames and samples what is shown. Expected samples
 * depend on the exact step lengths, so changing a step means working out the numbers again.
 */
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>The layered progress bar, the animated and task sliders and the two-layer bar.</summary>
[Collection(TestWorld.Collection)]
public sealed class ValueWidgetTests : IDisposable
{
    /// <summary>
    /// Colours by layer, lowest first: the bar's nth layer from the bottom uses entry n - 1.
    /// </summary>
    private static readonly Color[] s_colours = [new(1, 0, 0, 1), new(0, 1, 0, 1), new(0, 0, 1, 1), new(1, 1, 0, 1)];

    private readonly TestWorld m_world = new();

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The value is multiplied by the four layers: 0.6 * 4 = 2.4 means two full layers and a third
    /// filled to 0.4, so the text is 3, the fill uses colour 2 and the back colour 1. A full bar
    /// counts as layer 4 filled to 1, not as an empty fifth. A back colour of -1 means there is no
    /// layer below, so the background is hidden.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.4f, "3", 2, 1, true)]
    [InlineData(0.2f, 0.8f, "1", 0, -1, false)]
    [InlineData(1f, 1f, "4", 3, 2, true)]
    [InlineData(0f, 0f, "0", 0, -1, false)]
    public void A_four_layer_bar_shows_the_top_layer_left_and_the_layer_below(
        float value, float fill, string text, int fillColour, int backColour, bool layered)
    {
        var bar = Bar("hp", out var background);
        bar.count = 4;

        bar.value = value;

        Assert.Equal(fill, bar.m_fristSlider!.Value, 4);
        Assert.Equal(text, bar.m_bloodNumText!.Content);
        Assert.Equal(s_colours[fillColour], bar.m_FristFill!.Color);
        if (backColour >= 0)
        {
            Assert.Equal(s_colours[backColour], bar.m_background!.Color);
        }

        Assert.Equal(layered, background.ActiveSelf);
    }

    [Fact]
    public void A_drop_restarts_the_trailing_bar_from_its_rest_lowered_by_whole_layers_then_it_falls_to_the_value()
    {
        var bar = Bar("hp", out _);
        bar.count = 4;
        bar.value = 1f;
        HeadlessHost.Step(0.1f);
        // Lets the trailing bar come to rest at 1 before the drop; the cap of 40 frames keeps a
        // bar that never settles from hanging the test.
        for (int i = 0; i < 40 && bar.bloodstart; i++)
        {
            HeadlessHost.Step(0.1f);
        }

        bar.value = 0.1f;

        // The drop from 1 to 0.1 goes from layer 4 to layer 1, three layers of 0.25. The trailing
        // value is lowered by that 0.75 at once, leaving 0.25, and only the rest down to 0.1 is
        // animated.
        Assert.Equal(0.25f, bar.lastValue, 4);
        Assert.True(bar.bloodstart);
        Assert.True(Stepping.StepUntil(() => !bar.bloodstart, 20));
        Assert.Equal(0.1f, bar.lastValue, 4);
    }

    [Fact]
    public void Each_bar_trails_on_its_own_and_uses_the_background_beside_it()
    {
        var first = Bar("first", out var firstBackground);
        var second = Bar("second", out var secondBackground);
        first.count = second.count = 4;
        first.value = 1f;
        second.value = 0.5f;
        HeadlessHost.Step(0.1f);
        HeadlessHost.Step(0.1f);

        first.value = 0.1f;
        second.value = 0.9f;
        HeadlessHost.Step(0.1f);

        // A rise starts no trailing, so the second bar is at rest while the first is still
        // falling: it restarted at 0.25 and one 0.1 s frame took it to 0.2.
        Assert.False(second.bloodstart);
        Assert.True(first.bloodstart);
        Assert.Equal(0.2f, first.lastValue, 3);
        // The first bar is down to its lowest layer (0.4 of one) and the second is at 3.6 layers.
        // Both backgrounds have the same name, so a bar that took the other's would fail here.
        Assert.False(firstBackground.ActiveSelf);
        Assert.True(secondBackground.ActiveSelf);
    }

    [Fact]
    public void A_task_slider_runs_up_to_the_maximum_wraps_to_zero_and_stops_at_the_new_value()
    {
        var slider = Slider(animated: true, max: 100);
        slider.SliderValue = 80;

        slider.SetTaskSlider(20, false);
        var shown = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            HeadlessHost.Step(0.05f);
            shown.Add(slider.SliderValue);
        }

        // The first value under 80 marks the wrap. FindIndex gives -1 if there was none, so the
        // next check also protects shown[wrap - 1] and prints the samples when it fails.
        int wrap = shown.FindIndex(v => v < 80);
        Assert.True(wrap > 0, string.Join(" ", shown));
        Assert.Equal(100f, shown[wrap - 1], 3);
        Assert.Equal(0f, shown[wrap], 3);
        Assert.Equal(20f, shown[^1], 3);
        // Pairs each sample before the wrap with its successor, so the run up to 100 may pause but
        // not fall back.
        Assert.True(shown.Take(wrap).Zip(shown.Skip(1).Take(wrap - 1)).All(p => p.Second >= p.First));
        Assert.False(slider.TaskSlider);
    }

    [Fact]
    public void A_whole_number_slider_steps_once_every_sub_time()
    {
        var slider = Slider(animated: true, max: 20, whole: true);
        slider.SliderValue = 4;

        slider.Value = 7;
        var shown = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            HeadlessHost.Step(0.15f);
            shown.Add(slider.SliderValue);
        }

        // The value rises by one on every second 0.15 s frame, reaching 5 at 0.3 s, 6 at 0.6 s and
        // 7 at 0.9 s, and then holds at the target.
        Assert.Equal([4, 5, 5, 6, 6, 7, 7, 7], shown.Select(v => (int)v));
    }

    [Fact]
    public void A_plain_slider_with_a_delay_shows_the_new_value_once_the_delay_ran_out()
    {
        var slider = Slider(animated: false, max: 1);
        slider.m_delayTime = 1f;

        slider.Value = 0.5f;
        for (int i = 0; i < 3; i++)
        {
            HeadlessHost.Step(0.25f);
        }

        // Three frames make 0.75 s, short of the 1 s delay, so nothing shows yet; the next 0.3 s
        // passes it and the value jumps straight to 0.5.
        Assert.Equal(0f, slider.SliderValue);
        HeadlessHost.Step(0.3f);
        Assert.Equal(0.5f, slider.SliderValue);
    }

    /// <summary>
    /// The first bar is current / total and the second (current + pending) / total, capped at 1:
    /// 12.5 / 50 = 0.25 and 22.5 / 50 = 0.45, while 110 / 100 shows as 1. With nothing pending the
    /// second bar is 0, not 0.3, and the text leaves out the addition.
    /// </summary>
    [Theory]
    [InlineData(30, 80, 100, 0.3f, 1f, "30<color=#00ff00><b>+80</b></color>/100")]
    [InlineData(30, 0, 100, 0.3f, 0f, "30/100")]
    [InlineData(12.5f, 10, 50, 0.25f, 0.45f, "12.5<color=#00ff00><b>+10</b></color>/50")]
    public void A_two_layer_bar_shows_the_current_value_and_the_pending_addition(
        float current, float pending, float total, float first, float second, string text)
    {
        var go = new SceneObject("deck");
        var bar = go.AddComponent<UGUIDoubleDeckSlider>();
        bar.m_fristSlider = new SceneObject("a").AddComponent<Slider>();
        bar.m_secondSlider = new SceneObject("b").AddComponent<Slider>();
        bar.m_text = new SceneObject("t").AddComponent<Text>();

        bar.cur_num = current;
        bar.pertube_num = total;
        bar.next_num = pending;

        Assert.Equal(first, bar.m_fristSlider.Value, 4);
        Assert.Equal(second, bar.m_secondSlider.Value, 4);
        Assert.Equal(text, bar.m_text.Content);
    }

    /// <summary>
    /// The background lies under root_bg, a sibling of the bar object, and is handed to the test
    /// but not to the bar, which has to find it from its own place in the tree. The object names
    /// and nesting are therefore part of the setup.
    /// </summary>
    private static UGUIProgressbar Bar(string name, out SceneObject background)
    {
        var root = new SceneObject(name);
        var layers = new SceneObject("root_bg");
        layers.Transform.SetParent(root.Transform, false);
        background = new SceneObject("Background");
        background.Transform.SetParent(layers.Transform, false);
        var barObject = new SceneObject("bar");
        barObject.Transform.SetParent(root.Transform, false);
        var bar = barObject.AddComponent<UGUIProgressbar>();
        bar.m_fristSlider = Child(barObject, "first").AddComponent<Slider>();
        bar.m_lastSlider = Child(barObject, "last").AddComponent<Slider>();
        bar.m_FristFill = Child(barObject, "fill").AddComponent<Image>();
        bar.m_background = Child(barObject, "back").AddComponent<Image>();
        bar.m_bloodNumText = Child(barObject, "num").AddComponent<Text>();
        // The spread gives each bar its own collection, so the shared colours are not handed out.
        bar.m_bloodColor = [.. s_colours];
        return bar;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, false);
        return child;
    }

    /// <summary>
    /// The driver sits on the same object as the Slider it moves. The range and whole-number
    /// setting go on that Slider, before the driver is added.
    /// </summary>
    private static UGUISlider Slider(bool animated, float max, bool whole = false)
    {
        var go = new SceneObject("slider");
        var slider = go.AddComponent<Slider>();
        slider.MaxValue = max;
        slider.WholeNumbers = whole;
        var driver = go.AddComponent<UGUISlider>();
        driver.isNewSlider = animated;
        driver.Firt = false;
        return driver;
    }
}
