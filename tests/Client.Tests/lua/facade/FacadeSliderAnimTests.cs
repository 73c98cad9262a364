/*
 * Steps the facade's slider animation in fixed slices and compares the bar's value with the
 * expected curve. OpenBars builds a panel with sliders A and B, a script starts an animation, and
 * Sample advances time while it records a value per step. Two bars are needed because starting one
 * animation must stop the one on the other bar.
 */
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>The facade's one slider animation on stepped time, from real LuaJIT.</summary>
[Collection(TestWorld.Collection)]
public sealed class FacadeSliderAnimTests : PanelFixture
{
    private LuaManager OpenBars()
    {
        // Configuration and template are in place before Start, and the script with X.OnStart
        // before Open, because opening the panel runs OnStart, which fetches the ids.
        PanelConfigs.Use(new CfgUIPanelInfo { name = "X", layer = 3 });
        Template("X", PanelJson("X", """{"name": "A", "rect": {}, "components": [{"type": "Slider"}]}""",
            """{"name": "B", "rect": {}, "components": [{"type": "Slider"}]}"""));
        Start();
        var host = Lua("P = PanelManager\nX = {}\nfunction X.OnStart(id) X.id = id X.a, X.b = P.GetPanelComponent(id, 6, 'A'), P.GetPanelComponent(id, 6, 'B') end");
        Open("X");
        return host;
    }

    private Slider Bar(string name) => Panels.GetPanelInfo("X").panelObject!.Transform.Find(name)!.Owner.GetComponent<Slider>()!;

    /// <summary>
    /// Each step is 0.125 s and the value is read after it, so index 3 stands at 0.5 s. Ten steps
    /// reach 1.25 s, past the 1 s duration.
    /// </summary>
    private static List<float> Sample(Slider slider, int steps)
    {
        var seen = new List<float>();
        for (int i = 0; i < steps; i++)
        {
            HeadlessHost.Step(0.125f);
            seen.Add(slider.Value);
        }

        return seen;
    }

    [Theory]
    [InlineData(0.8f, 0.3f, 1f, 1f, 0.3f)]
    [InlineData(0.3f, 0.8f, 1f, 0.733f, 0.8f)]
    [InlineData(0.5f, 0.5f, 1f, 0.5f, 0.5f)]
    // Circular ease-out at half time is sqrt(0.75) of the way: 0.3 -> 0.8 stands at 0.733.
    public void The_bar_runs_to_its_end_and_a_wrapping_bar_passes_the_top_at_half_time(float start, float end, float duration, float atHalf, float atEnd)
    {
        var host = OpenBars();

        // Invariant formatting keeps a decimal point in the Lua source whatever the machine's
        // culture; a decimal comma would split one number into two arguments.
        host.lua!.DoString(FormattableString.Invariant($"P.SetSliderValueAnim(X.id, X.a, {start}, {end}, {duration})"));
        var seen = Sample(Bar("A"), 10);

        // With start above end (0.8 to 0.3) the bar first climbs to 1 and then goes on to 0.3, so
        // the highest of the first four samples must be about 1. Otherwise the value at 0.5 s is
        // compared directly.
        Assert.Equal(atHalf, start > end ? seen.Take(4).Max() : seen[3], 2);
        Assert.Equal(atEnd, seen[^1], 3);
        Assert.All(seen, v => Assert.InRange(v, 0f, 1f));
    }

    /// <summary>
    /// After one step bar A is still on its way from 0.8 up to 1. Starting B must freeze it there,
    /// and ten more steps, enough for A to have finished, must not move it.
    /// </summary>
    [Fact]
    public void A_second_animation_stops_the_first_where_it_stands_and_its_second_leg_never_starts()
    {
        var host = OpenBars();

        host.lua!.DoString("P.SetSliderValueAnim(X.id, X.a, 0.8, 0.3, 1)");
        HeadlessHost.Step(0.125f);
        host.lua.DoString("P.SetSliderValueAnim(X.id, X.b, 0, 1, 1)");
        var stopped = Bar("A").Value;
        Sample(Bar("B"), 10);

        Assert.InRange(stopped, 0.8f, 1f);
        Assert.Equal(stopped, Bar("A").Value);
        Assert.Equal(1f, Bar("B").Value, 3);
    }
}
