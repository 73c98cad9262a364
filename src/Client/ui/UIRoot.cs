using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The start scene's UI: the persistent overlay canvas "Canvas" (its scaler fitted to the screen by
/// <see cref="AutoUIScale"/>) with its Main (own canvas), Pop, Cinema and Top roots, the loading screen under
/// Top, and the event system that routes the pointer and the keys.
/// </summary>
public static class UIRoot
{
    public const int TopSortingOrder = 1000;

    public static SceneObject Create()
    {
        var canvas = new SceneObject(PanelCoreManager.CanvasName);
        SceneObject.MarkPersistent(canvas);
        UiBuild.RootCanvas(canvas, 0);
        // The reference height stays on screen; on a screen narrower than the reference, AutoUIScale grows the
        // reference height so that the reference width fits too.
        canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = 1f;
        canvas.AddComponent<AutoUIScale>();
        var main = UiBuild.Stretch("Main", canvas.Transform);
        main.Owner.AddComponent<Canvas>();
        main.Owner.AddComponent<GraphicRaycaster>();
        UiBuild.Stretch("Pop", canvas.Transform);
        UiBuild.Stretch("Cinema", canvas.Transform).Owner.SetActive(false);
        // The top root draws above every pop layer: its panels and the loading screen cover everything.
        var top = UiBuild.Stretch("Top", canvas.Transform);
        var topCanvas = top.Owner.AddComponent<Canvas>();
        topCanvas.OverrideSorting = true;
        topCanvas.SortingOrder = TopSortingOrder;
        top.Owner.AddComponent<GraphicRaycaster>();
        UILoadingPanel.Build(top);

        var events = new SceneObject("EventSystem");
        SceneObject.MarkPersistent(events);
        events.AddComponent<EventSystem>();
        events.AddComponent<StandaloneInputModule>();
        return canvas;
    }
}
