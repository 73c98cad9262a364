/*
 * Fills the engine's component registry with the widget types, in one pass of plain calls that
 * keeps no state here and returns nothing.
 */
using Tovrin.Engine;

/// <summary>The text, button, atlas, effect and layout widgets that the game's templates may name.</summary>
public static class WidgetComponents
{
    /// <summary>
    /// The list is written out by hand, so a new widget type is not picked up on its own: it needs
    /// its own call here or elsewhere before a template can name it.
    /// </summary>
    public static void Register()
    {
        UIShaderSources.Register();
        // Registered under a literal string that includes the namespace, where the generic calls
        // below pass only a type; renaming the class leaves this string, and so the registered
        // name, unchanged.
        ComponentRegistry.Register("J8.UI.Outline", typeof(J8.UI.Outline));
        ComponentRegistry.Register<UGUIRichText>();
        ComponentRegistry.Register<UGUIRichTextAlphaUpdater>();
        ComponentRegistry.Register<UGUITextOnClick>();
        ComponentRegistry.Register<SpriteGraphic>();
        ComponentRegistry.Register<UGUIButtonEx>();
        ComponentRegistry.Register<UGUIButtonFobid>();
        ComponentRegistry.Register<RuleButton>();
        ComponentRegistry.Register<UIParticleGraphic>();
        ComponentRegistry.Register<UIStaticFxController>();
        ComponentRegistry.Register<UIPlayEffect>();
        ComponentRegistry.Register<UGUIParticleAdapterResolution>();
        ComponentRegistry.Register<UIDragComponent>();
        ComponentRegistry.Register<UIDragScrollRect>();
        ComponentRegistry.Register<UGUIRectFitter>();
        ComponentRegistry.Register<CheckMaskVisible>();
        ComponentRegistry.Register<AnchorToCamera>();
        ComponentRegistry.Register<UIDepth>();
        ComponentRegistry.Register<UGUIFontsController>();
        ComponentRegistry.Register<AutoTextBg>();
        ComponentRegistry.Register<Typewriter>();
        ComponentRegistry.Register<RawImageMirror>();
        ComponentRegistry.Register<ImageMirror>();
    }
}
