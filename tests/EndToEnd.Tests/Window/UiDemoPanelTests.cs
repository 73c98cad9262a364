/*
 * Builds the demo panel with no window, feeds it injected pointer, mouse button and text input,
 * and checks what its controls hold afterwards. Test points are UI points with y from the bottom:
 * Screen makes them from a control's local point, and Tap and Drag hand them to Mouse, with Window
 * flipping y for the host. Each press, move and release is followed by a HeadlessHost.Step, so the
 * event system meets them in separate frames.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.Window;

/// <summary>The UI demo panel from the content sources, headless: it loads whole and its controls answer the pointer.</summary>
[Collection(TestWorld.Collection)]
public sealed class UiDemoPanelTests : IDisposable
{
    private readonly TestWorld m_world = new();
    private readonly TempFolder m_folder = new();

    /// <summary>
    /// The world goes before the folder, because the panel in it came from a package opened inside
    /// that folder.
    /// </summary>
    public void Dispose()
    {
        m_world.Dispose();
        m_folder.Dispose();
    }

    [Fact]
    public void The_demo_panel_has_every_control_and_they_work()
    {
        var panel = UiDemoPanel.Instantiate(m_folder.File("content"));
        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        HeadlessHost.Run(2);

        Assert.NotNull(panel.GetComponentInChildren<Button>());
        Assert.Equal(2, panel.GetComponentsInChildren<Toggle>().Length);
        var slider = panel.GetComponentInChildren<Slider>()!;
        Assert.NotNull(panel.GetComponentInChildren<Scrollbar>());
        var dropdown = panel.GetComponentInChildren<Dropdown>()!;
        var input = panel.GetComponentInChildren<InputField>()!;
        var scroll = panel.GetComponentInChildren<ScrollRect>()!;
        Assert.NotNull(panel.GetComponentInChildren<Mask>());
        Assert.NotNull(panel.GetComponentInChildren<RectMask2D>(includeInactive: true));
        Assert.Equal("剑 Sword", dropdown.CaptionText!.Content);

        // Drag the slider's handle to 60% of its track; the field takes twelve characters.
        var handle = (RectTransform)panel.Transform.Find("Controls/Slider/Handle Slide Area/Handle")!;
        // The handle's parent is the area it slides in, so 60% is taken of that width and not of
        // the whole slider.
        var area = (RectTransform)handle.Parent!;
        var from = Screen(handle, handle.Rect.Center);
        var to = Screen(area, new Vector2(area.Rect.XMin + (0.6f * area.Rect.Width), 0));
        Drag(from, new Vector2(to.X, from.Y));
        Assert.Equal(0.6f, slider.Value, 2);

        Tap(Screen((RectTransform)input.Transform, Vector2.Zero));
        HeadlessHost.InjectText("龙骑士 Knight Commander");
        HeadlessHost.Step();
        // Three Chinese characters, a space, "Knight", a space and "C" make twelve, so the limit
        // counts characters and not bytes.
        Assert.Equal("龙骑士 Knight C", input.Text);

        Drag(Screen((RectTransform)scroll.Transform, Vector2.Zero), Screen((RectTransform)scroll.Transform, new Vector2(0, 100)));
        HeadlessHost.Run(60);
        Assert.True(scroll.VerticalNormalizedPosition < 1f, "the list did not scroll");
    }

    private static Vector2 Screen(RectTransform rect, Vector2 local)
    {
        var world = rect.TransformPoint(new Vector3(local, 0f));
        return new Vector2(world.X, world.Y);
    }

    private static void Tap(Vector2 at)
    {
        Mouse(at, true);
        HeadlessHost.Step();
        Mouse(at, false);
        HeadlessHost.Step();
    }

    /// <summary>
    /// Moves in five steps at 0.2, 0.4, 0.6, 0.8 and 1 of the way, so the pointer is exactly at the
    /// end point a frame before the release.
    /// </summary>
    private static void Drag(Vector2 from, Vector2 to)
    {
        Mouse(from, true);
        HeadlessHost.Step();
        for (int i = 1; i <= 5; i++)
        {
            HeadlessHost.InjectPointer(Window(Vector2.Lerp(from, to, i / 5f)));
            HeadlessHost.Step();
        }

        Mouse(to, false);
        HeadlessHost.Step();
    }

    private static void Mouse(Vector2 at, bool down)
    {
        HeadlessHost.InjectPointer(Window(at));
        HeadlessHost.InjectKey(KeyCode.Mouse0, down);
    }

    /// <summary>
    /// The class's own Screen method hides the engine type, hence the full name. With a height of
    /// 720, UI y 100 becomes window y 620.
    /// </summary>
    private static Vector2 Window(Vector2 ui) => new(ui.X, Tovrin.Engine.Screen.Height - ui.Y);
}
