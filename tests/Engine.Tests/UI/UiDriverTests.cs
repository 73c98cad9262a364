/*
 * Checks UiDriver by pointing it at buttons, a slider and an event-recording component on canvases
 * that UiFixture builds. A test adds its elements, runs a frame, lets the driver act, then reads
 * back a click counter, the slider's value, an event log or the text of the exception thrown. The
 * geometry is chosen so that covered, free and off-screen points can be worked out from centres
 * and sizes.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>The test driver's clicks, taps and drags reach what a player would reach, and nothing a player could not.</summary>
[Collection(EngineWorld.Collection)]
public sealed class UiDriverTests : IDisposable
{
    private readonly UiFixture m_ui = new();
    private readonly UiDriver m_driver = UiDriver.Headless();
    /// <summary>
    /// One counter for the buttons from MakeButton, so the expected values are running totals
    /// within a test; xUnit makes a new instance per test, which starts it at zero.
    /// </summary>
    private int m_clicks;

    public void Dispose() => m_ui.Dispose();

    /// <summary>
    /// The centre is measured from the parent's centre, so (200, -100) on the overlay canvas is
    /// screen point (840, 260).
    /// </summary>
    private Button MakeButton(string name, Vector2 centre, Transform? parent = null)
    {
        var button = m_ui.Add<Image>(name, centre, new Vector2(120, 40), parent).Owner.AddComponent<Button>();
        button.OnClick.AddListener(() => m_clicks++);
        return button;
    }

    [Fact]
    public void A_visible_button_clicks_once_by_mouse_and_once_by_touch_also_through_a_camera_canvas()
    {
        var button = MakeButton("Ok", new Vector2(200, -100));
        var camera = TestCamera.Create(new Vector3(0, 0, -10), 60f);
        var far = MakeButton("Far", new Vector2(-300, 150), UiFixture.CameraCanvas("CameraCanvas", camera, 5f));
        UiFixture.Frame();

        m_driver.Click(button);
        Assert.Equal(1, m_clicks);
        m_driver.Tap(button);
        Assert.Equal(2, m_clicks);

        // A camera canvas's world units are no screen pixels: the driver goes through its camera.
        m_driver.Click(far, new Vector2(0.9f, 0.1f));
        Assert.Equal(3, m_clicks);
    }

    [Fact]
    public void A_button_under_an_overlay_image_or_sorted_behind_another_canvas_is_not_clicked_and_the_failure_names_the_cover()
    {
        var button = MakeButton("Ok", Vector2.Zero);
        // The veil spans x from -20 to 80 and the button from -60 to 60, so the button's centre is
        // covered while its left 40 pixels stay free.
        m_ui.Add<Image>("Veil", new Vector2(30, 0), new Vector2(100, 100));
        UiFixture.Frame();

        var covered = Assert.ThrowsAny<Exception>(() => m_driver.Click(button));
        Assert.Contains("\"Canvas/Veil\" is in front", covered.Message, StringComparison.Ordinal);
        Assert.Equal(0, m_clicks);

        // The uncovered left end is the button's own.
        m_driver.Click(button, new Vector2(0.05f, 0.5f));
        Assert.Equal(1, m_clicks);

        var top = new SceneObject("Popup");
        top.AddComponent<RectTransform>();
        top.AddComponent<Canvas>().SortingOrder = 5;
        top.AddComponent<GraphicRaycaster>();
        // The shade spans x from -70 to -30. The point that worked before, 0.05 of 120 pixels from
        // the left end, is x = -54 and now lies behind it.
        UiFixture.Rect("Shade", top.Transform, new Vector2(-50, 0), new Vector2(40, 100)).Owner.AddComponent<Image>();
        UiFixture.Frame();
        var behind = Assert.ThrowsAny<Exception>(() => m_driver.Click(button, new Vector2(0.05f, 0.5f)));
        Assert.Contains("\"Popup/Shade\" is in front", behind.Message, StringComparison.Ordinal);
        Assert.Equal(1, m_clicks);
    }

    [Fact]
    public void A_disabled_button_fails_a_click_while_a_test_that_expects_nothing_presses_it_and_nothing_comes()
    {
        var button = MakeButton("Ok", Vector2.Zero);
        button.Interactable = false;
        UiFixture.Frame();

        var refused = Assert.ThrowsAny<Exception>(() => m_driver.Click(button));
        Assert.Contains("\"Canvas/Ok\" is not interactable", refused.Message, StringComparison.Ordinal);

        // Unlike Click, this passes on a disabled button, because no click arriving is the outcome
        // it asks for.
        m_driver.ExpectNoClick(button);
        Assert.Equal(0, m_clicks);

        // Expecting nothing of a button that takes the click is itself a failure.
        button.Interactable = true;
        Assert.ThrowsAny<Exception>(() => m_driver.ExpectNoClick(button));
    }

    [Theory]
    [InlineData(900f, 0f, "off the 1280×720 screen")]
    [InlineData(0f, -500f, "off the 1280×720 screen")]
    public void An_element_off_the_screen_fails_naming_where_it_lies(float x, float y, string message)
    {
        // Offsets count from the screen centre: 640 + 900 = 1540 is past the right edge, and 360 -
        // 500 = -140 is below the bottom.
        var button = MakeButton("Away", new Vector2(x, y));
        UiFixture.Frame();

        var failed = Assert.ThrowsAny<Exception>(() => m_driver.Click(button));
        Assert.Contains(message, failed.Message, StringComparison.Ordinal);
        Assert.Equal(0, m_clicks);
    }

    [Fact]
    public void A_drag_moves_a_slider_and_a_joystick_like_handler_hears_begin_its_steps_and_end()
    {
        var track = m_ui.Rect("Slider", new Vector2(0, 200), new Vector2(200, 20));
        track.Owner.AddComponent<Image>();
        var fill = UiFixture.Rect("Fill", track, Vector2.Zero, Vector2.Zero);
        // The fill is a child drawn over the track; as a raycast target it could take the pointer
        // in the track's place.
        fill.Owner.AddComponent<Image>().RaycastTarget = false;
        var slider = track.Owner.AddComponent<Slider>();
        slider.FillRect = fill;
        var log = new List<string>();
        var stick = m_ui.Add<Image>("Stick", new Vector2(-400, -200), new Vector2(100, 100)).Owner.AddComponent<EventRecorder>();
        stick.Log = log;
        UiFixture.Frame();

        m_driver.Drag(slider, new Vector2(0.1f, 0.5f), new Vector2(0.75f, 0.5f), 4);
        Assert.Equal(0.75f, slider.Value, 3);

        // Out past the stick's rim: the drag follows the pointer outside the element.
        m_driver.Drag(stick, UiDriver.Centre, new Vector2(1.5f, 0.5f), 4);
        // Entries start with the object's name, which the slice removes. The filter leaves out the
        // potential-drag event, so one Drag per requested step remains between begin and end.
        Assert.Equal(["BeginDrag", "Drag", "Drag", "Drag", "Drag", "EndDrag"], log.Where(e => e.Contains("Drag", StringComparison.Ordinal) && !e.Contains("Potential", StringComparison.Ordinal)).Select(e => e["Stick:".Length..]));
        // From 0.5 to 1.5 of a 100-pixel width is 100 pixels; the deltas must add up to that
        // however the steps divide it.
        Assert.Equal(new Vector2(100, 0), stick.DragDeltas.Aggregate(Vector2.Zero, (a, d) => a + d));
    }
}
