using Tovrin.Engine;

/// <summary>The animation states' shared switch. Until the state classes are built only the periodic force check exists.</summary>
public abstract class AnimatorStateBase
{
    private static readonly Owned<bool> s_forceCheckOver = ActorWorld.Own(false);

    /// <summary>True on every 30th frame: states that wait for their clip check it even when nothing changed.</summary>
    public static bool s_ForceCheckOver { get => s_forceCheckOver.Value; set => s_forceCheckOver.Value = value; }
}
