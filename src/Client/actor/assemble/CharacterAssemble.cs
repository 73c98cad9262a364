using System.Collections.Immutable;
using System.Numerics;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>
/// The assembly job of multi-part characters: a copy of the skeleton with up to three parts (body, weapon, hair)
/// hung on it, the parts' skinned meshes bound to the skeleton's bones by name, the description's clips handed to
/// the clip player. A job serves one character for every look change: it keeps the last assembled description
/// until the next one is built, so the old model stays on screen meanwhile, and it hands parts back to the caches
/// as reusable copies.
/// </summary>
public class CharacterAssemble : ActorAssemble
{
    private static readonly ImmutableArray<string> s_ElementNames = ["body", "weapon", "hair"];

    private readonly string m_RootBoneName = "Bip001 Pelvis";
    private CharacterResInfo? m_CharacterResInfo;
    private CharacterResInfo? m_OldCharacterResInfo;
    private readonly List<Transform?> m_TmpBoneTrans = [];
    private readonly Dictionary<EActorElementType, SceneObject> mElementMap = [];
    private readonly Dictionary<EActorElementType, bool> mElementActive = [];
    private Transform? m_RootBoneTrans;

    /// <summary>The skeleton's root bone, looked up in the bone table until found.</summary>
    public Transform? rootBoneTrans
    {
        get
        {
            if (!m_RootBoneTrans.IsAlive() && allBoneTrans is { } table)
            {
                m_RootBoneTrans = table.GetValueOrDefault(m_RootBoneName);
            }

            return m_RootBoneTrans;
        }
    }

    internal CharacterResInfo? characterResInfo => m_CharacterResInfo;

    internal CharacterResInfo? oldCharacterResInfo => m_OldCharacterResInfo;

    public override void SetElementActive(EActorElementType elementType, bool active)
    {
        mElementActive[elementType] = active;
        if (mElementMap.TryGetValue(elementType, out var part) && part.IsAlive())
        {
            part.SetActive(active);
        }
    }

    public override bool Create(EActorType actorType, ActorResInfo actorResInfo, SceneObject parent, Action? callback, EAssetType assetType)
    {
        if (actorResInfo is not CharacterResInfo description || !parent.IsAlive())
        {
            return false;
        }

        if (m_OldCharacterResInfo == null)
        {
            m_OldCharacterResInfo = m_CharacterResInfo;
        }
        else
        {
            ClearUnAssembleResRef(ref m_CharacterResInfo);
        }

        ClearLogic();
        mElementActive.Clear();
        m_CharacterResInfo = description;
        m_Parent = parent;
        m_ActorType = actorType;
        m_AssetType = assetType;
        m_DynamicAnimation = description.dynamicAnimation;
        m_LoadResCompleteCallback = callback;
        HandleActorResLoad();
        return true;
    }

    /// <summary>Lists the skeleton, the parts with their materials and the clips, and starts their loads.</summary>
    public void HandleActorResLoad()
    {
        if (m_CharacterResInfo is not { } description || !m_Parent.IsAlive())
        {
            return;
        }

        AddActorElementRes(EActorResType.EActorRes_Bone, description.actorBone);
        for (var type = EActorElementType.EActorElement_Body; type < EActorElementType.EActorElement_Count; type++)
        {
            if (description.GetActorElementInfo(type) is { } part)
            {
                AddActorElementRes(EActorResType.EActorRes_Mesh, part.meshName);
                if (!string.IsNullOrEmpty(part.matName))
                {
                    AddActorElementRes(EActorResType.EActorRes_Material, part.matName);
                }
            }
        }

        foreach (var key in ClipKeys(description, description.actorAnimator))
        {
            AddActorElementRes(EActorResType.EActorRes_Animation, key);
        }

        LoadAllActorRes();
    }

    public override SceneObject? OnAssemble(SceneObject parent)
    {
        m_Parent = parent;
        if (m_OldCharacterResInfo != null)
        {
            ClearResRef(ref m_OldCharacterResInfo);
        }

        if (!m_ActorObj.IsAlive())
        {
            m_ActorObj = ActorParts.Get(EActorResType.EActorRes_Bone, m_CharacterResInfo?.actorBone ?? "", true) as SceneObject;
            if (!m_ActorObj.IsAlive())
            {
                m_ActorObj = null;
                Clear();
                return null;
            }

            if (m_ActorObj.GetComponent<Animator>() != null)
            {
                LoadAnimation();
            }

            m_ActorBoneInfo = m_ActorObj.GetComponent<CharacterBoneInfo>();
            m_ActorRendererInfos = new ActorRendererInfo?[(int)EActorElementType.EActorElement_Count];
        }

        m_ActorObj.SetActive(true);
        AssembleCharacterElement();
        return m_ActorObj;
    }

    public override void LoadAnimation()
    {
        if (m_CharacterResInfo is not { dynamicAnimation: true } description)
        {
            return;
        }

        base.LoadAnimation();
        BindClips(description, description.actorAnimator);
    }

    public override void Clear()
    {
        mElementMap.Clear();
        mElementActive.Clear();
        if (m_OldCharacterResInfo != null)
        {
            ClearResRef(ref m_OldCharacterResInfo);
            if (m_CharacterResInfo != null)
            {
                ClearUnAssembleResRef(ref m_CharacterResInfo);
            }
        }
        else if (m_CharacterResInfo != null)
        {
            ClearResRef(ref m_CharacterResInfo);
        }

        ClearLogic();
    }

    /// <summary>Hangs each part on the skeleton and binds its skinned meshes to the skeleton's bones by name.</summary>
    public void AssembleCharacterElement()
    {
        mElementMap.Clear();
        if (m_CharacterResInfo is not { } description)
        {
            return;
        }

        for (var type = EActorElementType.EActorElement_Body; type < EActorElementType.EActorElement_Count; type++)
        {
            if (description.GetActorElementInfo(type) is not { meshName.Length: > 0 } info
                || ActorParts.Get(EActorResType.EActorRes_Mesh, info.meshName, true) is not SceneObject part || !part.IsAlive())
            {
                continue;
            }

            var material = string.IsNullOrEmpty(info.matName) ? null : ActorParts.Get(EActorResType.EActorRes_Material, info.matName, false) as Material;
            if (GetElementObj(type, info.isPhysicsBone) is { } old)
            {
                SceneObject.Destroy(old);
            }

            AttachElementObj((int)type, part);
            mElementMap[type] = part;
            if (mElementActive.TryGetValue(type, out var active))
            {
                part.SetActive(active);
            }

            var renderers = part.GetComponentsInChildren<SkinnedMeshRenderer>(false);
            foreach (var renderer in renderers)
            {
                if (!info.isPhysicsBone)
                {
                    BindBones(renderer);
                }

                if (material != null)
                {
                    ReplaceMaterial(material, renderer);
                }
                else
                {
                    ProcessCharacterMat(renderer.SharedMaterials);
                }
            }

            m_ActorRendererInfos![(int)type] = new ActorRendererInfo(renderers);
        }
    }

    /// <summary>The model's object of a part type, found by the part type's name.</summary>
    public SceneObject? GetElementObj(EActorElementType elementType, bool isPhysicsBone)
    {
        if (!m_ActorObj.IsAlive())
        {
            return null;
        }

        // A part hangs directly under the root or bone 0: deeper down, a "body" belongs to a model hung on this one (a
        // wing), and taking it would park the wing's mesh as this model's body for the next model to wear.
        var root = isPhysicsBone ? GetBoneByIndex(0) : m_ActorObj.Transform;
        var name = s_ElementNames[(int)elementType];
        return root?.Children.FirstOrDefault(c => c.Owner.Name == name)?.Owner;
    }

    /// <summary>Hangs one part on the skeleton: at the root, or with its own bone 0 on the model's bone 0.</summary>
    public void AttachElementObj(int index, SceneObject? elementObj)
    {
        if (!elementObj.IsAlive())
        {
            return;
        }

        elementObj.Name = s_ElementNames[index];
        var own = elementObj.GetComponent<CharacterBoneInfo>();
        if (own == null)
        {
            AttachElementObjToRoot(elementObj.Transform);
        }
        else
        {
            elementObj.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
            elementObj.Transform.LocalScale = Vector3.One;
            var target = GetBoneByIndex(0);
            var anchor = own.GetBoneTrans(0);
            if (target == null || anchor == null)
            {
                AttachElementObjToRoot(elementObj.Transform);
            }
            else
            {
                AttachElementObjToObj(elementObj, anchor, target);
            }
        }

        elementObj.SetActive(true);
    }

    public void AttachElementObjToRoot(Transform? elementTrans)
    {
        if (!elementTrans.IsAlive() || !m_ActorObj.IsAlive())
        {
            return;
        }

        elementTrans.SetParent(m_ActorObj.Transform, false);
        elementTrans.SetPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        elementTrans.LocalScale = Vector3.One;
    }

    /// <summary>Hangs a part so that its own bone <paramref name="boneTrans"/> sits on <paramref name="attachedTrans"/>.</summary>
    public static void AttachElementObjToObj(SceneObject? elementObj, Transform? boneTrans, Transform? attachedTrans)
    {
        if (!elementObj.IsAlive() || !boneTrans.IsAlive() || !attachedTrans.IsAlive())
        {
            return;
        }

        var part = elementObj.Transform;
        var scale = part.LocalScale;
        part.SetParent(attachedTrans, false);
        part.LocalPosition = Vector3.Zero;
        part.Rotation = attachedTrans.Rotation * Quaternion.Inverse(boneTrans.Rotation);
        part.LocalScale = scale;
        var p = attachedTrans.InverseTransformPoint(boneTrans.Position);
        part.LocalPosition = -p;
    }

    /// <summary>Puts the override material in every material slot of the renderer.</summary>
    public static void ReplaceMaterial(Material? mat, SkinnedMeshRenderer? smr)
    {
        if (mat == null || !smr.IsAlive() || smr.SharedMaterials is not { } materials)
        {
            return;
        }

        var replaced = new Material?[materials.Length];
        Array.Fill(replaced, mat);
        smr.SharedMaterials = replaced;
        smr.SharedMaterial = mat;
    }

    public static void ProcessCharacterMat(Material?[]? materials)
    {
        if (!ActorMipMapUtils.isProcessActorMipMap || materials == null)
        {
            return;
        }

        foreach (var material in materials)
        {
            ActorMipMapUtils.ProcessActorMipMap(material);
        }
    }

    /// <summary>Releases a held description whose model may exist: its parts parked, every reference dropped once.</summary>
    public void ClearResRef(ref CharacterResInfo? characterResInfo)
    {
        if (characterResInfo is not { } description)
        {
            return;
        }

        if (description.dynamicAnimation)
        {
            ReleaseClips(description, description.actorAnimator);
        }

        for (var type = EActorElementType.EActorElement_Body; type < EActorElementType.EActorElement_Count; type++)
        {
            if (description.GetActorElementInfo(type) is not { meshName.Length: > 0 } info)
            {
                continue;
            }

            var part = GetElementObj(type, info.isPhysicsBone);
            if (string.IsNullOrEmpty(info.matName))
            {
                ActorParts.Park(EActorResType.EActorRes_Mesh, info.meshName, part);
                ActorParts.Release(EActorResType.EActorRes_Mesh, info.meshName, m_Parent);
            }
            else
            {
                // Its materials were replaced: it no longer matches its template.
                if (part.IsAlive())
                {
                    SceneObject.DestroyImmediate(part);
                }

                ActorParts.Release(EActorResType.EActorRes_Mesh, info.meshName, m_Parent);
                ActorParts.Release(EActorResType.EActorRes_Material, info.matName, m_Parent);
            }
        }

        if (!string.IsNullOrEmpty(description.actorBone))
        {
            ActorParts.Park(EActorResType.EActorRes_Bone, description.actorBone, m_ActorObj);
            ActorParts.Release(EActorResType.EActorRes_Bone, description.actorBone, m_Parent);
        }

        m_ActorObj = null;
        m_AnimatorClipControl = null;
        m_RootBoneTrans = null;
        m_ActorBoneInfo = null;
        m_ActorRendererInfos = null;
        allBoneTrans = null;
        m_TmpBoneTrans.Clear();
        characterResInfo = null;
    }

    /// <summary>Releases a description that was never assembled: one reference per key it loaded; the model is left alone.</summary>
    public void ClearUnAssembleResRef(ref CharacterResInfo? characterResInfo)
    {
        if (characterResInfo is not { } description)
        {
            return;
        }

        foreach (var key in ClipKeys(description, description.actorAnimator))
        {
            ActorParts.Release(EActorResType.EActorRes_Animation, key, m_Parent);
        }

        for (var type = EActorElementType.EActorElement_Body; type < EActorElementType.EActorElement_Count; type++)
        {
            if (description.GetActorElementInfo(type) is { meshName.Length: > 0 } info)
            {
                ActorParts.Release(EActorResType.EActorRes_Mesh, info.meshName, m_Parent);
                if (!string.IsNullOrEmpty(info.matName))
                {
                    ActorParts.Release(EActorResType.EActorRes_Material, info.matName, m_Parent);
                }
            }
        }

        if (!string.IsNullOrEmpty(description.actorBone))
        {
            ActorParts.Release(EActorResType.EActorRes_Bone, description.actorBone, m_Parent);
        }

        characterResInfo = null;
    }


    /// <summary>The renderer's root bone becomes the skeleton's; its listed bone names become the skeleton's bones of those names.</summary>
    private void BindBones(SkinnedMeshRenderer renderer)
    {
        renderer.RootBone = rootBoneTrans;
        if (renderer.GetComponent<BoneInfo>() is not { m_BoneNames: { } names })
        {
            return;
        }

        var table = allBoneTrans;
        m_TmpBoneTrans.Clear();
        foreach (var name in names)
        {
            m_TmpBoneTrans.Add(string.IsNullOrEmpty(name) || table == null ? null : table.GetValueOrDefault(name));
        }

        renderer.Bones = [.. m_TmpBoneTrans];
    }
}
