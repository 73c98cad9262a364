/*
 * Hands the UI component types to ComponentRegistry in one straight pass, one generic call per
 * type, with the type argument as the only input. The class keeps no state and nothing here runs
 * by itself, so a template can rely on these registrations only after Register has been called. No
 * name string is passed, so renaming one of these classes changes the name that templates must
 * use.
 */
namespace Tovrin.Engine.UI;

/// <summary>The UI component types templates may name, registered with <see cref="ComponentRegistry"/> by class name.</summary>
internal static class UiComponents
{
    public static void Register()
    {
        // A new UI component needs its own line here, since this list is written by hand and
        // nothing scans for types.
        ComponentRegistry.Register<Canvas>();
        ComponentRegistry.Register<CanvasScaler>();
        ComponentRegistry.Register<CanvasGroup>();
        ComponentRegistry.Register<CanvasRenderer>();
        ComponentRegistry.Register<GraphicRaycaster>();
        ComponentRegistry.Register<PhysicsRaycaster>();
        ComponentRegistry.Register<Image>();
        ComponentRegistry.Register<RawImage>();
        ComponentRegistry.Register<Text>();
        ComponentRegistry.Register<Mask>();
        ComponentRegistry.Register<RectMask2D>();
        ComponentRegistry.Register<Shadow>();
        ComponentRegistry.Register<Outline>();
        ComponentRegistry.Register<HorizontalLayoutGroup>();
        ComponentRegistry.Register<VerticalLayoutGroup>();
        ComponentRegistry.Register<GridLayoutGroup>();
        ComponentRegistry.Register<LayoutElement>();
        ComponentRegistry.Register<ContentSizeFitter>();
        ComponentRegistry.Register<AspectRatioFitter>();
        ComponentRegistry.Register<EventSystem>();
        ComponentRegistry.Register<StandaloneInputModule>();
        ComponentRegistry.Register<EventTrigger>();
        ComponentRegistry.Register<Selectable>();
        ComponentRegistry.Register<Button>();
        ComponentRegistry.Register<Toggle>();
        ComponentRegistry.Register<ToggleGroup>();
        ComponentRegistry.Register<Slider>();
        ComponentRegistry.Register<Scrollbar>();
        ComponentRegistry.Register<ScrollRect>();
        ComponentRegistry.Register<Dropdown>();
        ComponentRegistry.Register<InputField>();
    }
}
