using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>One animation-effect set waiting to play on an entity.</summary>
public class AnimationFxInfo
{
    public int entityID;
    public ConfAnimationFxSet? animationFx;
    public float endTime;
    public bool needRePlayAnim;
    public bool isSkill;
    public bool playSound = true;
    public bool isHit;
}

/// <summary>What one play of a set produced, for a later release.</summary>
public class AnimationFxSetData
{
    public int[]? fxIDList;
    public long[]? audioIDList;
    public int skillId;
}

/// <summary>
/// Plays animation-effect sets on entities: the set's animation state, its attached effects, its sounds and its
/// special effects, now or after a delay (a delayed set plays at the first update at or after its time).
/// </summary>
public class AnimationFxManager : Singleton<AnimationFxManager>
{
    private readonly List<AnimationFxInfo?> mActiveAnimFxInfoList = [];
    private readonly Queue<AnimationFxInfo> mCacheAnimFxInfoList = new();
    private List<AnimationFxSetData>? mAfxDataList;
    private readonly List<(int EntityID, int AnimationFxID)> m_Played = [];

    /// <summary>The sets played by id so far, oldest first (the last 64).</summary>
    internal IReadOnlyList<(int EntityID, int AnimationFxID)> played => m_Played;

    internal int pendingCount => mActiveAnimFxInfoList.Count;

    public void PlayAnimationFxSetByID(int entityID, int animationFxId, bool needRePlayAnim, float duration, AnimationFxSetData? data, bool isSkill,
        bool playSound, bool playAction, bool isHit, float aniBeginTime)
    {
        if (animationFxId <= 0)
        {
            return;
        }

        if (m_Played.Count == 64)
        {
            m_Played.RemoveAt(0);
        }

        m_Played.Add((entityID, animationFxId));
        var set = SheetCfgManager.GetInstance().GetSheetConfigByID<ConfAnimationFxSet>(animationFxId);
        PlayAnimationFxSet(entityID, set, needRePlayAnim, data, isSkill, playSound, playAction, duration, aniBeginTime, isHit, EFxType.EFx_Count);
    }

    /// <summary>
    /// Plays a set on a character entity now. A hit replayed from a set without a state of its own plays the plain
    /// hit state for this play only: the record is shared, so it keeps "no state" for every later play. Power
    /// saving skips the effects and sounds, not the state or the special effects.
    /// </summary>
    public void PlayAnimationFxSet(int entityID, ConfAnimationFxSet? set, bool needRePlayAnim, AnimationFxSetData? data, bool isSkill, bool playSound,
        bool playAction, float duration, float aniBeginTime, bool isHit, EFxType fxType)
    {
        if (set == null || EntityManager.GetInstance().GetEntity(entityID) is not CharacterEntity entity)
        {
            return;
        }

        if (playAction)
        {
            var stateType = set.stateType;
            if (needRePlayAnim && isHit && stateType == (int)EAniStateType.None)
            {
                stateType = (int)EAniStateType.GetHit;
            }

            if (stateType != (int)EAniStateType.None)
            {
                entity.stateManager?.SetState((EAniStateType)stateType, !isHit, (EAllowMoveType)set.allow_move_type, duration, needRePlayAnim, 1f, aniBeginTime);
            }
        }

        int[]? fxIDs = null;
        long[]? audioIDs = null;
        if (!PowerSaving.GetInstance().IsPowerSaving)
        {
            // Without a play record to fill, nobody reads the ids: none are gathered (a fight plays several sets a second).
            var playAudio = playSound && !SoundManager.IfLimitPlaySound();
            if (data != null)
            {
                fxIDs = AttachedFxManager.GetInstance().AddFxByAnimFxConf4EntityByID(set, entityID, 0f, isSkill, isHit, fxType);
                audioIDs = playAudio ? PlayAudioByAnimationID(entityID, set, false) : null;
            }
            else
            {
                AttachedFxManager.GetInstance().StartAnimFxConf4EntityByID(set, entityID, 0f, isSkill, isHit, fxType);
                if (playAudio)
                {
                    PlayAudio(entityID, set, false, default);
                }
            }
        }

        if (entity.entityType is EEntityType.User or EEntityType.NPC)
        {
            SpecialEffectManager.GetInstance().PlaySpecialEffectByAnimFx(entityID, set);
        }

        if (data != null)
        {
            data.fxIDList = fxIDs;
            data.audioIDList = audioIDs;
        }
    }

    /// <summary>Schedules a set; it plays at the first update at or after the delay, never inside this call.</summary>
    public void AddAnimationFxSet(int entityID, ConfAnimationFxSet? set, float delayTime, bool needRePlayAnim, bool isSkill, bool playSound, bool isHit)
    {
        var info = GetAnimFxInfo();
        info.entityID = entityID;
        info.animationFx = set;
        info.endTime = Time.GameTime + delayTime;
        info.needRePlayAnim = needRePlayAnim;
        info.isSkill = isSkill;
        info.playSound = playSound;
        info.isHit = isHit;
        mActiveAnimFxInfoList.Add(info);
    }

    public long[]? PlayAudioByAnimationID(int entityID, int setID, bool force_play) =>
        PlayAudioByAnimationID(entityID, setID > 0 ? SheetCfgManager.GetInstance().GetSheetConfigByID<ConfAnimationFxSet>(setID) : null, force_play);

    /// <summary>Plays the set's sounds in order; one id per sound, -1 for a sound that did not play.</summary>
    public long[]? PlayAudioByAnimationID(int entityID, ConfAnimationFxSet? set, bool force_play)
    {
        if (set == null)
        {
            return null;
        }

        var ids = new long[set.audioID_list.Count];
        PlayAudio(entityID, set, force_play, ids);
        return ids;
    }

    // The set's sounds in order, each id to ids when the caller keeps them.
    private static void PlayAudio(int entityID, ConfAnimationFxSet set, bool force_play, Span<long> ids)
    {
        var isUser = force_play || EntityManager.GetInstance().GetEntity(entityID) is { entityType: EEntityType.User };
        var sounds = SoundManager.GetInstance();
        for (int i = 0; i < set.audioID_list.Count; i++)
        {
            var id = sounds.PlaySound(set.audioID_list[i], isUser, null);
            if (!ids.IsEmpty)
            {
                ids[i] = id;
            }
        }
    }

    public AnimationFxSetData GetAfxData()
    {
        mAfxDataList ??= [];
        if (mAfxDataList.Count > 0)
        {
            var data = mAfxDataList[0];
            mAfxDataList.RemoveAt(0);
            return data;
        }

        return new AnimationFxSetData();
    }

    public void ReleaseAnimFxSetData(AnimationFxSetData? data, bool removeImmediately)
    {
        if (data == null)
        {
            return;
        }

        foreach (var id in data.fxIDList ?? [])
        {
            AttachedFxManager.GetInstance().DestoryAttachedFxEx(id, removeImmediately);
        }

        data.fxIDList = null;
        var sounds = SoundManager.GetInstance();
        foreach (var id in data.audioIDList ?? [])
        {
            if (removeImmediately)
            {
                sounds.StopSound(id);
            }
            else
            {
                sounds.DelayStopSound(id);
            }
        }

        data.audioIDList = null;
        (mAfxDataList ??= []).Add(data);
    }

    public AnimationFxInfo GetAnimFxInfo() => mCacheAnimFxInfoList.Count > 0 ? mCacheAnimFxInfoList.Dequeue() : new AnimationFxInfo();

    public void GiveBackAnimFxInfo(AnimationFxInfo? info)
    {
        if (info != null)
        {
            info.playSound = true;
            info.animationFx = null;
            mCacheAnimFxInfoList.Enqueue(info);
        }
    }

    public override void OnUpdate(float deltaTime)
    {
        var now = Time.GameTime;
        for (int i = mActiveAnimFxInfoList.Count - 1; i >= 0; i--)
        {
            if (i >= mActiveAnimFxInfoList.Count)
            {
                continue;
            }

            var info = mActiveAnimFxInfoList[i];
            if (info == null)
            {
                mActiveAnimFxInfoList.RemoveAt(i);
                continue;
            }

            if (info.endTime > now)
            {
                continue;
            }

            mActiveAnimFxInfoList.RemoveAt(i);
            PlayAnimationFxSet(info.entityID, info.animationFx, info.needRePlayAnim, null, info.isSkill, info.playSound, true, 0f, 0f, info.isHit,
                EFxType.EFx_Count);
            GiveBackAnimFxInfo(info);
        }
    }

    public override void OnInit()
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear() => m_Played.Clear();
}
