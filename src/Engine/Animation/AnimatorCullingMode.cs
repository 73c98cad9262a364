namespace Tovrin.Engine;

/// <summary>What an animator does while none of the renderers under it was seen in the last frame.</summary>
public enum AnimatorCullingMode
{
    /// <summary>Plays and poses the bones as usual.</summary>
    AlwaysAnimate = 0,

    /// <summary>Time, states and events go on; the bones are not posed.</summary>
    CullUpdateTransforms = 1,

    /// <summary>Nothing moves: time stands still until a renderer is seen again.</summary>
    CullCompletely = 2,
}
