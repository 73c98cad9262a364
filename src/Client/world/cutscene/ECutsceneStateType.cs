/// <summary>Where the cutscene player stands.</summary>
public enum ECutsceneStateType
{
    ECutsceneState_None = 0,
    ECutsceneState_Loading = 1,

    /// <summary>The template is in; its actors and effects are loading.</summary>
    ECutsceneState_Wait = 2,
    ECutsceneState_Playing = 3,
    ECutsceneState_Paused = 4,
}
