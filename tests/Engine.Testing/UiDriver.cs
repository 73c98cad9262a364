using System.Numerics;
using System.Text;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Testing;

/// <summary>
/// Works the UI as a player does: finds where an element lies on screen, moves the mouse there and presses and
/// releases through the host's input road, one host frame at a time, so the event system decides what is hit.
/// Before every press it checks that the front hit at that point is the element or a child of it, so an element
/// covered by another, sorted behind one, off screen or disabled fails the test with what was hit instead. What a
/// press does is the test's to check.
/// </summary>
public sealed class UiDriver
{
    private readonly Action m_step;

    /// <summary>A driver that runs one host frame with <paramref name="step"/> (a window host's frame, say).</summary>
    public UiDriver(Action step)
    {
        ArgumentNullException.ThrowIfNull(step);
        m_step = step;
    }

    /// <summary>A driver of the headless host, in frames of <paramref name="dt"/> seconds.</summary>
    public static UiDriver Headless(float dt = HeadlessHost.DefaultDelta) => new(() => HeadlessHost.Step(dt));

    /// <summary>The centre of an element's rectangle, in its own normalised coordinates.</summary>
    public static readonly Vector2 Centre = new(0.5f);

    /// <summary>Clicks the element with the left mouse button at <paramref name="at"/> (its centre by default).</summary>
    public void Click(SceneObject target, Vector2? at = null)
    {
        var point = Aim(target, at ?? Centre, "click");
        Press(point);
        Release(point);
    }

    public void Click(Component target, Vector2? at = null) => Click(Owner(target), at);

    /// <summary>
    /// Clicks where the element lies, for a test that expects nothing to come of it: fails when the element is in
    /// front there and would take the click (it is no disabled control).
    /// </summary>
    public void ExpectNoClick(SceneObject target, Vector2? at = null)
    {
        ArgumentNullException.ThrowIfNull(target);
        var point = MoveTo(target, at ?? Centre, "click");
        var hit = FrontHit(point);
        if (hit.IsAlive() && hit!.Transform.IsChildOf(target.Transform) && Disabled(target) is null)
        {
            Assert.Fail($"A click on {PathOf(target)} at {Show(point)} was expected to come to nothing, but {PathOf(hit)} is in front there and takes it");
        }

        Press(point);
        Release(point);
    }

    public void ExpectNoClick(Component target, Vector2? at = null) => ExpectNoClick(Owner(target), at);

    /// <summary>Taps the element with finger <paramref name="finger"/>: down in one frame, lifted in the next.</summary>
    public void Tap(SceneObject target, Vector2? at = null, int finger = 0)
    {
        var point = Aim(target, at ?? Centre, "tap");
        EngineLoop.PostTouch(finger, TouchPhase.Began, ToWindow(point));
        m_step();
        EngineLoop.PostTouch(finger, TouchPhase.Ended, ToWindow(point));
        m_step();
    }

    public void Tap(Component target, Vector2? at = null, int finger = 0) => Tap(Owner(target), at, finger);

    /// <summary>
    /// Presses the element, keeps the button down until <paramref name="seconds"/> of real time passed since the
    /// frame that saw the press (the release comes in the first frame at or past it), and releases.
    /// </summary>
    public void Hold(SceneObject target, float seconds, Vector2? at = null, int maxFrames = 10_000)
    {
        var point = Aim(target, at ?? Centre, "hold");
        Press(point);
        float pressed = Time.UnscaledTime;
        for (int frame = 0; frame < maxFrames && Time.UnscaledTime - pressed + Time.UnscaledDeltaTime < seconds - 1e-4f; frame++)
        {
            m_step();
        }

        Release(point);
    }

    public void Hold(Component target, float seconds, Vector2? at = null) => Hold(Owner(target), seconds, at);

    /// <summary>
    /// Presses the element and keeps the button down, stepping live frames (sockets and sound run in real time),
    /// until <paramref name="done"/> holds; releases, and fails naming <paramref name="what"/> when it never did.
    /// </summary>
    public void HoldUntil(SceneObject target, Func<bool> done, string what)
    {
        var point = Aim(target, Centre, "hold");
        Press(point);
        var held = Stepping.StepUntilLive(done, HeadlessHost.DefaultDelta);
        Release(point);
        Assert.True(held, $"Held {PathOf(target)} without {what}");
    }

    /// <summary>
    /// Presses the element at <paramref name="from"/>, moves the mouse in <paramref name="steps"/> frames to
    /// <paramref name="to"/> and releases there. Both are in the element's normalised coordinates as it lies at
    /// the press ((0, 0) its lower-left corner, (1, 1) its upper-right); <paramref name="to"/> may lie outside it.
    /// </summary>
    public void Drag(SceneObject target, Vector2 from, Vector2 to, int steps = 5)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(steps, 1);
        var start = Aim(target, from, "drag");
        var end = ScreenPoint(target, to);
        Press(start);
        for (int i = 1; i <= steps; i++)
        {
            EngineLoop.PostPointer(ToWindow(Vector2.Lerp(start, end, i / (float)steps)));
            m_step();
        }

        Release(end);
    }

    public void Drag(Component target, Vector2 from, Vector2 to, int steps = 5) => Drag(Owner(target), from, to, steps);

    /// <summary>Types text as the keyboard or an input method would, into whatever is selected.</summary>
    public void Type(string text)
    {
        EngineLoop.PostText(text);
        m_step();
    }

    /// <summary>
    /// The screen point (pixels from the bottom-left) of a point of the element's rectangle, in its normalised
    /// coordinates: through its canvas's camera for a camera canvas, the world point itself for an overlay.
    /// </summary>
    public static Vector2 ScreenPoint(SceneObject target, Vector2 at)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (target.Transform is not RectTransform rect)
        {
            throw new ArgumentException($"{PathOf(target)} is no UI element", nameof(target));
        }

        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        var world = corners[0] + ((corners[3] - corners[0]) * at.X) + ((corners[1] - corners[0]) * at.Y);
        return RectTransformUtility.WorldToScreenPoint(EventCamera(target), world);
    }

    private static IUiCamera? EventCamera(SceneObject target)
    {
        var canvas = Canvas.NearestFor(target.Transform)?.RootCanvas;
        return canvas is null || canvas.IsOverlay ? null : canvas.WorldCamera;
    }

    private static SceneObject Owner(Component target)
    {
        ArgumentNullException.ThrowIfNull(target);
        return target.Owner;
    }

    /// <summary>Moves the mouse onto the element and checks that a press there reaches it.</summary>
    private Vector2 Aim(SceneObject target, Vector2 at, string what)
    {
        ArgumentNullException.ThrowIfNull(target);
        var point = MoveTo(target, at, what);
        if (Disabled(target) is { } control)
        {
            Assert.Fail($"Cannot {what} {PathOf(target)}: {PathOf(control.Owner)} is not interactable (ExpectNoClick says a test expects nothing of it)");
        }

        var hits = Hits(point);
        var front = hits.Count > 0 ? hits[0] : null;
        if (front is null || !front.Transform.IsChildOf(target.Transform))
        {
            Assert.Fail($"Cannot {what} {PathOf(target)} at {Show(point)}: "
                + (front is null ? "nothing takes the pointer there" : $"{PathOf(front)} is in front") + $" (hits, front first: {Describe(hits)})");
        }

        return point;
    }

    private Vector2 MoveTo(SceneObject target, Vector2 at, string what)
    {
        if (!target.IsAlive() || !target.ActiveInHierarchy)
        {
            Assert.Fail($"Cannot {what} {PathOf(target)}: it is " + (target.IsAlive() ? "inactive" : "destroyed"));
        }

        if (EventSystem.Current is null)
        {
            Assert.Fail($"Cannot {what} {PathOf(target)}: there is no event system");
        }

        // The frame after the move lays the UI out and sees the hover; the element may have moved in it.
        var point = ScreenPoint(target, at);
        EngineLoop.PostPointer(ToWindow(point));
        m_step();
        var settled = ScreenPoint(target, at);
        if (settled != point)
        {
            point = settled;
            EngineLoop.PostPointer(ToWindow(point));
            m_step();
        }

        if (!(point.X >= 0f && point.Y >= 0f && point.X < Screen.Width && point.Y < Screen.Height))
        {
            Assert.Fail($"Cannot {what} {PathOf(target)}: its point {Show(point)} is off the {Screen.Width}×{Screen.Height} screen");
        }

        return point;
    }

    private void Press(Vector2 point)
    {
        EngineLoop.PostPointer(ToWindow(point));
        EngineLoop.PostKey(KeyCode.Mouse0, true);
        m_step();
    }

    private void Release(Vector2 point)
    {
        EngineLoop.PostPointer(ToWindow(point));
        EngineLoop.PostKey(KeyCode.Mouse0, false);
        m_step();
    }

    /// <summary>The control that would take the press on the element, when it is switched off.</summary>
    private static Selectable? Disabled(SceneObject target) =>
        target.GetComponentInParent<Selectable>() is { } control && !(control.IsActiveAndEnabled && control.IsInteractable()) ? control : null;

    private static SceneObject? FrontHit(Vector2 point)
    {
        var hits = Hits(point);
        return hits.Count > 0 ? hits[0] : null;
    }

    /// <summary>What the event system finds at the point, front first.</summary>
    private static List<SceneObject> Hits(Vector2 point)
    {
        var system = EventSystem.Current!;
        var results = new List<RaycastResult>();
        system.RaycastAll(new PointerEventData(system) { Position = point }, results);
        return [.. results.Where(r => r.GameObject.IsAlive()).Select(r => r.GameObject!)];
    }

    private static Vector2 ToWindow(Vector2 ui) => new(ui.X, Screen.Height - ui.Y);

    private static string Show(Vector2 point) => FormattableString.Invariant($"({point.X:0.#}, {point.Y:0.#})");

    private static string Describe(List<SceneObject> hits) => hits.Count == 0 ? "none" : string.Join(", ", hits.Take(5).Select(PathOf));

    /// <summary>The object's path from its root, as "Canvas/Main/Panel/Ok".</summary>
    public static string PathOf(SceneObject? obj)
    {
        if (obj is null)
        {
            return "nothing";
        }

        var path = new StringBuilder(obj.Name);
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            path.Insert(0, t.Owner.Name + "/");
        }

        return "\"" + path + "\"";
    }
}
