using Tovrin.Common.Config;
using Tovrin.Common.IconAtlas;
using Tovrin.Engine;

/// <summary>
/// The run-time icon atlases, one per group of the named config "atlas_group_config", made on first demand at the
/// sizes of the level in force; every atlas fetches its icons through the UI resource cache.
/// </summary>
public static class AtlasManager
{
    public const string ConfigName = "atlas_group_config";
    public const int Padding = 1;

    private static readonly Owned<int> s_level = UiStatics.Own(0);
    private static readonly Owned<CfgAtlasGroupConfig?> s_config = UiStatics.Own<CfgAtlasGroupConfig?>(null);
    private static readonly Owned<Dictionary<string, RenderTextureAtlas>?> s_atlases = UiStatics.Own<Dictionary<string, RenderTextureAtlas>?>(null);

    public static int s_Level => s_level.Value;

    public static IReadOnlyDictionary<string, RenderTextureAtlas>? atlases => s_atlases.Value;

    /// <summary>Reads the groups and installs the hook through which icon widgets find their atlas.</summary>
    public static void Init()
    {
        s_config.Value = XmlCfgManager.GetInstance().GetXmlConfigByName<CfgAtlasGroupConfig>(ConfigName);
        s_atlases.Value = new Dictionary<string, RenderTextureAtlas>(StringComparer.Ordinal);
        UIRenderTextureAtlasIcon.s_OnLoadRenderTexAtlasEvent = LoadRenderTextureAtlas;
    }

    /// <summary>The atlas of a group, made on first demand; none for a group without sizes at the level in force.</summary>
    public static RenderTextureAtlas? LoadRenderTextureAtlas(string? group)
    {
        if (string.IsNullOrEmpty(group) || s_atlases.Value is not { } map)
        {
            return null;
        }

        if (map.TryGetValue(group, out var atlas))
        {
            return atlas;
        }

        if (GetAtlasLevel(group) is not { } level)
        {
            return null;
        }

        atlas = new RenderTextureAtlas(level.atlas_width, level.atlas_height, "ARGB32", level.icon_width, level.icon_height, Padding, LoadIcon);
        map[group] = atlas;
        return atlas;
    }

    /// <summary>The first level of the level in force among the groups of that key, in config order.</summary>
    public static CfgAtlasLevel? GetAtlasLevel(string group)
    {
        if (s_config.Value?.atlas_group is not { } groups)
        {
            return null;
        }

        foreach (var g in groups)
        {
            if (g?.key != group)
            {
                continue;
            }

            foreach (var level in g.level)
            {
                if (level is not null && level.value == s_level.Value)
                {
                    return level;
                }
            }
        }

        return null;
    }

    public static void LoadIcon(string name, Action<ITextureSource?, bool> callback) => UIResManager.GetInstance().LoadIcon(name, callback);

    public static void Clear() => ReleaseAllAtlas();

    public static void ReleaseAllAtlas()
    {
        if (s_atlases.Value is not { } map)
        {
            return;
        }

        foreach (var atlas in map.Values)
        {
            atlas.Dispose();
        }

        map.Clear();
    }
}
