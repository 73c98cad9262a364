/// <summary>The load state of an actor's model.</summary>
public enum EActorResLoadType
{
    /// <summary>Nothing loaded yet, or a new model is being assembled.</summary>
    EActorResLoad_None = 0,

    /// <summary>The model is in place.</summary>
    EActorResLoad_Success = 1,

    /// <summary>The last assembly produced no model.</summary>
    EActorResLoad_Failed = 2,
}
