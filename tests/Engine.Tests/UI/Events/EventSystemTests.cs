/*
 * Drives the UI event system from outside: tests build rectangles through a fixture, inject mouse,
 * wheel or touch state, then advance frames so that the injected state becomes events. The
 * recording components append to a list handed to them by the test, so the order of events across
 * several objects can be asserted as one sequence. xUnit creates a new instance of the test class
 * for each test, which gives it its own fixture and an empty log. Frames, time and input are
 * reached through static members, so the shared collection matters: it keeps its test classes from
 * running in parallel.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>
/// Pointer events as the event system delivers them: the order of tap, long press, drag under and past the threshold,
/// drop and scroll, hover, press time and position, click counts, touches, selection, and ray casts front to back.
/// </summary>
[Collection(EngineWorld.Collection)]
public sealed class EventSystemTests : IDisposable
{
    private readonly UiFixture m_ui = new();
    /// <summary>
    /// Shared by the recorders of one test, so entries from different objects interleave in
    /// delivery order. A log per object could not show that a drop on one object comes before the
    /// end of the drag on another.
    /// </summary>
    private readonly List<string> m_log = [];

    /// <summary>
    /// xUnit calls this after the test, also when an assertion failed, so the fixture is released
    /// before the next test in the collection builds its own.
    /// </summary>
    public void Dispose() => m_ui.Dispose();

    /// <summary>
    /// Builds an image with a recorder on the same object and runs a frame before returning, so the
    /// caller can inject input straight away. Each call costs one frame; tests that measure time
    /// must therefore read the clock after their targets are built.
    /// </summary>
    private EventRecorder Target(string name, Vector2 centre, Vector2 size, Transform? parent = null)
    {
        var image = m_ui.Add<Image>(name, centre, size, parent);
        var recorder = image.Owner.AddComponent<EventRecorder>();
        // The recorder drops log entries while its list is null, so the list is assigned before
        // the first frame that could deliver an event.
        recorder.Log = m_log;

        // A graphic catches the pointer once it has been drawn: from the next frame.
        UiFixture.Frame();
        return recorder;
    }

    [Fact]
    public void A_tap_gives_down_up_click_with_the_press_position_and_time()
    {
        var button = Target("Button", Vector2.Zero, new Vector2(100, 50));
        UiFixture.Frame(3);
        // Offsets in these tests count from the centre of the canvas, while injected input is in
        // screen pixels. The point is off centre on purpose: a press position taken from the
        // middle of the rectangle would not match it.
        var at = UiFixture.Screen(new Vector2(10, 5));
        UiFixture.MouseDown(at);
        UiFixture.Frame();
        // Read after the frame that handled the press and before any other, so it is the time of
        // the press. The click arrives four frames later, and comparing its time with this one
        // shows that it carries the press time, not the release time.
        float pressedAt = Time.UnscaledTime;
        UiFixture.Frame(3);
        UiFixture.MouseUp(at);
        UiFixture.Frame();

        Assert.Equal(["Button:Enter", "Button:Down", "Button:InitializePotentialDrag", "Button:Up", "Button:Click"], m_log);
        var click = button.Last!;
        Assert.Equal(at, click.PressPosition);
        Assert.Equal(pressedAt, click.ClickTime, 5);
        Assert.Equal(PointerInputModule.MouseLeftId, click.PointerId);
        Assert.Equal(1, click.ClickCount);
    }

    [Fact]
    public void Presses_closer_than_the_multi_click_interval_count_up()
    {
        var button = Target("Button", Vector2.Zero, new Vector2(100, 50));
        var at = UiFixture.Screen(Vector2.Zero);
        var counts = new List<int>();
        // The pause is only part of the gap between two presses: the release frame and the next
        // press frame add 0.05 s each. A pause of 0.1 thus gives 0.2 s from press to press and the
        // count rises to 2 and 3, while 0.5 gives 0.6 s and the count starts again at 1.
        foreach (float pause in new[] { 0f, 0.1f, 0.1f, 0.5f })
        {
            UiFixture.Frame(1, pause);
            UiFixture.MouseDown(at);
            UiFixture.Frame(1, 0.05f);
            UiFixture.MouseUp(at);
            UiFixture.Frame(1, 0.05f);
            counts.Add(button.Last!.ClickCount);
        }

        Assert.Equal([1, 2, 3, 1], counts);
    }

    [Fact]
    public void A_long_press_still_clicks_and_reports_when_the_press_began()
    {
        var button = Target("Button", Vector2.Zero, new Vector2(100, 50));
        var at = UiFixture.Screen(Vector2.Zero);
        UiFixture.MouseDown(at);
        UiFixture.Frame();
        float pressedAt = Time.UnscaledTime;
        // With the frame that handles the release, 36 frames pass after the press. The expected
        // 1.2 s follows from that at 1/30 s a frame; changing the number of frames here means
        // changing that figure too.
        UiFixture.Frame(35);
        UiFixture.MouseUp(at);
        UiFixture.Frame();

        Assert.Equal(["Button:Enter", "Button:Down", "Button:InitializePotentialDrag", "Button:Up", "Button:Click"], m_log);
        Assert.Equal(1.2f, Time.UnscaledTime - button.Last!.ClickTime, 3);
        Assert.Equal(pressedAt, button.Last!.ClickTime, 5);
    }

    /// <summary>
    /// Over three steps, 9 pixels reach 3, 6 and 9 and start no drag. 10 pixels reach the threshold
    /// exactly on the last step, which counts and gives one drag event. 30 pixels reach it on the
    /// first step and give three.
    /// </summary>
    [Theory]
    [InlineData(9f, 0)]
    [InlineData(10f, 1)]
    [InlineData(30f, 3)]
    public void A_drag_begins_only_past_the_threshold_and_its_release_is_up_click_end_drag(float distance, int drags)
    {
        Target("Handle", Vector2.Zero, new Vector2(200, 200));
        var from = UiFixture.Screen(Vector2.Zero);

        // Three steps of a third each: the threshold of 10 pixels is passed at the step that reaches it.
        UiFixture.Drag(from, from + new Vector2(distance, 0), 3);

        List<string> expected = ["Handle:Enter", "Handle:Down", "Handle:InitializePotentialDrag"];
        if (drags > 0)
        {
            expected.Add("Handle:BeginDrag");
            expected.AddRange(Enumerable.Repeat("Handle:Drag", drags));
        }

        // The handle is 200 wide, so even after 30 pixels the pointer is released over the object
        // it pressed. The click is therefore kept although a drag ran, and no drop is expected,
        // even though the recorder could take one.
        expected.AddRange(["Handle:Up", "Handle:Click"]);
        if (drags > 0)
        {
            expected.Add("Handle:EndDrag");
        }

        Assert.Equal(expected, m_log);
    }

    [Fact]
    public void Drag_steps_carry_the_movement_since_the_last_step()
    {
        var handle = Target("Handle", Vector2.Zero, new Vector2(400, 200));
        var from = UiFixture.Screen(Vector2.Zero);
        UiFixture.MouseDown(from);
        UiFixture.Frame();
        // A single step of 25 pixels passes the threshold at once, so the first drag event carries
        // the whole 25. The second position is 35, -5 from the start, which leaves 10, -5 as the
        // movement since the previous step.
        UiFixture.MoveMouse(from + new Vector2(25, 0));
        UiFixture.Frame();
        UiFixture.MoveMouse(from + new Vector2(35, -5));
        UiFixture.Frame();

        Assert.Equal([new Vector2(25, 0), new Vector2(10, -5)], handle.DragDeltas);
    }

    [Fact]
    public void Releasing_a_drag_over_another_object_drops_there_instead_of_clicking()
    {
        Target("Item", new Vector2(-100, 0), new Vector2(50, 50));
        Target("Slot", new Vector2(100, 0), new Vector2(50, 50));
        // Four steps of 50 pixels: the item reaches from -125 to -75, so the first step, to -50,
        // already leaves it. The slot begins at 75 and is entered on the last step, to 100, before
        // the release.
        UiFixture.Drag(UiFixture.Screen(new Vector2(-100, 0)), UiFixture.Screen(new Vector2(100, 0)), 4);

        // Only the tail from the release on is compared, so the enter, exit and drag entries
        // before it do not matter here. The drop has to come before the drag ends, while the
        // dragged object is still in its drag.
        Assert.Equal(["Item:Up", "Slot:Drop", "Item:EndDrag"], m_log.SkipWhile(e => e != "Item:Up"));
        Assert.True(m_log.IndexOf("Item:Exit") < m_log.IndexOf("Slot:Enter"), "the pointer did not leave the item for the slot");
        Assert.DoesNotContain("Item:Click", m_log);
    }

    [Fact]
    public void When_a_parent_takes_the_drag_the_pressed_child_hears_up_and_no_click()
    {
        var list = m_ui.Rect("List", Vector2.Zero, new Vector2(300, 300));
        list.Owner.AddComponent<Image>();
        // The list takes drags but no presses and the button the reverse, so a press on the button
        // finds its drag handler on the parent. With a full recorder on the button, the button
        // itself would take the drag.
        var drag = list.Owner.AddComponent<DragOnly>();
        drag.Log = m_log;
        var button = m_ui.Add<Image>("Button", Vector2.Zero, new Vector2(100, 40), list);
        button.Owner.AddComponent<ClickOnly>().Log = m_log;
        // These objects are built without the helper that runs a frame, so the test has to run one
        // itself before the graphics can catch the pointer.
        UiFixture.Frame();
        UiFixture.Drag(UiFixture.Screen(Vector2.Zero), UiFixture.Screen(new Vector2(0, 60)), 3);

        // The first step of 20 pixels passes the threshold. The button hears its release right
        // after the drag begins and before the first drag event, not when the mouse is let go, and
        // its press ends there without a click.
        Assert.Equal(["Button:Down", "List:BeginDrag", "Button:Up", "List:Drag", "List:Drag", "List:Drag", "List:EndDrag"], m_log);
    }

    [Fact]
    public void The_wheel_scrolls_the_object_under_the_mouse()
    {
        var target = Target("View", Vector2.Zero, new Vector2(100, 100));
        UiFixture.MoveMouse(UiFixture.Screen(Vector2.Zero));
        // Wheel and mouse position are injected before the same frame, so one frame has to deliver
        // both, with the enter first. The single wheel value arrives as the y part of the scroll
        // delta.
        HeadlessHost.InjectWheel(2f);
        UiFixture.Frame();
        Assert.Equal(["View:Enter", "View:Scroll"], m_log);
        Assert.Equal(new Vector2(0, 2), target.Last!.ScrollDelta);
    }

    [Fact]
    public void Hover_enters_the_object_and_its_parents_and_exits_them_when_the_mouse_leaves()
    {
        var panel = Target("Panel", Vector2.Zero, new Vector2(300, 300));
        Target("Child", Vector2.Zero, new Vector2(50, 50), panel.Transform);
        // At 100, 100 the mouse is on the panel but outside the child, which reaches 25 from the
        // centre. Moving on to the centre enters the child without leaving the panel, because the
        // child lies below it in the hierarchy. At 500, 0 both are left, the child first.
        UiFixture.MoveMouse(UiFixture.Screen(new Vector2(100, 100)));
        UiFixture.Frame();
        UiFixture.MoveMouse(UiFixture.Screen(Vector2.Zero));
        UiFixture.Frame();
        UiFixture.MoveMouse(UiFixture.Screen(new Vector2(500, 0)));
        UiFixture.Frame();

        Assert.Equal(["Panel:Enter", "Child:Enter", "Child:Exit", "Panel:Exit"], m_log);
    }

    [Fact]
    public void A_touch_is_its_own_pointer_and_a_lifted_finger_exits()
    {
        var button = Target("Button", Vector2.Zero, new Vector2(100, 50));
        var at = UiFixture.Screen(Vector2.Zero);
        UiFixture.Touch(3, TouchPhase.Began, at);
        UiFixture.Frame();
        UiFixture.Touch(3, TouchPhase.Ended, at);
        UiFixture.Frame();

        // The exit at the end is what differs from a mouse tap: a mouse stays over the button
        // after its release, whereas a lifted finger is over nothing. The finger's number, 3, is
        // also the pointer's number in the event data.
        Assert.Equal(["Button:Enter", "Button:Down", "Button:InitializePotentialDrag", "Button:Up", "Button:Click", "Button:Exit"], m_log);
        Assert.Equal(3, button.Last!.PointerId);
    }

    [Fact]
    public void Ray_casts_come_front_to_back_across_canvases_and_skip_what_does_not_take_the_pointer()
    {
        // A second root canvas with its own ray caster and a higher sorting order than the
        // fixture's. Its image is created before the others, so finding it first in the results
        // shows that canvas order outranks the order of creation.
        var top = new SceneObject("Top");
        top.AddComponent<RectTransform>();
        top.AddComponent<Canvas>().SortingOrder = 10;
        top.AddComponent<GraphicRaycaster>();
        var onTop = UiFixture.Rect("OnTop", top.Transform, Vector2.Zero, new Vector2(50, 50)).Owner.AddComponent<Image>();
        var under = m_ui.Add<Image>("Under", Vector2.Zero, new Vector2(50, 50));
        var over = m_ui.Add<Image>("Over", Vector2.Zero, new Vector2(50, 50));
        var ignored = m_ui.Add<Image>("Ignored", Vector2.Zero, new Vector2(50, 50));
        // Two ways of not taking the pointer: the flag on the graphic itself, and a group above it
        // that blocks no rays. Both graphics come after the expected ones in the hierarchy, so
        // they would head their canvas's results if they were not skipped.
        ignored.RaycastTarget = false;
        var grouped = m_ui.Rect("Group", Vector2.Zero, new Vector2(50, 50));
        grouped.Owner.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        m_ui.Add<Image>("InGroup", Vector2.Zero, new Vector2(50, 50), grouped);
        UiFixture.Frame();

        var results = new List<RaycastResult>();
        m_ui.EventSystem!.RaycastAll(new PointerEventData(m_ui.EventSystem) { Position = UiFixture.Screen(Vector2.Zero) }, results);
        Assert.Equal(["OnTop", "Over", "Under"], results.Select(r => r.GameObject!.Name));
        Assert.Same(onTop.Owner, results[0].GameObject);
        Assert.NotNull(under);
        Assert.NotNull(over);

        // Outside every rectangle nothing is hit.
        m_ui.EventSystem.RaycastAll(new PointerEventData(m_ui.EventSystem) { Position = UiFixture.Screen(new Vector2(40, 0)) }, results);
        Assert.Empty(results);
    }

    [Fact]
    public void Through_the_camera_a_camera_canvas_is_hit_before_the_world_and_both_after_the_overlay()
    {
        var camera = TestCamera.Create(new Vector3(0, 0, -10), 60f);
        camera.Owner.AddComponent<PhysicsRaycaster>();
        var box = new SceneObject("Box");
        // The camera looks along +z from -10, so the canvas 5 in front of it lies at z -5, ahead
        // of the box. The box's near face is at 4.5 and the ray starts at -9.9, which gives the
        // distance of 14.4 checked below.
        box.Transform.Position = new Vector3(0, 0, 5);
        box.AddComponent<BoxCollider>();
        var world = UiFixture.CameraCanvas("CameraCanvas", camera, 5f);
        UiFixture.Rect("OnCamera", world, Vector2.Zero, new Vector2(100, 100)).Owner.AddComponent<Image>();
        m_ui.Add<Image>("OnOverlay", Vector2.Zero, new Vector2(100, 100));
        UiFixture.Frame();

        var results = new List<RaycastResult>();
        m_ui.EventSystem!.RaycastAll(new PointerEventData(m_ui.EventSystem) { Position = UiFixture.Screen(Vector2.Zero) }, results);
        Assert.Equal(["OnOverlay", "OnCamera", "Box"], results.Select(r => r.GameObject!.Name));
        Assert.Equal(5f, results[1].Distance, 3);

        // The world's ray starts on the near plane, 0.1 in front of the camera.
        Assert.Equal(14.4f, results[2].Distance, 3);

        // At the screen's corner nothing is there.
        m_ui.EventSystem.RaycastAll(new PointerEventData(m_ui.EventSystem) { Position = new Vector2(5, 5) }, results);
        Assert.Empty(results);
    }

    [Fact]
    public void Pressing_a_control_selects_it_and_pressing_elsewhere_deselects_it()
    {
        // Only the first image gets a selectable component. The background is a plain graphic that
        // still catches the pointer, so the second tap lands on an object with nothing to select
        // and clears the selection.
        var selectable = m_ui.Add<Image>("Field", Vector2.Zero, new Vector2(100, 40)).Owner.AddComponent<Selectable>();
        m_ui.Add<Image>("Background", new Vector2(300, 0), new Vector2(100, 40));
        UiFixture.Frame();
        var system = m_ui.EventSystem!;
        Tap(UiFixture.Screen(Vector2.Zero));
        Assert.Same(selectable.Owner, system.CurrentSelectedGameObject);
        Tap(UiFixture.Screen(new Vector2(300, 0)));
        Assert.Null(system.CurrentSelectedGameObject);
    }

    /// <summary>
    /// Runs a frame between press and release, so that the event system sees the button held down
    /// before it sees it let go. Selection is compared only after both frames.
    /// </summary>
    private static void Tap(Vector2 at)
    {
        UiFixture.MouseDown(at);
        UiFixture.Frame();
        UiFixture.MouseUp(at);
        UiFixture.Frame();
    }
}

/// <summary>Logs every UI event it gets as "Object:Event" and keeps the last pointer data.</summary>
internal sealed class EventRecorder : UIBehaviour,
    IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler,
    IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public List<string>? Log { get; set; }

    /// <summary>
    /// Holds the data object itself, and only that of the latest event. Values that have to be
    /// followed over several events, such as drag movement, need a list of their own.
    /// </summary>
    public PointerEventData? Last { get; private set; }

    public List<Vector2> DragDeltas { get; } = [];

    public void OnPointerEnter(PointerEventData eventData) => Record("Enter", eventData);

    public void OnPointerExit(PointerEventData eventData) => Record("Exit", eventData);

    public void OnPointerDown(PointerEventData eventData) => Record("Down", eventData);

    public void OnPointerUp(PointerEventData eventData) => Record("Up", eventData);

    public void OnPointerClick(PointerEventData eventData) => Record("Click", eventData);

    public void OnInitializePotentialDrag(PointerEventData eventData) => Record("InitializePotentialDrag", eventData);

    public void OnBeginDrag(PointerEventData eventData) => Record("BeginDrag", eventData);

    public void OnDrag(PointerEventData eventData)
    {
        // Stored during the event, since the next drag replaces the last data and the earlier
        // movement could no longer be read.
        DragDeltas.Add(eventData.Delta);
        Record("Drag", eventData);
    }

    public void OnEndDrag(PointerEventData eventData) => Record("EndDrag", eventData);

    public void OnDrop(PointerEventData eventData) => Record("Drop", eventData);

    public void OnScroll(PointerEventData eventData) => Record("Scroll", eventData);

    /// <summary>
    /// Common end of the handlers above. The entry is skipped while no log is set, but the last
    /// data is stored either way.
    /// </summary>
    private void Record(string what, PointerEventData data)
    {
        Log?.Add($"{Owner.Name}:{what}");
        Last = data;
    }
}

/// <summary>Takes drags only (a scroll view).</summary>
internal sealed class DragOnly : UIBehaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// The handlers tolerate a null log, so the component can be added first and get its list
    /// afterwards.
    /// </summary>
    public List<string>? Log { get; set; }

    public void OnBeginDrag(PointerEventData eventData) => Log?.Add($"{Owner.Name}:BeginDrag");

    public void OnDrag(PointerEventData eventData) => Log?.Add($"{Owner.Name}:Drag");

    public void OnEndDrag(PointerEventData eventData) => Log?.Add($"{Owner.Name}:EndDrag");
}

/// <summary>Takes presses and clicks only (a button).</summary>
internal sealed class ClickOnly : UIBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
{
    /// <summary>
    /// Takes the same list as the drag component on the parent, which is what makes the order
    /// between the two objects visible.
    /// </summary>
    public List<string>? Log { get; set; }

    public void OnPointerDown(PointerEventData eventData) => Log?.Add($"{Owner.Name}:Down");

    public void OnPointerUp(PointerEventData eventData) => Log?.Add($"{Owner.Name}:Up");

    public void OnPointerClick(PointerEventData eventData) => Log?.Add($"{Owner.Name}:Click");
}
