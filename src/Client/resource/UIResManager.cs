using System.Collections;
using System.Diagnostics.CodeAnalysis;
using Tovrin.Common;
using Tovrin.Common.Resource;
using Tovrin.Engine;

/// <summary>The reference record of one UI texture key.</summary>
public class UITexResInfo
{
    public TextureAsset? m_Texture;

    /// <summary>Requests minus releases; may fall below zero when a caller releases too often.</summary>
    public int m_RefCount;
}

/// <summary>
/// The loader and cache of UI content. Panel, scene-panel, atlas and font templates share one task per name,
/// kept until <see cref="DestroyPrefab"/>; icons are unloaded 0.2 s after their bundle arrives (the icon
/// atlas copies them); UI textures are counted per key and swept once nobody holds them.
/// </summary>
public class UIResManager : ComponentSingleton<UIResManager>
{
    internal const float IconKeepSeconds = 0.2f;

    private readonly Dictionary<string, LoadingTask> m_PrefabLoadingTasks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoadingTask> m_TextureLoadingTasks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, LoadingTask> m_IconLoadingTasks = new(StringComparer.Ordinal);
    private readonly Dictionary<string, UITexResInfo> m_TexResTemplates = new(StringComparer.Ordinal);
    private readonly List<string> m_UselessTexResList = [];

    internal IReadOnlyList<string> uselessTexResList => m_UselessTexResList;

    internal bool HasPrefabTask(string name) => m_PrefabLoadingTasks.ContainsKey(name);

    internal bool HasIconTask(string iconPath) => m_IconLoadingTasks.ContainsKey(iconPath);

    internal bool HasTextureTask(string key) => m_TextureLoadingTasks.ContainsKey(key);

    internal UITexResInfo? TexRecord(string key) => m_TexResTemplates.GetValueOrDefault(key);

    public void LoadUIPanel(string panelName, Action<string, SceneObject?>? callBack, bool isPanel) =>
        LoadUIPrefab(EBundleType.EBundle_UIPrefab, panelName, callBack, isPanel);

    public void LoadScenePanel(string scenePanelName, Action<string, SceneObject?>? callBack) =>
        LoadUIPrefab(EBundleType.EBundle_UIScenePanel, scenePanelName, callBack, false);

    /// <summary>
    /// A template by name. Only the caller that starts the load is called back when it completes; a later
    /// caller is answered at once from the finished task (never with the panel flag).
    /// </summary>
    public void LoadUIPrefab(EBundleType type, string prefabName, Action<string, SceneObject?>? callBack, bool isPanel) =>
        RequestTemplate(type, prefabName, isPanel, (key, resource) => DeliverCopy(key, resource, callBack));

    [SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "Callers pass the loading flag; every read goes through the same queue.")]
    public void LoadSpriteAtlas(string atlasName, Action<string, SceneObject?>? callback, bool isLoading) =>
        RequestTemplate(EBundleType.EBundle_UIAtlas, atlasName, false, (key, resource) => DeliverCopy(key, resource, callback));

    /// <summary>A font: the bundle's first asset itself (a font file carried as a bytes asset), else empty.</summary>
    [SuppressMessage("Style", "IDE0060:Remove unused parameter", Justification = "Callers pass the loading flag; every read goes through the same queue.")]
    public void LoadFont(string fontName, Action<string, TextAsset?>? callback, bool isLoading) =>
        RequestTemplate(EBundleType.EBundle_Font, fontName, false, (key, resource) =>
        {
            var font = resource?.LoadAllAssets() is { Length: > 0 } assets ? assets[0] as TextAsset : null;
            ForgetIfFailed(key, resource);
            Answer(callback, key, font, "LoadFont");
        });

    public void DestroyPrefab(string prefabName)
    {
        if (!string.IsNullOrEmpty(prefabName) && m_PrefabLoadingTasks.Remove(prefabName, out var task))
        {
            task.Dispose(true, true);
        }
    }

    private void RequestTemplate(EBundleType type, string name, bool isPanel, Action<string, AssetResource?> deliver)
    {
        if (string.IsNullOrEmpty(name))
        {
            return;
        }

        if (!m_PrefabLoadingTasks.TryGetValue(name, out var task))
        {
            var path = CacheSupport.ResPath(name, type);
            if (string.IsNullOrEmpty(path))
            {
                return;
            }

            task = ResourceProcessor.instance.CreateResLoadingTask(path, name, r => deliver(name, r), EAssetType.EAsset_UI,
                AssetPathType.Type_Default, false, null);
            if (task != null)
            {
                m_PrefabLoadingTasks.Add(name, task);
            }

            return;
        }

        if (!isPanel && task.isDone)
        {
            deliver(name, task.GetMainResource());
        }
    }

    private void DeliverCopy(string key, AssetResource? resource, Action<string, SceneObject?>? callback)
    {
        var copy = resource?.Instantiate<SceneObject>();
        if (copy != null)
        {
            copy.Name = key;
            copy.SetActive(false);
        }

        ForgetIfFailed(key, resource);
        Answer(callback, key, copy, "LoadUIPrefab");
    }

    /// <summary>
    /// A template whose bundle failed is not kept, so a later request loads again (a partial install may
    /// have downloaded it meanwhile) instead of being answered empty until the entry is destroyed.
    /// </summary>
    private void ForgetIfFailed(string key, AssetResource? resource)
    {
        if ((resource == null || resource.mainObject == null) && m_PrefabLoadingTasks.Remove(key, out var task))
        {
            task.Dispose(true, true);
        }
    }

    public void LoadIcon(string iconName, Action<TextureAsset?, bool>? callback)
    {
        if (!string.IsNullOrEmpty(iconName))
        {
            StartRoutine(LoadIconAsync("icon/" + iconName, callback));
        }
    }

    private IEnumerator LoadIconAsync(string iconPath, Action<TextureAsset?, bool>? callback)
    {
        if (!m_IconLoadingTasks.TryGetValue(iconPath, out var task))
        {
            var path = CacheSupport.ResPath(iconPath, EBundleType.EBundle_UIIcon);
            if (!string.IsNullOrEmpty(path))
            {
                task = ResourceProcessor.instance.CreateResLoadingTask(path, iconPath,
                    _ => StartRoutine(DisposeIconLoadingTask(iconPath, IconKeepSeconds)), EAssetType.EAsset_Icon,
                    AssetPathType.Type_Default, false, null);
                if (task != null)
                {
                    m_IconLoadingTasks.Add(iconPath, task);
                }
            }
        }

        if (task == null)
        {
            yield break;
        }

        while (!task.isDone)
        {
            yield return null;
        }

        ActionIconCallback(iconPath, callback);
    }

    private void ActionIconCallback(string iconPath, Action<TextureAsset?, bool>? callback)
    {
        if (callback == null || !m_IconLoadingTasks.TryGetValue(iconPath, out var task) || !task.isDone
            || task.resourceCount == 0 || task.GetMainResource() is not { } main)
        {
            return;
        }

        var texture = main.LoadAllAssets() is { Length: > 0 } assets ? assets[0] as TextureAsset : null;
        CacheSupport.Guard(() => callback(texture, true), "LoadIcon");
    }

    private IEnumerator DisposeIconLoadingTask(string iconPath, float delay)
    {
        yield return Wait.Seconds(delay);
        if (m_IconLoadingTasks.Remove(iconPath, out var recorded))
        {
            recorded.Dispose(true, true);
        }
    }

    /// <summary>A UI texture: counts one reference, answered at once when loaded, else when its bundle arrives.</summary>
    public void LoadTexture(string texKey, Action<string, TextureAsset?>? callback, bool isLoading)
    {
        if (string.IsNullOrEmpty(texKey))
        {
            return;
        }

        m_UselessTexResList.Remove(texKey);
        var texture = GetTexResTemplate(texKey, true);
        if (texture != null)
        {
            Answer(callback, texKey, texture, "LoadTexture");
            return;
        }

        StartRoutine(LoadTextureAsync(texKey, isLoading ? EAssetType.EAsset_LoadingTexture : EAssetType.EAsset_UITexture, callback));
    }

    private IEnumerator LoadTextureAsync(string key, EAssetType assetType, Action<string, TextureAsset?>? callback)
    {
        if (!m_TextureLoadingTasks.TryGetValue(key, out var task))
        {
            var path = CacheSupport.ResPath(key, EBundleType.EBundle_UIIcon);
            if (!string.IsNullOrEmpty(path))
            {
                task = ResourceProcessor.instance.CreateResLoadingTask(path, key, r => OnTextureLoaded(key, r), assetType,
                    AssetPathType.Type_Default, false, null);
                if (task != null)
                {
                    m_TextureLoadingTasks.Add(key, task);
                }
            }
        }

        if (task == null)
        {
            yield break;
        }

        while (!task.isDone)
        {
            yield return null;
        }

        // A key swept while it loaded is tracked again, with no reference.
        Answer(callback, key, GetTexResTemplate(key, false), "LoadTexture");
    }

    private TextureAsset? GetTexResTemplate(string key, bool addRefCount)
    {
        if (!m_TexResTemplates.TryGetValue(key, out var info))
        {
            info = new UITexResInfo();
            m_TexResTemplates.Add(key, info);
        }

        if (addRefCount)
        {
            info.m_RefCount++;
        }

        return info.m_Texture;
    }

    private void OnTextureLoaded(string key, AssetResource resource)
    {
        var texture = resource.LoadAllAssets() is { Length: > 0 } assets ? assets[0] as TextureAsset : null;
        if (!string.IsNullOrEmpty(key) && texture != null && m_TexResTemplates.TryGetValue(key, out var info))
        {
            info.m_Texture = texture;
        }
    }

    /// <summary>Releases one reference; the texture stays until the sweep once the count falls below 1.</summary>
    public void RemoveRawImageResRef(string resKey)
    {
        if (string.IsNullOrEmpty(resKey))
        {
            return;
        }

        if (RemoveTexResRef(resKey) && m_TextureLoadingTasks.Remove(resKey, out var task))
        {
            task.Dispose(true, true);
        }
    }

    private bool RemoveTexResRef(string key)
    {
        if (!m_TexResTemplates.TryGetValue(key, out var info))
        {
            return true;
        }

        info.m_RefCount--;
        if (info.m_RefCount < 1 && !m_UselessTexResList.Contains(key))
        {
            m_UselessTexResList.Add(key);
        }

        return false;
    }

    /// <summary>The sweep: every texture nobody holds loses its record, texture and bundle.</summary>
    public void ClearAllUselessTexRes()
    {
        for (int i = m_UselessTexResList.Count - 1; i >= 0; i--)
        {
            var key = m_UselessTexResList[i];
            m_TexResTemplates.Remove(key);
            if (m_TextureLoadingTasks.Remove(key, out var task))
            {
                task.Dispose(true, true);
            }
        }

        m_UselessTexResList.Clear();
    }

    private static void Answer<TValue>(Action<string, TValue?>? callback, string key, TValue? value, string what)
        where TValue : class
    {
        if (callback != null)
        {
            CacheSupport.Guard(() => callback(key, value), what);
        }
    }
}
