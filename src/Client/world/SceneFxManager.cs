using System.Globalization;
using System.Numerics;
using Tovrin.Engine;

/// <summary>
/// Scene-wide effects the scripts play at the player's position, with a one-deep waiting slot: a queued request
/// waits while nothing else waits, and starts when a playing scene effect ends.
/// </summary>
public class SceneFxManager
{
    public const int C_MAX_FX_CACHE_NUM = 10;

    public readonly List<SceneFxData> m_ActiveSceneFxList = [];
    public readonly List<SceneFxData> m_SceneFxCacheList = [];
    public readonly List<FxInstance> m_ActiveFxInstanceList = [];

    /// <summary>Plays "effect[:sound id]" at the entity (one metre ahead of it), the local player, or (1, 1, 1).</summary>
    public void PlaySceneFx(string? fxStr, int entityID, bool need_queue)
    {
        if (string.IsNullOrEmpty(fxStr))
        {
            return;
        }

        var parts = fxStr.Split(':');
        if (parts[0].Length == 0)
        {
            return;
        }

        var audio = parts.Length > 1 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0;
        var entities = EntityManager.GetInstance();
        var position = entities.GetEntity(entityID) is { } entity
            ? entity.position + Vector3.Transform(Vector3.UnitZ, entity.rotation)
            : entities.userEntity?.position ?? Vector3.One;
        if (need_queue && m_ActiveSceneFxList.Count == 0)
        {
            SceneFxData data;
            if (m_SceneFxCacheList.Count > 0)
            {
                data = m_SceneFxCacheList[0];
                m_SceneFxCacheList.RemoveAt(0);
            }
            else
            {
                data = new SceneFxData();
            }

            data.m_FxName = parts[0];
            data.m_AudioID = audio;
            data.m_Pos = position;
            m_ActiveSceneFxList.Add(data);
            return;
        }

        Play(parts[0], position, audio);
    }

    /// <summary>Every frame: ended effects go back to the cache, and each one ending starts the waiting request.</summary>
    public void Update()
    {
        for (int i = m_ActiveFxInstanceList.Count - 1; i >= 0; i--)
        {
            var instance = m_ActiveFxInstanceList[i];
            if (instance.IsAlive() && !instance.IsEnd())
            {
                continue;
            }

            FxManager.GetInstance().AddCache(instance, true);
            m_ActiveFxInstanceList.RemoveAt(i);
            if (m_ActiveSceneFxList.Count > 0)
            {
                var next = m_ActiveSceneFxList[0];
                m_ActiveSceneFxList.RemoveAt(0);
                Play(next.m_FxName, next.m_Pos, next.m_AudioID);
                if (m_SceneFxCacheList.Count < C_MAX_FX_CACHE_NUM)
                {
                    m_SceneFxCacheList.Add(next);
                }
            }
        }
    }

    private void Play(string name, Vector3 position, int audio)
    {
        var instance = FxManager.GetInstance().GetFxInstance(name, EFxType.EFx_Scene, 0);
        if (instance is null || instance.empty)
        {
            return;
        }

        var root = instance.rootTrans;
        root.LocalPosition = position;
        root.LocalRotation = Quaternion.Identity;
        root.LocalScale = Vector3.One;
        instance.AddLoadedCallback(_ =>
        {
            instance.Play();
            m_ActiveFxInstanceList.Add(instance);
            SoundManager.GetInstance().PlaySound(audio, true, null);
        });
    }
}
