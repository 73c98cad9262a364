/*
 * Enters the client's UI component classes in the engine's ComponentRegistry, one generic call per
 * class, so that templates can refer to them. Register is the single entry point: it lists classes
 * directly and leaves further registration to WidgetComponents and UIMainWindowPanel. It returns
 * nothing and keeps no state of its own, so its whole effect lies in what those calls record. A
 * new component that a template names needs a line here or in one of those two places.
 */
using Tovrin.Engine;

/// <summary>The client's own UI widgets and HUD panels that the game's templates may name.</summary>
public static class HudComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<EventTriggerListener>();
        ComponentRegistry.Register<SkillDragEvent>();
        ComponentRegistry.Register<UIWarpContent>();
        ComponentRegistry.Register<UIWarpContentItem>();
        ComponentRegistry.Register<UIWarpContentItemOffset>();
        ComponentRegistry.Register<UIDynamicWarpContent>();
        ComponentRegistry.Register<UGUIProgressbar>();
        ComponentRegistry.Register<UGUISlider>();
        ComponentRegistry.Register<UGUIDoubleDeckSlider>();
        ComponentRegistry.Register<UGUITab>();
        ComponentRegistry.Register<UGUITabGroup>();
        ComponentRegistry.Register<UGUISwitchButton>();
        ComponentRegistry.Register<UGUISprite>();
        ComponentRegistry.Register<UIRenderTextureAtlasIcon>();
        ComponentRegistry.Register<UGUIGradient>();
        ComponentRegistry.Register<LimitVisibleCharacters>();
        ComponentRegistry.Register<ButtonScaleForClick>();
        ComponentRegistry.Register<UGUIRepeatButton>();
        ComponentRegistry.Register<UGUICamera>();
        ComponentRegistry.Register<UIEntityFollow>();
        ComponentRegistry.Register<UIEntityPos>();
        ComponentRegistry.Register<AddMoneyPanel>();
        ComponentRegistry.Register<RawImageController>();
        ComponentRegistry.Register<UIMainWindowPanel>();
        ComponentRegistry.Register<UIBatteryPanel>();
        ComponentRegistry.Register<CountDownPanelToAdd>();
        ComponentRegistry.Register<UIJoystickControlPanel>();
        ComponentRegistry.Register<UISkillBarPanel>();
        ComponentRegistry.Register<UISkillBarItem>();
        ComponentRegistry.Register<UIFlySkillItem>();
        ComponentRegistry.Register<HeadInfoUpdater>();
        ComponentRegistry.Register<UIHeadNamePanel>();
        // UIHeadNamePanel looks for this component on a copy of its template and adds it from code
        // when the copy has none, so a template may leave it out.
        ComponentRegistry.Register<UIHeadDynamicInfo>();
        ComponentRegistry.Register<ShowTextAnimController>();
        ComponentRegistry.Register<UIScreenFxPanel>();
        ComponentRegistry.Register<UIScreenFxInfo>();
        ComponentRegistry.Register<UIFxController>();
        WidgetComponents.Register();
        ComponentRegistry.Register<UIVideoWidget>();
        ComponentRegistry.Register<CustomRawImageController>();
        ComponentRegistry.Register<TovrinUIAvatar>();
        // A static call on the class, so no main window has to exist yet.
        UIMainWindowPanel.RegisterPanels();
    }
}
