/*
 * Drives one pointer listener by calling its handlers directly and checks the order of the events
 * it raises. The constructor subscribes a logger to each event, so m_heard becomes a transcript
 * that the tests join with spaces and compare. Time moves only through HeadlessHost.Step, and Down
 * stamps the press with the current unscaled time, so the length of a hold is the sum of the steps
 * between down and up.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>The pointer listener's outcomes from pointer sequences in stepped unscaled time.</summary>
[Collection(TestWorld.Collection)]
public sealed class EventTriggerListenerTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly List<string> m_heard = [];
    private readonly EventTriggerListener m_listener;

    public EventTriggerListenerTests()
    {
        m_listener = EventTriggerListener.Get(new SceneObject("Button"));
        m_listener.onDown.AddListener(() => m_heard.Add("down"));
        m_listener.onUp.AddListener(() => m_heard.Add("up"));
        m_listener.onClick.AddListener(() => m_heard.Add("click"));
        m_listener.onDoubleClick.AddListener(() => m_heard.Add("tap"));
        m_listener.onLongPress.AddListener(() => m_heard.Add("long"));
        m_listener.onDrag = (_, delta) => m_heard.Add("drag " + delta.X);
    }

    public void Dispose() => m_world.Dispose();

    /// <summary>
    /// The long press fires during the hold, before the release. A 1.2 s hold still ends in a click
    /// while a 1.5 s hold does not, and only the 0.2 s hold counts as a tap.
    /// </summary>
    [Theory]
    [InlineData(1.2f, "down long up click")]
    [InlineData(1.5f, "down long up")]
    [InlineData(0.2f, "down up click tap")]
    [InlineData(0.5f, "down up click")]
    public void A_press_held_for_a_while_gives_its_events(float held, string heard)
    {
        Press(held);

        Assert.Equal(heard, string.Join(" ", m_heard));
    }

    [Theory]
    [InlineData(true, "down drag 12 up")]
    [InlineData(false, "down drag 12 up click")]
    public void The_click_lock_drops_the_click_that_ends_a_drag(bool locked, string heard)
    {
        m_listener.SetLockClick(locked);
        var data = Down();
        HeadlessHost.Step(0.5f, 0.5f);
        // The drag has its own event data, because the logged 12 comes from Delta.X, while the
        // release, click and end of drag reuse the press data.
        m_listener.OnDrag(new PointerEventData(null) { Delta = new Vector2(12, 0) });
        HeadlessHost.Step(0.1f, 0.1f);
        m_listener.OnPointerUp(data);
        m_listener.OnPointerClick(data);
        m_listener.OnEndDrag(data);

        Assert.Equal(heard, string.Join(" ", m_heard));
    }

    [Fact]
    public void Moving_before_a_second_has_passed_cancels_the_long_press()
    {
        var data = Down();
        HeadlessHost.Step(0.6f, 0.6f);
        m_listener.OnDrag(new PointerEventData(null) { Delta = Vector2.One });
        // These two seconds would be long enough for a long press, had the move at 0.6 s not
        // cancelled it.
        HeadlessHost.Step(1f, 1f);
        HeadlessHost.Step(1f, 1f);
        m_listener.OnPointerUp(data);

        Assert.DoesNotContain("long", m_heard);
    }

    private PointerEventData Down()
    {
        var data = new PointerEventData(null) { ClickTime = Time.UnscaledTime };
        m_listener.OnPointerDown(data);
        return data;
    }

    private void Press(float held)
    {
        var data = Down();
        // The 0.0001 margin absorbs rounding in the summed floats, so 0.2 gives two steps and not
        // a third.
        for (var t = 0f; t < held - 0.0001f; t += 0.1f)
        {
            HeadlessHost.Step(0.1f, 0.1f);
        }

        m_listener.OnPointerUp(data);
        m_listener.OnPointerClick(data);
    }
}
