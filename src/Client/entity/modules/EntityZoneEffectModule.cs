using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// The traces the ground leaves on the local player: for the animation playing and the ground's tag, an effect that
/// stays on the body (on the mount while riding) and a step sound picked at random on each step event. The record
/// is chosen by the mount while riding, else by the creature's art or the player's role template.
/// </summary>
public class EntityZoneEffectModule : BaseEntityModule
{
    public const string DEF_ZONE_TAG = "Untagged";
    private const float DefaultRemoveTime = 1000f;

    private bool m_ConfigInited;
    private int m_CurrentEffectID;
    private int m_AttachEffectRuntimeID;
    private int m_TmpEffectID;
    private long m_CurSoundID;
    private float m_EffectRemoveTime = DefaultRemoveTime;
    private string m_CurZoneTag = string.Empty;
    private string m_CurAnimName = string.Empty;
    private CfgZoneStateEffect? m_ConfZoneStateEffect;
    private List<CfgStateEffect>? m_CfgStateEffectList;
    private readonly Action<string> m_OnAnimationEvent;

    public EntityZoneEffectModule(CharacterEntity? entity)
        : base(entity)
    {
        m_OnAnimationEvent = OnAnimationEventNotify;
        ResetZoneEffect();
    }

    /// <summary>The tag of the ground the character stands on.</summary>
    public string zone => m_CurZoneTag;

    public int currentEffectID => m_CurrentEffectID;

    public long curSoundID => m_CurSoundID;

    public float effectRemoveTime => m_EffectRemoveTime;

    /// <summary>The record's entries, loaded first when there are none yet.</summary>
    public List<CfgStateEffect>? cfgStateEffectList
    {
        get
        {
            if (m_CfgStateEffectList is not { Count: > 0 })
            {
                InitZoneEffectConf();
            }

            return m_CfgStateEffectList is { Count: > 0 } list ? list : null;
        }
    }

    public void ResetZoneEffect() => ChangeZone(DEF_ZONE_TAG);

    public void ChangeZone(string? zoneTag)
    {
        zoneTag ??= string.Empty;
        if (string.Equals(zoneTag, m_CurZoneTag, StringComparison.Ordinal))
        {
            return;
        }

        m_CurZoneTag = zoneTag;
        AddStateFx(GetStateEffectID(zoneTag, m_CurAnimName));
    }

    /// <summary>Forgets the record and chooses it again (the body changed: mounted, dismounted, transformed).</summary>
    public void ResetZoneEffectInfo()
    {
        m_ConfZoneStateEffect = null;
        m_ConfigInited = false;
        m_EffectRemoveTime = DefaultRemoveTime;
        m_CfgStateEffectList?.Clear();
        InitZoneEffectConf();
    }

    /// <summary>The actor calls back on its step events; the module listens to <paramref name="actorInstance"/>'s.</summary>
    public void Listen(ActorInstance? actorInstance)
    {
        if (actorInstance != null)
        {
            actorInstance.SetAnimationEventNotify(m_OnAnimationEvent);
            RegisterAniEvent(actorInstance);
        }
    }

    private void InitZoneEffectConf()
    {
        var conf = InitConfZoneStateEffect();
        if (conf?.state_effect is not { Count: > 0 } entries)
        {
            return;
        }

        if (conf.effect_remove_time > 0f)
        {
            m_EffectRemoveTime = conf.effect_remove_time;
        }

        m_CfgStateEffectList ??= [];
        m_CfgStateEffectList.Clear();
        foreach (var entry in entries)
        {
            if (entry != null)
            {
                m_CfgStateEffectList.Add(entry);
            }
        }
    }

    private CfgZoneStateEffect? InitConfZoneStateEffect()
    {
        if (m_ConfZoneStateEffect != null || m_ConfigInited)
        {
            return m_ConfZoneStateEffect;
        }

        m_ConfigInited = true;
        if (m_OwnerEntity is not { } owner)
        {
            return null;
        }

        var sheets = SheetCfgManager.GetInstance();
        int id;
        if (owner.isRiding)
        {
            id = owner.mountModule.zoneEffectID;
        }
        else if (!owner.IsPlayerOrUser())
        {
            id = CharacterEntity.ArtOf(owner.cfgCreatureSheet)?.zone_effect_id ?? 0;
        }
        else
        {
            id = (owner as PlayerEntity)?.cfgPlayerInfo?.zone_effect_id ?? 0;
        }

        m_ConfZoneStateEffect = id == 0 ? null : sheets.GetSheetConfigByID<CfgZoneStateEffect>(id);
        return m_ConfZoneStateEffect;
    }

    /// <summary>The effect of the first entry for <paramref name="anim"/> on ground <paramref name="zoneTag"/>; 0 none.</summary>
    public int GetStateEffectID(string zoneTag, string anim)
    {
        if (string.IsNullOrEmpty(zoneTag) || string.IsNullOrEmpty(anim) || cfgStateEffectList is not { } entries)
        {
            return 0;
        }

        foreach (var entry in entries)
        {
            if (entry.name == anim)
            {
                return GetZoneEffectByName(entry, zoneTag)?.effect_id ?? 0;
            }
        }

        return 0;
    }

    public static CfgZoneEffect? GetZoneEffectByName(CfgStateEffect? conf, string zoneTag)
    {
        if (conf?.zone == null || string.IsNullOrEmpty(zoneTag))
        {
            return null;
        }

        foreach (var zone in conf.zone)
        {
            if (zone?.name == zoneTag)
            {
                return zone;
            }
        }

        return null;
    }

    /// <summary>Puts <paramref name="effectID"/> on the body in place of the zone effect it has (0 takes it off).</summary>
    public void AddStateFx(int effectID)
    {
        if (effectID == m_CurrentEffectID)
        {
            return;
        }

        var fx = AttachedFxManager.GetInstance();
        if (m_AttachEffectRuntimeID > 0)
        {
            fx.DestoryAttachedFx(m_AttachEffectRuntimeID, m_EffectRemoveTime);
            m_AttachEffectRuntimeID = 0;
        }

        var actor = m_OwnerEntity is { isRiding: true } rider ? rider.mountModule.mountInstance : m_OwnerEntity?.actorInstance;
        m_AttachEffectRuntimeID = fx.AddFxByEffectID4Actor(effectID, actor, EFxType.EFx_Static, 0f, -1);
        m_CurrentEffectID = effectID;
    }

    /// <summary>A step event of <paramref name="aniname"/>: the last step sound stops, one of the ground's plays, the effect follows.</summary>
    public void OnAnimationEventNotify(string aniname)
    {
        if (string.IsNullOrEmpty(aniname) || cfgStateEffectList is not { } entries)
        {
            return;
        }

        m_CurAnimName = aniname;
        SoundManager.GetInstance().StopSound(m_CurSoundID);
        m_TmpEffectID = 0;
        m_CurSoundID = 0;
        foreach (var entry in entries)
        {
            if (entry.name != aniname)
            {
                continue;
            }

            if (GetZoneEffectByName(entry, m_CurZoneTag) is { } zone)
            {
                m_CurSoundID = RandomPlayAudio(zone.audio);
                m_TmpEffectID = zone.effect_id;
            }

            break;
        }

        AddStateFx(m_TmpEffectID);
    }

    /// <summary>One sound of the list at random, as the local player's; -1 when none could play.</summary>
    public static long RandomPlayAudio(List<int>? audioList)
    {
        if (audioList is not { Count: > 0 })
        {
            return -1;
        }

        var id = audioList[GameRandom.Shared.Range(0, audioList.Count)];
        return id > 0 ? SoundManager.GetInstance().PlaySound(id, true, null) : -1;
    }

    /// <summary>The actor calls back at each entry's start time and loop interval (kept in frames at 30 per second).</summary>
    public void RegisterAniEvent(ActorInstance? actorInstance)
    {
        if (actorInstance == null || cfgStateEffectList is not { } entries)
        {
            return;
        }

        foreach (var entry in entries)
        {
            if (entry.eventStartTime > 0 || entry.eventLoopInterval > 0)
            {
                actorInstance.RegisterAniEvent(entry.name ?? string.Empty, entry.eventStartTime / 30f, entry.eventLoopInterval / 30f);
            }
        }
    }
}
