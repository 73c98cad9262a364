/*
 * Builds UI objects in code: Rect creates a placed object, Stretch is its fill-the-parent case,
 * Image and Label add a graphic to an existing rectangle, and RootCanvas turns an existing object
 * into a canvas to hang them under.
 */
using System.Numerics;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>Small helpers for the few UI objects the client builds in code (the roots and the start-up screen).</summary>
internal static class UiBuild
{
    public static RectTransform Rect(string name, Transform? parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size)
    {
        // A negative layer number is raised to 0, so -1 gives layer 0.
        var go = new SceneObject(name) { Layer = Math.Max(0, LayerUtils.UILayer) };
        var rect = go.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.SetPlacement(anchorMin, anchorMax, size, new Vector2(0.5f, 0.5f), position);
        return rect;
    }

    /// <summary>
    /// Anchors from 0 to 1 with zero extra size leave no margin: under an 800 × 600 parent the
    /// rectangle is 800 × 600.
    /// </summary>
    public static RectTransform Stretch(string name, Transform? parent) => Rect(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);

    public static Image Image(RectTransform rect, Color color)
    {
        var image = rect.Owner.AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static Text Label(RectTransform rect, string content, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var text = rect.Owner.AddComponent<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        // Keeps the text from catching pointer hits meant for the control beneath it.
        text.RaycastTarget = false;
        return text;
    }

    /// <summary>An overlay root canvas scaled from 1280 × 720, with a ray caster.</summary>
    public static Canvas RootCanvas(SceneObject go, int sortingOrder)
    {
        go.Layer = Math.Max(0, LayerUtils.UILayer);
        if (go.Transform is not RectTransform)
        {
            go.AddComponent<RectTransform>();
        }

        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        // UIRoot.Create reads this scaler back without a null check, so it must be added here.
        go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }
}
