using System.Numerics;
using Tovrin.Common.Resource;
using Tovrin.ContentBuilder.Actors;
using Tovrin.Engine;

namespace Tovrin.Tests.Actor;

/// <summary>
/// What the actor tests share: the built-in base controller written by the content builder into a temporary
/// folder, clips put straight into the animation cache, and a small model (one bone) with an animator.
/// </summary>
public sealed class ActorFixture : IDisposable
{
    private readonly DirectoryInfo m_root = Directory.CreateTempSubdirectory("tovrin-actor-");

    public ActorFixture()
    {
        BaseController.Write(m_root.FullName);
        BuiltinResources.Root = Path.Combine(m_root.FullName, "Resources");
        // A complete install: the clips the tests put straight into the cache have no bundle a partial install could find.
        MiniClientManager.GetInstance().SetMiniClientInfo(false, false);
    }

    public void Dispose() => m_root.Delete(recursive: true);

    /// <summary>A clip moving "Bip001 Pelvis" up by one metre per second, cached under "model/name".</summary>
    public static AnimationClip Clip(string model, string name, float length = 1f, bool loop = false)
    {
        var clip = new AnimationClip(name) { WrapMode = loop ? WrapMode.Loop : WrapMode.Once };
        clip.SetPositionKeys("Bip001 Pelvis", [0f, length], [Vector3.Zero, new Vector3(0, length, 0)]);
        ActorAnimResManager.instance.AddActorResTemplete(model + "/" + name, clip);
        return clip;
    }

    /// <summary>An active model with one bone, an animator and a clip player bound to the model name.</summary>
    public static (AnimatorClipControl Player, SceneObject Holder, Transform Bone) ClipPlayer(string model = "model")
    {
        var holder = new SceneObject("holder");
        var obj = new SceneObject(model);
        obj.Transform.SetParent(holder.Transform, false);
        var bone = new SceneObject("Bip001 Pelvis").Transform;
        bone.SetParent(obj.Transform, false);
        obj.AddComponent<Animator>();
        var player = obj.AddComponent<AnimatorClipControl>();
        player.Init(model, holder, EActorType.EActor_Character, EAssetType.EAsset_Actor);
        return (player, holder, bone);
    }

    /// <summary>
    /// An item actor whose model (cached under <paramref name="key"/>) has a right-weapon bone one metre up; the
    /// job finished at once.
    /// </summary>
    public static ItemInstance AssembledItem(string key = "test_item")
    {
        var template = new SceneObject(key);
        var weapon = new SceneObject("weapon").Transform;
        weapon.SetParent(template.Transform, false);
        weapon.LocalPosition = new Vector3(0, 1, 0);
        var bones = template.AddComponent<CharacterBoneInfo>();
        bones.m_CommonBoneTrans = new Transform?[(int)EBoneType.MaxNum];
        bones.m_CommonBoneTrans[(int)EBoneType.RightWeapon] = weapon;
        ActorPrefabResManager.instance.AddActorResTemplete(key, template);
        var item = ActorManager.GetInstance().GetItemInstance(key)!;
        ActorAssembleManager.GetInstance().DoUpdate(1f);
        return item;
    }

    /// <summary>
    /// A whole model cached under <paramref name="key"/>: one skinned renderer whose material takes the death gray and
    /// the hit flash, so what an entity asks of its model shows in the renderer's own values.
    /// </summary>
    public static void WholeModel(string key) => WholeModel(key, []);

    /// <summary>As <see cref="WholeModel(string)"/>, with more bones under the root, each at its local position.</summary>
    public static void WholeModel(string key, params (string Name, Vector3 At)[] bones)
    {
        var root = new SceneObject(key);
        root.AddComponent<Animator>();
        var pelvis = new SceneObject("Bip001 Pelvis").Transform;
        pelvis.SetParent(root.Transform, false);
        foreach (var (name, at) in bones)
        {
            var bone = new SceneObject(name).Transform;
            bone.SetParent(root.Transform, false);
            bone.LocalPosition = at;
        }
        var body = new SceneObject("body");
        body.Transform.SetParent(root.Transform, false);
        var material = new Material(Shader.Find(Shader.CharacterName), key);
        material.SetFloat(CharacterInstance.GrayFactorName, 0f);
        material.SetColor(CharacterInstance.AddColorName, Color.Black);
        var mesh = new Mesh(key);
        mesh.SetData([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [0, 1, 2]);
        mesh.SetSkin([BoneWeight.Single(0), BoneWeight.Single(0), BoneWeight.Single(0)], [Matrix4x4.Identity]);
        var renderer = body.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMesh = mesh;
        renderer.Bones = [pelvis];
        renderer.SharedMaterials = [material];
        ActorPrefabResManager.instance.AddActorResTemplete(key, root);
    }

    /// <summary>Runs the assembly jobs' checks until none is queued (at most 50).</summary>
    public static void FinishJobs()
    {
        for (int i = 0; i < 50 && ActorAssembleManager.GetInstance().queue.Count > 0; i++)
        {
            ActorAssembleManager.GetInstance().DoUpdate(1f);
        }
    }

    /// <summary>The per-renderer values of the first skinned renderer of an actor's model.</summary>
    public static MaterialPropertyBlock Values(ActorInstance actor)
    {
        var block = new MaterialPropertyBlock();
        actor.actorObj!.GetComponentsInChildren<SkinnedMeshRenderer>()[0].GetPropertyBlock(block);
        return block;
    }

    public static PlayAnimationParameter Request(string name, float transition = 0f, bool restart = false, OnAnimationEnd? onEnd = null,
        float playSeconds = 0f, float speed = 1f) =>
        new() { name = name, transitionSeconds = transition, restart = restart, onEnd = onEnd, playSeconds = playSeconds, speed = speed };
}
