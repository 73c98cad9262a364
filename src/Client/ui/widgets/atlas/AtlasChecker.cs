/*
 * Polls the registered icon atlases once per frame so that each can rebuild a render texture that
 * lost its pixels. An atlas adds itself in its constructor and removes itself in Dispose, and the
 * first registration creates the persistent object that carries the checker.
 */
using Tovrin.Engine;

namespace Tovrin.Common.IconAtlas;

/// <summary>Checks every live atlas each frame for a lost texture; one persistent object for all of them.</summary>
public sealed class AtlasChecker : Component
{
    private static readonly Owned<AtlasChecker?> s_Instance = UiStatics.Own<AtlasChecker?>(null);

    [NotCloned]
    private readonly List<RenderTextureAtlas?> m_RenderTextureAtlasList = [];

    /// <summary>
    /// A destroyed checker reads as null, so the next Register builds a new one with an empty list.
    /// </summary>
    public static AtlasChecker? instance => s_Instance.Value.IsAlive() ? s_Instance.Value : null;

    public IReadOnlyList<RenderTextureAtlas?> atlases => m_RenderTextureAtlasList;

    public static void Register(RenderTextureAtlas? atlas)
    {
        if (atlas is null || Application.IsQuitting)
        {
            return;
        }

        if (instance is not { } checker)
        {
            var obj = new SceneObject("RenderTextureAtlasChecker");
            SceneObject.MarkPersistent(obj);
            checker = obj.AddComponent<AtlasChecker>();
            s_Instance.Value = checker;
        }

        checker.m_RenderTextureAtlasList.Add(atlas);
    }

    public static void UnRegister(RenderTextureAtlas? atlas)
    {
        if (atlas is not null && instance is { } checker)
        {
            checker.m_RenderTextureAtlasList.Remove(atlas);
        }
    }

    protected override void Update()
    {
        // Atlases added during a check wait for the next frame; the live Count in the condition
        // keeps the index valid if a check shortens the list.
        int count = m_RenderTextureAtlasList.Count;
        for (int i = 0; i < count && i < m_RenderTextureAtlasList.Count; i++)
        {
            // Caught per atlas, so one failure does not keep the later ones from being checked.
            try
            {
                m_RenderTextureAtlasList[i]?.CheckRenderTexture();
            }
            catch (Exception e)
            {
                Log.Error("An icon atlas check failed", e);
            }
        }
    }
}
