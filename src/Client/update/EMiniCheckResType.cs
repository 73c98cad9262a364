/// <summary>What a model builder does about bundles a partial install lacks.</summary>
public enum EMiniCheckResType
{
    /// <summary>No check.</summary>
    EMiniCheckRes_None = 0,

    /// <summary>Check, and put the default model in place while something is missing.</summary>
    EMiniCheckRes_Replace = 1,

    /// <summary>Check only: a placeholder stands in while something is missing.</summary>
    EMiniCheckRes_NoReplace = 2,
}
