/*
 * Maps atlas texture names to loaded atlases and merges overlapping requests for one atlas into a
 * single load. LoadSpriteAtlas answers at once from the cache, joins a waiting list, or opens such
 * a list and starts the load; AtlasLoadedCallBack later fills the cache and answers the list. An
 * atlas stays cached until RemoveSpriteAtlas or Clear drops it.
 */
using Tovrin.Common;
using Tovrin.Engine;

/// <summary>Sprite atlases loaded by name, each loaded once; callers waiting for one atlas share its load.</summary>
public sealed class SpriteAtlasManager : ComponentSingleton<SpriteAtlasManager>
{
    [NotCloned]
    private readonly Dictionary<string, SceneObject> m_SpriteAtlasDic = new(StringComparer.Ordinal);
    /// <summary>
    /// A key is present only while a load of that atlas is awaited, even when its callbacks are
    /// null.
    /// </summary>
    [NotCloned]
    private readonly Dictionary<string, List<Action<SceneObject?, bool>?>> m_CallBacks = new(StringComparer.Ordinal);

    public override void OnInit()
    {
    }

    public override void OnReConnect() => Clear();

    /// <summary>
    /// Loads the atlas named by the second-to-last "-" part of <paramref name="atlasTexName"/> (icon-common-01: common)
    /// and calls back with (atlas, loaded now).
    /// </summary>
    public void LoadSpriteAtlas(string? atlasTexName, Action<SceneObject?, bool>? callback)
    {
        if (string.IsNullOrEmpty(atlasTexName))
        {
            return;
        }

        var parts = atlasTexName.Split('-');
        // "common-01" also gives common, while "common" and "icon--01" return without a callback.
        if (parts.Length < 2 || parts[^2] is not { Length: > 0 } atlasName)
        {
            return;
        }

        if (m_SpriteAtlasDic.TryGetValue(atlasName, out var atlas))
        {
            callback?.Invoke(atlas, false);
            return;
        }

        if (m_CallBacks.TryGetValue(atlasName, out var waiting))
        {
            waiting.Add(callback);
            return;
        }

        // The list is registered before the load starts, so an answer given inside the call still
        // finds it.
        m_CallBacks[atlasName] = [callback];
        UIResManager.GetInstance().LoadSpriteAtlas(atlasName, AtlasLoadedCallBack, false);
    }

    public void AtlasLoadedCallBack(string? atlasName, SceneObject? spriteAtlas)
    {
        if (string.IsNullOrEmpty(atlasName))
        {
            return;
        }

        // A failed load is not cached; its waiters receive null and a later request loads again.
        if (spriteAtlas is not null)
        {
            m_SpriteAtlasDic[atlasName] = spriteAtlas;
        }

        // The list is taken out before it is run, so a callback that requests the same atlas
        // cannot change the list being walked.
        if (m_CallBacks.Remove(atlasName, out var waiting))
        {
            foreach (var callback in waiting)
            {
                callback?.Invoke(spriteAtlas, true);
            }
        }
    }

    /// <summary>
    /// Takes the bare atlas name, such as common, not the full texture name.
    /// </summary>
    public void RemoveSpriteAtlas(string? atlasName)
    {
        if (atlasName is null || !m_SpriteAtlasDic.Remove(atlasName, out var atlas))
        {
            return;
        }

        if (atlas.IsAlive())
        {
            SceneObject.Destroy(atlas);
        }

        UIResManager.GetInstance().DestroyPrefab(atlasName);
    }

    /// <summary>
    /// This is the live dictionary, so later loads and removals show through it.
    /// </summary>
    public IReadOnlyDictionary<string, SceneObject> GetSpriteAtlasDic() => m_SpriteAtlasDic;

    /// <summary>Forgets every atlas and every waiting list, destroying nothing.</summary>
    public override void Clear()
    {
        m_SpriteAtlasDic.Clear();
        m_CallBacks.Clear();
    }
}
