/*
 * Registers the actor component types with ComponentRegistry, one generic call per type, so that
 * templates can name them. It keeps no state of its own, and a new actor component that templates
 * should name needs a call here unless it is registered elsewhere.
 */
using Tovrin.Engine;

/// <summary>The actor components the game's templates may name.</summary>
public static class ActorComponents
{
    public static void Register()
    {
        ComponentRegistry.Register<CharacterBoneInfo>();
        ComponentRegistry.Register<BoneInfo>();
        ComponentRegistry.Register<AnimatorClipControl>();
        ComponentRegistry.Register<AnimationEventControl>();
        ComponentRegistry.Register<AnimationPlayTools>();
        ComponentRegistry.Register<AnimatorPlayTools>();
        ComponentRegistry.Register<AnimationTriggerEvent>();
        ComponentRegistry.Register<AnimationControlDemo>();
        ComponentRegistry.Register<FxSetting>();
        ComponentRegistry.Register<FxDelayTools>();
        ComponentRegistry.Register<ShadowRender>();
        ComponentRegistry.Register<PostProcessToggle>();
        ComponentRegistry.Register<LodGroupExpend>();
        ComponentRegistry.Register<SimpleBlurEffect>();
        ComponentRegistry.Register<GrassAnimation>();
    }
}
