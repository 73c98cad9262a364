using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// The level root of a game scene ("NodeLevelInfo"): three detail roots, the scene's materials and its effect
/// places. After a load the device's quality removes the detail a weaker device should not draw (destroyed, not
/// hidden, so its memory goes too), the materials get their shaders bound again and the scene effects start; when
/// the scene is released its effects go back to the effect cache.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's field names, which scene templates set.")]
public class NodeLevelInfo : Component
{
    public List<SceneFxInfo> fx_list = [];
    public List<Material> mat_list = [];
    public SceneObject? high_root;
    public SceneObject? mid_root;
    public SceneObject? low_root;

    [NotCloned]
    public List<FxInstance> m_FxInstanceList = [];

    /// <summary>Applies a device grade: grades 3 and 4 lose the medium root, grades 2 to 4 the high one.</summary>
    public void SetSceneQualityLevel(EDeviceLevel levelType)
    {
        if (low_root.IsAlive())
        {
            low_root.SetActive(true);
        }

        if (levelType is EDeviceLevel.Di or EDeviceLevel.JiDi && mid_root.IsAlive())
        {
            SceneObject.DestroyImmediate(mid_root);
        }

        if (levelType is EDeviceLevel.Zhong or EDeviceLevel.Di or EDeviceLevel.JiDi && high_root.IsAlive())
        {
            SceneObject.DestroyImmediate(high_root);
        }
    }

    /// <summary>Binds the materials' shaders again and, when asked, starts the scene effects.</summary>
    [SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "The filter flag is the game's and has no effect.")]
    public void StartDynamicLoadNode(bool enable_filter, bool enable_fx)
    {
        ResetAllShader();
        if (enable_fx)
        {
            StartLoadFx();
        }
    }

    /// <summary>Gives every started effect back to the effect cache.</summary>
    public void ClearAllResRef()
    {
        foreach (var instance in m_FxInstanceList)
        {
            FxManager.GetInstance().AddCache(instance, true);
        }

        m_FxInstanceList.Clear();
    }

    public void AddMaterial(Material? mat)
    {
        if (mat is not null && !mat_list.Contains(mat))
        {
            mat_list.Add(mat);
        }
    }

    public void AddFxResInfo(SceneObject? obj, string? fxName)
    {
        if (obj is not null && !string.IsNullOrEmpty(fxName))
        {
            fx_list.Add(new SceneFxInfo(obj, fxName));
        }
    }

    [SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "An authoring operation the game keeps empty.")]
    public void AddNodeResInfo(SceneObject? gObj, List<string>? deps)
    {
    }

    public void Clear() => mat_list.Clear();

    /// <summary>
    /// Reduces the levels of detail by grade: 2 drops each group's most detailed level (its renderer objects go);
    /// 3 and 4 replace each group by its least detailed level with renderers.
    /// </summary>
    public void DisposeAllLODGroup(EDeviceLevel levelType)
    {
        if (levelType is EDeviceLevel.DianYing or EDeviceLevel.Gao)
        {
            return;
        }

        foreach (var group in Owner.GetComponentsInChildren<LODGroup>(includeInactive: true))
        {
            var lods = group.GetLODs();
            if (lods.Length < 2)
            {
                continue;
            }

            if (levelType == EDeviceLevel.Zhong)
            {
                DropMostDetailed(group, lods);
            }
            else
            {
                KeepLeastDetailed(group, lods);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (GameFlags.is_playing)
        {
            ClearAllResRef();
        }
    }

    private static void DropMostDetailed(LODGroup group, LOD[] lods)
    {
        if (lods[0].Renderers is not { Length: > 0 } first)
        {
            return;
        }

        for (int i = 1; i < lods.Length; i++)
        {
            foreach (var renderer in lods[i].Renderers ?? [])
            {
                renderer?.Transform.SetParent(group.Transform, true);
            }
        }

        foreach (var renderer in first)
        {
            if (renderer.IsAlive())
            {
                SceneObject.DestroyImmediate(renderer.Owner);
            }
        }

        var kept = lods[1..];
        if (kept.Length >= 2)
        {
            group.SetLODs(kept);
        }
        else
        {
            SceneObject.DestroyImmediate(group);
        }
    }

    private static void KeepLeastDetailed(LODGroup group, LOD[] lods)
    {
        var source = group.Transform;
        var replacement = new SceneObject(group.Owner.Name);
        replacement.Transform.SetParent(source.Parent, false);
        replacement.Transform.Position = source.Position;
        replacement.Transform.LocalScale = source.LocalScale;
        replacement.Transform.Rotation = source.Rotation;
        for (int i = lods.Length - 1; i >= 0; i--)
        {
            if (lods[i].Renderers is { Length: > 0 } renderers && renderers.Any(r => r.IsAlive()))
            {
                foreach (var renderer in renderers)
                {
                    renderer?.Transform.SetParent(replacement.Transform, true);
                }

                break;
            }
        }

        SceneObject.DestroyImmediate(group.Owner);
    }

    private void ResetAllShader()
    {
        foreach (var material in mat_list)
        {
            if (material is null)
            {
                continue;
            }

            var queue = material.Shader is null || material.RenderQueue == material.Shader.RenderQueue ? -1 : material.RenderQueue;
            material.Shader = material.Shader;
            if (queue >= 0)
            {
                material.RenderQueue = queue;
            }
        }
    }

    // A loaded scene effect plays only while its root is on screen, and starts again with that probe in place.
    private static readonly FxResLoadedComplete s_OnSceneFxLoaded = static fx =>
    {
        fx.fx_setting?.AddSceneFxVisiable();
        fx.Play();
    };

    private void StartLoadFx()
    {
        for (int i = fx_list.Count - 1; i >= 0; i--)
        {
            var place = fx_list[i];
            if (place.m_Obj is not { } obj || !obj.IsAlive() || string.IsNullOrEmpty(place.m_FxName))
            {
                continue;
            }

            var instance = FxManager.GetInstance().GetFxInstance(place.m_FxName, EFxType.EFx_Scene, obj.Layer);
            if (instance is null)
            {
                continue;
            }

            instance.Play();
            var root = instance.rootTrans;
            root.SetParent(obj.Transform, false);
            root.LocalPosition = Vector3.Zero;
            root.LocalRotation = Quaternion.Identity;
            root.LocalScale = Vector3.One;
            if (FxInstance.s_enable_fx_visable)
            {
                instance.AddLoadedCallback(s_OnSceneFxLoaded);
            }

            m_FxInstanceList.Add(instance);
        }
    }
}
