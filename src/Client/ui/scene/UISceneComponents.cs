/*
 * Enters each component type listed here in the engine's component registry, in one static call.
 * The list is kept by hand, so a new backdrop or helper component needs its own line to be
 * registered by Register.
 */
using Tovrin.Engine;

/// <summary>The components the backdrop templates and the guide panel may name.</summary>
public static class UISceneComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<UISceneBg>();
        ComponentRegistry.Register<UIMultipleSceneBg>();
        ComponentRegistry.Register<UIMarrySceneBg>();
        ComponentRegistry.Register<UIWardrobeSceneBg>();
        ComponentRegistry.Register<UIZhanhunScene>();
        ComponentRegistry.Register<UIZhanhunPinItem>();
        ComponentRegistry.Register<ModelRotate>();
        ComponentRegistry.Register<SimpleCamera>();
        ComponentRegistry.Register<HighLightMask>();
        ComponentRegistry.Register<Guide>();
    }
}
