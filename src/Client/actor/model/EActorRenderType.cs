/// <summary>The render style of a model.</summary>
public enum EActorRenderType
{
    EActorRender_Normal = 0,

    /// <summary>Fading to gray after death.</summary>
    EActorRender_FadeOut = 1,
}
