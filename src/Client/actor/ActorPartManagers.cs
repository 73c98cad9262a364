using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>Skeletons: a copy of the bundle's first object. With <see cref="isCacheAllRes"/> the ordinary sweep keeps every template.</summary>
public class ActorBoneResManager : ActorResManager<ActorBoneResManager>
{
    public bool isCacheAllRes { get; set; }

    public override EActorResType GetActorResType() => EActorResType.EActorRes_Bone;

    public override void OnActorResComplete(AssetResource resource) =>
        AddActorResTemplete(resource.ResourceName, resource.Instantiate<SceneObject>());

    public override void ClearAllUselessRes(bool returnLogin)
    {
        if (!isCacheAllRes || returnLogin)
        {
            base.ClearAllUselessRes(returnLogin);
            return;
        }

        foreach (var key in m_UselessResList.ToArray())
        {
            ClearUselessRes(key, false);
        }
    }
}

/// <summary>Part meshes: every asset unpacked, then a copy of the first one named "_t_" and the key.</summary>
public class ActorMeshResManager : ActorResManager<ActorMeshResManager>
{
    public override EActorResType GetActorResType() => EActorResType.EActorRes_Mesh;

    public override void OnActorResComplete(AssetResource resource)
    {
        resource.LoadAllAssets();
        var copy = resource.Instantiate<SceneObject>();
        if (copy != null)
        {
            copy.Name = "_t_" + resource.ResourceName;
        }

        AddActorResTemplete(resource.ResourceName, copy);
    }
}

/// <summary>Animation clips: the bundle's first asset when it is a clip (clips are shared, never copied).</summary>
public class ActorAnimResManager : ActorResManager<ActorAnimResManager>
{
    public override EActorResType GetActorResType() => EActorResType.EActorRes_Animation;

    public override void OnActorResComplete(AssetResource resource)
    {
        resource.LoadAllAssets();
        AddActorResTemplete(resource.ResourceName, resource.mainObject as AnimationClip);
    }

    /// <summary>Motion-capture files larger than this are refused unread.</summary>
    public const long MaxDongbuFileBytes = 64L * 1024 * 1024;

    /// <summary>How many motion-capture files were read (a clip is built once per key).</summary>
    internal int dongbuFileReads { get; private set; }

    /// <summary>
    /// A motion-capture clip by name, built once from its downloaded file and kept under its key; the holder is
    /// counted as a user until it gives the clip back (RemoveActorResRef), so an idle clip goes
    /// with the sweep. The name comes from the server: it becomes a file name only when it is a plain clip name
    /// that stays inside the motion-capture folder. A missing or bad file gives none and a later call tries again.
    /// </summary>
    public AnimationClip? LoadDongbuAnim(string? animName, SceneObject? parent)
    {
        if (string.IsNullOrEmpty(animName))
        {
            return null;
        }

        var folder = Path.Combine(ResourcePath.persistentBundlePath, "dongbu");
        if (!BPPReader.TryGetClipPath(folder, animName, out var path))
        {
            Log.Warning("LoadDongbuAnim: refused the clip name " + animName);
            return null;
        }

        if (!m_ActorResTemplates.ContainsKey(animName) && ReadDongbuClip(animName, path) is { } clip)
        {
            AddActorResTemplete(animName, clip);
        }

        if (GetActorRes(animName, false) is not AnimationClip loaded)
        {
            return null;
        }

        m_UselessResList.Remove(animName);
        if (parent != null)
        {
            m_ActiveCounter.AddCountRef(animName, parent, false, false);
        }

        return loaded;
    }

    private AnimationClip? ReadDongbuClip(string key, string path)
    {
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxDongbuFileBytes)
            {
                return null;
            }

            dongbuFileReads++;
            bytes = File.ReadAllBytes(path);
        }
        catch (IOException e)
        {
            Log.Warning("LoadDongbuAnim: cannot read " + key + ": " + e.Message);
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            Log.Warning("LoadDongbuAnim: cannot read " + key + ": " + e.Message);
            return null;
        }

        var reader = new BPPReader();
        if (!reader.LoadBppBin(bytes) || reader.BuildCurves() is not { } curves)
        {
            Log.Warning("LoadDongbuAnim: no clip in " + key + ": " + reader.LastError);
            return null;
        }

        var clip = new AnimationClip(key) { Legacy = true, FrameRate = reader.bpp_bin_fps };
        foreach (var binding in curves)
        {
            clip.SetCurve(binding.Path, binding.Property, binding.Curve);
        }

        return clip;
    }
}

/// <summary>Materials: the bundle's first asset when it is a material.</summary>
public class ActorMatResManager : ActorResManager<ActorMatResManager>
{
    public override EActorResType GetActorResType() => EActorResType.EActorRes_Material;

    public override void OnActorResComplete(AssetResource resource)
    {
        resource.LoadAllAssets();
        AddActorResTemplete(resource.ResourceName, resource.mainObject as Material);
    }
}

/// <summary>
/// Whole-model templates. Keys on the keep list (models the current scene will show again) keep their
/// template through the ordinary sweep; a return to login sweeps everything and empties the list.
/// </summary>
public class ActorPrefabResManager : ActorResManager<ActorPrefabResManager>
{
    private readonly List<string> m_CacheResInfos = [];

    internal IReadOnlyList<string> cacheResInfos => m_CacheResInfos;

    public override EActorResType GetActorResType() => EActorResType.EActorRes_Prefab;

    public override void OnActorResComplete(AssetResource resource)
    {
        resource.LoadAllAssets();
        AddActorResTemplete(resource.ResourceName, resource.Instantiate<SceneObject>());
    }

    public void ClearCacheResInfos() => m_CacheResInfos.Clear();

    public void AddCacheResInfo(string key)
    {
        if (!string.IsNullOrEmpty(key) && !m_CacheResInfos.Contains(key))
        {
            m_CacheResInfos.Add(key);
        }
    }

    public override void ClearAllUselessRes(bool returnLogin)
    {
        if (returnLogin)
        {
            m_CacheResInfos.Clear();
            base.ClearAllUselessRes(returnLogin);
            return;
        }

        foreach (var key in m_UselessResList.ToArray())
        {
            ClearUselessRes(key, !m_CacheResInfos.Contains(key));
        }
    }
}
