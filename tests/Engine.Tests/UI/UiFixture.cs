using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

namespace Tovrin.Tests.UI;

/// <summary>
/// A clean world with an overlay canvas of the default screen (1280×720, scale 1), an event system and a graphic
/// raycaster; helpers build UI objects and drive the pointer in UI coordinates (pixels from the bottom-left).
/// </summary>
internal sealed class UiFixture : IDisposable
{
    private readonly EngineWorld m_world = new();

    public UiFixture(bool withEventSystem = true)
    {
        CanvasObject = new SceneObject("Canvas") { Layer = 5 };
        CanvasObject.AddComponent<RectTransform>();
        Canvas = CanvasObject.AddComponent<Canvas>();
        CanvasObject.AddComponent<GraphicRaycaster>();
        if (withEventSystem)
        {
            var system = new SceneObject("EventSystem");
            EventSystem = system.AddComponent<EventSystem>();
            system.AddComponent<StandaloneInputModule>();
        }
    }

    public SceneObject CanvasObject { get; }

    public Canvas Canvas { get; }

    public EventSystem? EventSystem { get; }

    public RectTransform Root => (RectTransform)CanvasObject.Transform;

    /// <summary>A UI object under <paramref name="parent"/> (the canvas by default), anchored at its centre.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchoredPosition, Vector2 size)
    {
        var obj = new SceneObject(name);
        var rect = obj.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.SetPlacement(new Vector2(0.5f), new Vector2(0.5f), size, new Vector2(0.5f), anchoredPosition);
        return rect;
    }

    public RectTransform Rect(string name, Vector2 anchoredPosition, Vector2 size) => Rect(name, Root, anchoredPosition, size);

    public RectTransform Rect(string name, Vector2 anchoredPosition, Vector2 size, Transform parent) => Rect(name, parent, anchoredPosition, size);

    /// <summary>A root canvas drawn by <paramref name="camera"/>, its plane <paramref name="planeDistance"/> in front, with a raycaster.</summary>
    public static Transform CameraCanvas(string name, IUiCamera camera, float planeDistance)
    {
        var obj = new SceneObject(name);
        obj.AddComponent<RectTransform>();
        var canvas = obj.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        canvas.PlaneDistance = planeDistance;
        obj.AddComponent<GraphicRaycaster>();
        return obj.Transform;
    }

    public T Add<T>(string name, Vector2 centre, Vector2 size, Transform? parent = null)
        where T : Component, new() => Rect(name, parent ?? Root, centre, size).Owner.AddComponent<T>();

    /// <summary>Screen point (UI, bottom-left origin) of a canvas-relative point: the canvas centre is (640, 360).</summary>
    public static Vector2 Screen(Vector2 fromCentre) => new Vector2(640f, 360f) + fromCentre;

    public static void Frame(int frames = 1, float dt = HeadlessHost.DefaultDelta) => HeadlessHost.Run(frames, dt);

    // The mouse, in UI coordinates (the host takes window coordinates from the top-left).
    public static void MoveMouse(Vector2 ui) => HeadlessHost.InjectPointer(new Vector2(ui.X, Tovrin.Engine.Screen.Height - ui.Y));

    public static void MouseDown(Vector2 ui)
    {
        MoveMouse(ui);
        HeadlessHost.InjectKey(KeyCode.Mouse0, true);
    }

    public static void MouseUp(Vector2 ui)
    {
        MoveMouse(ui);
        HeadlessHost.ReleaseKey(KeyCode.Mouse0);
    }

    public static void Touch(int finger, TouchPhase phase, Vector2 ui) =>
        HeadlessHost.InjectTouch(finger, phase, new Vector2(ui.X, Tovrin.Engine.Screen.Height - ui.Y));

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> frames to <paramref name="to"/>, releases there.</summary>
    public static void Drag(Vector2 from, Vector2 to, int steps, float dt = HeadlessHost.DefaultDelta)
    {
        MouseDown(from);
        Frame(1, dt);
        for (int i = 1; i <= steps; i++)
        {
            MoveMouse(Vector2.Lerp(from, to, i / (float)steps));
            Frame(1, dt);
        }

        MouseUp(to);
        Frame(1, dt);
    }

    public void Dispose() => m_world.Dispose();
}
