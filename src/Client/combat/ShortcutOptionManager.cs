using Tovrin.Common;

/// <summary>The entities under the last screen tap: one is selected at once, several open the scripts' choice panel.</summary>
public class ShortcutOptionManager : Singleton<ShortcutOptionManager>
{
    private readonly List<CharacterEntity?> m_HitEntityList = [];

    public override void OnInit()
    {
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }

    /// <summary>Lists an entity the tap went through; one already listed (a tap through two of its colliders) is one entity still.</summary>
    public void AddHitEntity(CharacterEntity? entity)
    {
        if (entity is null || !m_HitEntityList.Contains(entity))
        {
            m_HitEntityList.Add(entity);
        }
    }

    public void ClearHitEntityList() => m_HitEntityList.Clear();

    /// <summary>Acts on the collected tap.</summary>
    public void Dispose()
    {
        if (m_HitEntityList.Count > 1)
        {
            CallLuaMethodManager.OpenClickSelectPanel();
        }
        else if (m_HitEntityList.Count == 1)
        {
            CustomManager.GetInstance().HandleTouchEntity(m_HitEntityList[0]);
        }
    }

    /// <summary>The listed entities' ids in tap order (0 for an empty entry), for the choice panel.</summary>
    public int[] GetTargetEntityIDs()
    {
        var ids = new int[m_HitEntityList.Count];
        for (var i = 0; i < ids.Length; i++)
        {
            ids[i] = m_HitEntityList[i]?.entityID ?? 0;
        }

        return ids;
    }
}
