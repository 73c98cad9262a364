/// <summary>A character made of one whole-model template and an animator name (the clip folder).</summary>
public class SimpleCharacterResInfo : ActorResInfo
{
    public SimpleCharacterResInfo(string actorPrefab) => ChangeSimpleCharacterResInfo(actorPrefab, actorPrefab);

    /// <summary>An empty animator name means the template's name.</summary>
    public SimpleCharacterResInfo(string actorPrefab, string actorAnimator) => ChangeSimpleCharacterResInfo(actorPrefab, actorAnimator);

    /// <summary>The whole-model template's name, the key of the whole-model cache.</summary>
    public string actorPrefab { get; set; } = "";

    public string actorAnimator { get; set; } = "";

    public override EAssembleType GetAssembleType() => EAssembleType.EAssemble_SimpleCharacter;

    /// <summary>Sets both names; an empty animator name means the template's name.</summary>
    public void ChangeSimpleCharacterResInfo(string actorPrefab, string actorAnimator)
    {
        this.actorPrefab = actorPrefab ?? "";
        this.actorAnimator = string.IsNullOrEmpty(actorAnimator) ? this.actorPrefab : actorAnimator;
    }
}
