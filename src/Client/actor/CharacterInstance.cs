using Tovrin.Engine;

/// <summary>
/// A character's actor. Until character assembly is built the model is a capsule drawn by the renderer, coloured
/// by the model name it was asked for, and the placeholder a short grey one; the model is in at once.
/// </summary>
public class CharacterInstance : ActorInstance
{
    public const float ModelRadius = 0.35f;
    public const float ModelHeight = 1.8f;

    private MeshRenderer? m_Renderer;
    private Material? m_Material;

    /// <summary>The description the model was made from; none before.</summary>
    public ActorResInfo? actorResInfo { get; private set; }

    public EActorPriorityType priorityType { get; private set; } = EActorPriorityType.EActorPriority_Character;

    public AnimatorCullingMode animatorCullingMode { get; set; } = AnimatorCullingMode.CullCompletely;

    /// <summary>The material colours handed over last; none before.</summary>
    public IReadOnlyList<CharacterColorInfo>? materialColorInfo { get; private set; }

    /// <summary>Makes the model (or its placeholder) for a description.</summary>
    public void CreateCharacter(ActorResInfo? description, bool fake, EActorPriorityType priority)
    {
        actorResInfo = description;
        priorityType = priority;
        isFake = fake;
        Build();
        LoadActorResComplete(actorObj != null);
    }

    /// <summary>Another description for the same actor: the model is made again from it.</summary>
    public bool ChangeActorRes(ActorResInfo? description)
    {
        if (description == null)
        {
            return false;
        }

        actorResInfo = description;
        Build();
        return true;
    }

    public void SetMaterialColorInfo(List<CharacterColorInfo>? info) => materialColorInfo = info;

    public override void ChangeShowState(bool fake)
    {
        if (fake == isFake)
        {
            return;
        }

        base.ChangeShowState(fake);
        Build();
    }

    public override void Clear()
    {
        base.Clear();
        materialColorInfo = null;
    }

    /// <summary>The model's name, from the description.</summary>
    public static string ModelName(ActorResInfo? description) => description switch
    {
        SimpleCharacterResInfo simple => simple.actorPrefab,
        _ => string.Empty,
    };

    private void Build()
    {
        if (!actorObj.IsAlive())
        {
            var model = new SceneObject("capsule");
            model.Transform.SetParent(Transform, false);
            model.Layer = Owner.Layer;
            model.AddComponent<MeshFilter>();
            m_Renderer = model.AddComponent<MeshRenderer>();
            m_Material = new Material(Shader.Find(Shader.LitName), "capsule");
            m_Renderer.SharedMaterial = m_Material;
            actorObj = model;
        }

        var filter = actorObj.GetComponent<MeshFilter>()!;
        filter.SharedMesh = isFake ? s_placeholderMesh.Value : s_modelMesh.Value;
        m_Material!.Color = isFake ? new Color(0.55f, 0.55f, 0.55f) : ColourOf(ModelName(actorResInfo));
    }

    // One colour per model name, bright enough to tell the kinds apart against the ground.
    private static Color ColourOf(string name)
    {
        uint hash = 2166136261;
        foreach (var c in name)
        {
            hash = (hash ^ c) * 16777619;
        }

        float hue = (hash % 360) / 360f;
        return FromHue(hue);
    }

    private static Color FromHue(float h)
    {
        float r = Math.Clamp(MathF.Abs((h * 6f) - 3f) - 1f, 0f, 1f);
        float g = Math.Clamp(2f - MathF.Abs((h * 6f) - 2f), 0f, 1f);
        float b = Math.Clamp(2f - MathF.Abs((h * 6f) - 4f), 0f, 1f);
        return new Color(0.25f + (0.7f * r), 0.25f + (0.7f * g), 0.25f + (0.7f * b));
    }

    // The capsules are shared by every actor: meshes are data the renderer only reads.
    private static readonly Owned<Mesh> s_modelMesh = ActorWorld.OwnNew(static () => MeshPrimitives.Capsule(ModelRadius, ModelHeight, name: "actor_capsule"));
    private static readonly Owned<Mesh> s_placeholderMesh = ActorWorld.OwnNew(static () => MeshPrimitives.Capsule(0.2f, 1f, name: "actor_placeholder"));
}
