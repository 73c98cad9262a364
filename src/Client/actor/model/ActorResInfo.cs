/// <summary>
/// What a character model is made of, handed to an assembly job. The job and the character instance keep this very
/// object: a caller that changes it changes what the next build or release of that instance uses.
/// </summary>
public class ActorResInfo
{
    /// <summary>The model is animated through clips loaded one by one and played by the clip player.</summary>
    public bool dynamicAnimation { get; set; } = true;

    /// <summary>The clips loaded with the model (when dynamic); the first plays when nothing else was asked for.</summary>
    public List<string>? actorAnimationList { get; set; }

    /// <summary>The clips a model loads: the row's names in order without repeats, then <paramref name="initialAnim"/> when new.</summary>
    public static List<string> AnimationList(IEnumerable<Tovrin.Common.Config.CfgPreloadAnimationInfo?> rows, string? initialAnim)
    {
        var list = new List<string>();
        foreach (var row in rows)
        {
            if (row?.name is { Length: > 0 } name && !list.Contains(name))
            {
                list.Add(name);
            }
        }

        if (!string.IsNullOrEmpty(initialAnim) && !list.Contains(initialAnim))
        {
            list.Add(initialAnim);
        }

        return list;
    }

    /// <summary>The job kind that builds it; a bare description is built by none.</summary>
    public virtual EAssembleType GetAssembleType() => EAssembleType.EAssemble_None;
}
