/// <summary>A multi-part character: a skeleton template, one part model per part type, an animator (the clip folder).</summary>
public class CharacterResInfo : ActorResInfo
{
    private readonly Dictionary<EActorElementType, ActorElementInfo> m_ActorElementInfos = [];

    /// <summary>The skeleton template's name, the key of the bone cache.</summary>
    public string actorBone { get; set; } = "";

    /// <summary>The animator's name, also the folder of the model's clips.</summary>
    public string actorAnimator { get; set; } = "";

    internal IReadOnlyDictionary<EActorElementType, ActorElementInfo> elementInfos => m_ActorElementInfos;

    public override EAssembleType GetAssembleType() => EAssembleType.EAssemble_Character;

    /// <summary>Sets the part of a type (in place when there is one); an empty mesh name is refused.</summary>
    public bool AddActorElementInfo(EActorElementType eActorElementType, string meshName, bool isPhysicsBone, string matName)
    {
        if (string.IsNullOrEmpty(meshName))
        {
            return false;
        }

        if (m_ActorElementInfos.TryGetValue(eActorElementType, out var info))
        {
            info.ChangeActorElementInfo(meshName, isPhysicsBone, matName);
        }
        else
        {
            m_ActorElementInfos[eActorElementType] = new ActorElementInfo(meshName, isPhysicsBone, matName);
        }

        return true;
    }

    public ActorElementInfo? GetActorElementInfo(EActorElementType eActorElementType) =>
        m_ActorElementInfos.TryGetValue(eActorElementType, out var info) ? info : null;

    /// <summary>As <see cref="AddActorElementInfo"/> without a material override.</summary>
    public bool ChangeActorElementInfo(EActorElementType eActorElementType, string meshName, bool isPhysicsBone) =>
        AddActorElementInfo(eActorElementType, meshName, isPhysicsBone, "");
}
