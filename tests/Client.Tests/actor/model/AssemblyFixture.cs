/*
 * Supplies actor content built in code and counts how the part caches are used, so a test can
 * check that each load is released. The AssemblyFixture constructor wraps five caches in a
 * CountingCache and installs the wrappers through ActorParts, then registers its templates with
 * the cache managers directly. A test builds a character from Description, runs the pending work
 * with FinishJobs, and reads the counters or Unbalanced once the character is gone. The wrappers
 * pass each call on to the real cache, so counting does not change what the code under test
 * receives.
 */
using System.Numerics;
using Tovrin.Common.Resource;
using Tovrin.Engine;

namespace Tovrin.Tests.Actor.Model;

/// <summary>
/// A real part cache with every request counted: loads and releases per key, and any release of a key the holder
/// had no load of left (a second release of one load).
/// </summary>
internal sealed class CountingCache(IActorResCache inner) : IActorResCache
{
    /// <summary>
    /// Loads not yet released, by key and holder, because a release has to name the holder that
    /// loaded. Entries stay at zero once released and do not go below it.
    /// </summary>
    private readonly Dictionary<(string Key, SceneObject? Parent), int> m_held = [];

    public Dictionary<string, int> Loads { get; } = [];

    public Dictionary<string, int> Releases { get; } = [];

    /// <summary>
    /// Counts requests for a resource, cloned or not, and whether or not the cache had one to give.
    /// </summary>
    public Dictionary<string, int> Copies { get; } = [];

    /// <summary>
    /// Gets one entry for each excess release, so a key can appear more than once.
    /// </summary>
    public List<string> OverReleased { get; } = [];

    /// <summary>
    /// Adds up all holders of the key: two parents with one load each give 2.
    /// </summary>
    public int Held(string key) => m_held.Where(kv => kv.Key.Key == key).Sum(kv => kv.Value);

    public Routine? LoadRes(string key, SceneObject? parent, EActorType actorType, EAssetType assetType, ActorResComplete? callback)
    {
        // An empty key is passed on but not counted, so it needs no release to balance.
        if (!string.IsNullOrEmpty(key))
        {
            Loads[key] = Loads.GetValueOrDefault(key) + 1;
            // Counted when requested, before the load completes, so a load that fails or is
            // abandoned still has to be released.
            m_held[(key, parent)] = m_held.GetValueOrDefault((key, parent)) + 1;
        }

        return inner.LoadRes(key, parent, actorType, assetType, callback);
    }

    public object? GetActorRes(string key, bool isClone)
    {
        Copies[key] = Copies.GetValueOrDefault(key) + 1;
        return inner.GetActorRes(key, isClone);
    }

    /// <summary>
    /// Passed on uncounted: handing a copy back does not release its load, which happens through
    /// RemoveActorResRef.
    /// </summary>
    public bool AddCache(string key, SceneObject? actorResObj) => inner.AddCache(key, actorResObj);

    public bool RemoveActorResRef(string key, SceneObject? parent)
    {
        Releases[key] = Releases.GetValueOrDefault(key) + 1;
        // The holder must match as well as the key. Loading for one parent and releasing for
        // another records an excess release and leaves the first load held, so the mistake shows
        // up twice in Unbalanced.
        if (m_held.GetValueOrDefault((key, parent)) <= 0)
        {
            OverReleased.Add(key);
        }
        else
        {
            m_held[(key, parent)]--;
        }

        return inner.RemoveActorResRef(key, parent);
    }
}

/// <summary>
/// Headless actor content put straight into the part caches: a skeleton template with the game's bone names and a
/// bone holder, part templates (body, weapon, hair) with skinned meshes naming their bones, a whole-model template,
/// materials with and without the gray property; every cache counted.
/// </summary>
internal sealed class AssemblyFixture
{
    public const string Skeleton = "bone_test";
    /// <summary>
    /// The last name has no bone in the skeleton template, so assembling a body also covers a bone
    /// that cannot be found.
    /// </summary>
    public static readonly string[] BodyBones = ["Bip001 Pelvis", "Bip001 Spine", "Bip001 Head", "No Such Bone"];

    public AssemblyFixture()
    {
        foreach (var type in new[] { EActorResType.EActorRes_Bone, EActorResType.EActorRes_Mesh, EActorResType.EActorRes_Material,
                     EActorResType.EActorRes_Animation, EActorResType.EActorRes_Prefab })
        {
            var cache = new CountingCache(ActorParts.Cache(type)!);
            Caches[type] = cache;
            // From here on, code that gets its cache through ActorParts reaches the counting
            // wrapper.
            ActorParts.Use(type, cache);
        }

        ActorBoneResManager.instance.AddActorResTemplete(Skeleton, SkeletonTemplate());
        Gray = new Material(Shader.Find(Shader.CharacterName), "gray");
        // Known starting values, against which a test can see a change of gray, alpha or added
        // colour.
        Gray.SetFloat(CharacterInstance.GrayFactorName, 0f);
        Gray.SetFloat(CharacterInstance.AlphaName, 1f);
        Gray.SetColor(CharacterInstance.AddColorName, Color.Black);
        Plain = new Material(Shader.Find(Shader.LitName), "plain");
        // The one material registered under a key, for use as the body material in Description.
        ActorMatResManager.instance.AddActorResTemplete("mat_gold", new Material(Shader.Find(Shader.CharacterName), "gold"));
        foreach (var name in new[] { "body_a", "body_b", "body_c" })
        {
            // The bodies have the same bones and materials and differ in name and mesh, which
            // makes them interchangeable for swaps. Two materials give each of them two pieces.
            ActorMeshResManager.instance.AddActorResTemplete(name, PartTemplate(name, BodyBones, Gray, Plain));
        }

        ActorMeshResManager.instance.AddActorResTemplete("hair", PartTemplate("hair", ["Bip001 Head"], Gray));
        ActorMeshResManager.instance.AddActorResTemplete("sword", PartTemplate("sword", ["Weapon_R"], Plain));
        ActorPrefabResManager.instance.AddActorResTemplete("npc", WholeModel("npc"));
        ActorPrefabResManager.instance.AddActorResTemplete("npc_b", WholeModel("npc_b"));
        // Clip keys join the animator name and the clip name, matching the "test_anim" animator
        // and the "stand" and "run" list in Description.
        ActorAnimResManager.instance.AddActorResTemplete("test_anim/stand", Clip("stand"));
        ActorAnimResManager.instance.AddActorResTemplete("test_anim/run", Clip("run"));
        ActorAnimResManager.instance.AddActorResTemplete("npc/stand", Clip("stand"));
    }

    public Dictionary<EActorResType, CountingCache> Caches { get; } = [];

    /// <summary>
    /// The same object the part templates use, not a copy, so changing it changes the templates
    /// too.
    /// </summary>
    public Material Gray { get; }

    public Material Plain { get; }

    public CountingCache Bones => Caches[EActorResType.EActorRes_Bone];

    public CountingCache Meshes => Caches[EActorResType.EActorRes_Mesh];

    /// <summary>
    /// The body is added in every case, hair and weapon unless turned off. The mesh names must be
    /// keys registered by the constructor, such as "body_a".
    /// </summary>
    public static CharacterResInfo Description(string body, bool hair = true, bool weapon = true, string bodyMaterial = "")
    {
        var info = new CharacterResInfo { actorBone = Skeleton, actorAnimator = "test_anim", actorAnimationList = ["stand", "run"] };
        info.AddActorElementInfo(EActorElementType.EActorElement_Body, body, false, bodyMaterial);
        if (hair)
        {
            info.AddActorElementInfo(EActorElementType.EActorElement_Hair, "hair", false, "");
        }

        if (weapon)
        {
            info.AddActorElementInfo(EActorElementType.EActorElement_Weapon, "sword", false, "");
        }

        return info;
    }

    public static void FinishJobs() => ActorFixture.FinishJobs();

    /// <summary>Every key whose loads and releases do not balance, or that was released more than loaded.</summary>
    public IEnumerable<string> Unbalanced() => Caches.Values.SelectMany(c =>
        c.Loads.Keys.Where(k => c.Held(k) != 0).Concat(c.OverReleased));

    /// <summary>
    /// Turns the spine from 0 to 30 degrees over one second, so playback is visible in that bone.
    /// Stand and run share these keys and differ only by name.
    /// </summary>
    private static AnimationClip Clip(string name)
    {
        var clip = new AnimationClip(name) { WrapMode = WrapMode.Loop };
        clip.SetRotationKeys("Bip001 Spine", [0f, 1f], [Quaternion.Identity, Mathematics.Euler(new Vector3(0, 30, 0))]);
        return clip;
    }

    /// <summary>
    /// Positions are relative to the parent, so the heights add up: pelvis 1, spine 1.3, head 1.8
    /// and name anchor 2.2.
    /// </summary>
    private static SceneObject SkeletonTemplate()
    {
        var root = new SceneObject(Skeleton);
        root.AddComponent<Animator>();
        var pelvis = Child(root.Transform, "Bip001 Pelvis", new Vector3(0, 1, 0));
        var spine = Child(pelvis, "Bip001 Spine", new Vector3(0, 0.3f, 0));
        var head = Child(spine, "Bip001 Head", new Vector3(0, 0.5f, 0));
        var weapon = Child(spine, "Weapon_R", new Vector3(0.5f, 0.2f, 0));
        Child(head, "UI_HeadName", new Vector3(0, 0.4f, 0));
        var holder = root.AddComponent<CharacterBoneInfo>();
        // Sized for all bone kinds, so any kind can be used as an index; those not set below stay
        // null.
        holder.m_CommonBoneTrans = new Transform?[(int)EBoneType.MaxNum];
        holder.m_CommonBoneTrans[(int)EBoneType.Default] = pelvis;
        holder.m_CommonBoneTrans[(int)EBoneType.Tou] = head;
        holder.m_CommonBoneTrans[(int)EBoneType.RightWeapon] = weapon;
        holder.m_CommonBoneTrans[(int)EBoneType.UI_HeadName] = head.Find("UI_HeadName");
        return root;
    }

    /// <summary>
    /// Makes one child with its own renderer per material, named name_0, name_1 and so on.
    /// </summary>
    private static SceneObject PartTemplate(string name, string[] bones, params Material[] materials)
    {
        var part = new SceneObject(name);
        foreach (var (material, i) in materials.Select((m, i) => (m, i)))
        {
            var piece = new SceneObject($"{name}_{i}");
            piece.Transform.SetParent(part.Transform, false);
            var renderer = piece.AddComponent<SkinnedMeshRenderer>();
            renderer.SharedMesh = SkinnedTriangle(name, bones.Length);
            renderer.SharedMaterials = [material];
            // The renderer gets no bones here, just their names, since the real transforms belong
            // to whichever skeleton the part is later joined to.
            piece.AddComponent<BoneInfo>().m_BoneNames = bones;
        }

        return part;
    }

    private static SceneObject WholeModel(string name)
    {
        var root = new SceneObject(name);
        root.AddComponent<Animator>();
        var pelvis = Child(root.Transform, "Bip001 Pelvis", new Vector3(0, 1, 0));
        Child(pelvis, "Bip001 Spine", new Vector3(0, 0.3f, 0));
        var body = new SceneObject("body");
        body.Transform.SetParent(root.Transform, false);
        var renderer = body.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = SkinnedTriangle(name, 1);
        // Unlike a part, a whole model has its own skeleton, so its bone is bound directly and no
        // name list is needed.
        renderer.Bones = [pelvis];
        // Created anew for each model, so changing the material of one does not affect the other.
        renderer.SharedMaterials = [new Material(Shader.Find(Shader.CharacterName), "npc")];
        return root;
    }

    private static Transform Child(Transform parent, string name, Vector3 position)
    {
        var t = new SceneObject(name).Transform;
        t.SetParent(parent, false);
        // Set after parenting, so the position is an offset from the parent.
        t.LocalPosition = position;
        return t;
    }

    private static Mesh SkinnedTriangle(string name, int bones)
    {
        var mesh = new Mesh(name);
        mesh.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);
        // One bind pose per bone keeps the mesh in step with the bone list: four for a body. All
        // three vertices follow bone 0, so the unknown fourth body bone moves nothing.
        mesh.SetSkin([BoneWeight.Single(0), BoneWeight.Single(0), BoneWeight.Single(0)], [.. Enumerable.Repeat(Matrix4x4.Identity, bones)]);
        return mesh;
    }
}
