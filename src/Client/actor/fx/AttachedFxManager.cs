using System.Numerics;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// Runs the configured effects bound to actors and entities. Each request becomes an active effect with a
/// runtime id: it waits for its delays, takes an instance from the effect manager, places it on the actor by
/// attach mode, plays for the record's duration (or loops) and ends when its instance ends or a caller removes
/// it. Ended effect objects are reused.
/// </summary>
public class AttachedFxManager : Singleton<AttachedFxManager>
{
    private int m_InternalSerialID = 1;
    private readonly List<ActiveEffectBase?> m_AttachedFxList = [];
    private readonly List<ActiveEffectBase> m_AttachedFxCacheList = [];
    private readonly Dictionary<int, ActiveEffectBase> m_AttachedFxMapList = [];

    /// <summary>The effects running now: runtime id → the set (or record) it came from, the actor's entity and the kind.</summary>
    internal IReadOnlyDictionary<int, (int FxID, int EntityID, EFxType Type)> running =>
        m_AttachedFxMapList.ToDictionary(p => p.Key, p => (p.Value.animationFxID != 0 ? p.Value.animationFxID : p.Value.confEffect?.id ?? 0,
            p.Value.actorInstance?.entityID ?? 0, p.Value.fxType));

    internal ActiveEffectBase? Find(int runtimeID) => m_AttachedFxMapList.GetValueOrDefault(runtimeID);

    internal int cachedCount => m_AttachedFxCacheList.Count;

    public int NewSerialID()
    {
        var id = m_InternalSerialID + 1;
        m_InternalSerialID = id > 0 ? id : 1;
        return m_InternalSerialID;
    }

    public int AddFxByConfEffect4Actor(ConfEffect? confEffect, ActorInstance? actor, EFxType fxType, float delayTime, int layer) =>
        AddFxByConfEffect4Actor(confEffect, actor, ActorRotation(actor), fxType, delayTime, layer);

    /// <summary>The core request: an effect of the record's kind on the actor; its runtime id, 0 when none started.</summary>
    public int AddFxByConfEffect4Actor(ConfEffect? confEffect, ActorInstance? actor, Quaternion rotation, EFxType fxType, float delayTime, int layer)
    {
        if (confEffect == null || !actor.IsAlive() || actor.isFake)
        {
            return 0;
        }

        var effect = GetActiveEffect(confEffect.fx_type);
        if (effect == null)
        {
            return 0;
        }

        effect.Init(confEffect, delayTime);
        effect.actorInstance = actor;
        effect.fxType = fxType;
        effect.layer = layer;
        effect.rotation = rotation;
        var id = NewSerialID();
        effect.runtime_id = id;
        m_AttachedFxList.Add(effect);
        if (confEffect.is_static)
        {
            effect.Check();
            if (effect.isStart)
            {
                effect.OnUpdate();
            }
        }

        m_AttachedFxMapList[id] = effect;
        return id;
    }

    public int AddFxByEffectID4Actor(int effectId, ActorInstance? actor, EFxType type, float delay, int layer) =>
        AddFxByEffectID4Actor(effectId, actor, ActorRotation(actor), type, delay, layer);

    public int AddFxByEffectID4Actor(int effectId, ActorInstance? actor, Quaternion rotation, EFxType type, float delay, int layer) =>
        AddFxByConfEffect4Actor(Record<ConfEffect>(effectId), actor, rotation, type, delay, layer);

    public int AddFxByConfEffect4EntityByID(ConfEffect? confEffect, int entityID, float delayTime, bool is_ui, bool is_skill)
    {
        if (EntityManager.GetInstance().GetEntity(entityID) is not CharacterEntity entity || entity.actorInstance is not { } actor)
        {
            return 0;
        }

        var type = is_ui ? EFxType.EFx_UI : EntityManager.GetFxTypeByEntity(entity, is_skill, false);
        var layer = actor.Owner.IsAlive() ? actor.Owner.Layer : -1;
        return AddFxByConfEffect4Actor(confEffect, actor, entity.rotation, type, delayTime, layer);
    }

    public int AddFxByEffectID4EntityByID(int effectId, int entityId, float delay, bool is_ui) =>
        AddFxByConfEffect4EntityByID(Record<ConfEffect>(effectId), entityId, delay, is_ui, false);

    public int[]? AddFxByAnimFxConf4Actor(ConfAnimationFxSet? set, ActorInstance? actor, EFxType fxType, float delayTime, int layer) =>
        AddFxByAnimFxConf4Actor(set, actor, ActorRotation(actor), fxType, delayTime, layer);

    /// <summary>Every effect of a set: its ids first, then its inline records; a failed entry holds 0.</summary>
    public int[]? AddFxByAnimFxConf4Actor(ConfAnimationFxSet? set, ActorInstance? actor, Quaternion rotation, EFxType fxType, float delayTime, int layer)
    {
        if (set == null)
        {
            return null;
        }

        var ids = new int[set.effectID_list.Length + set.effect_list.Count];
        StartSet(set, actor, rotation, fxType, delayTime, layer, ids);
        return ids;
    }

    public int[]? AddFxByAnimFxConf4EntityByID(ConfAnimationFxSet? set, int entityID, float delayTime, bool isSkill, bool isHit, EFxType fxType)
    {
        if (set == null || !TryEntityActor(entityID, isSkill, isHit, ref fxType, out var actor, out var rotation, out var layer))
        {
            return null;
        }

        return AddFxByAnimFxConf4Actor(set, actor, rotation, fxType, delayTime, layer);
    }

    /// <summary>As <see cref="AddFxByAnimFxConf4EntityByID"/> for a caller that keeps no runtime ids (a hit played and forgotten): no list is made.</summary>
    public void StartAnimFxConf4EntityByID(ConfAnimationFxSet? set, int entityID, float delayTime, bool isSkill, bool isHit, EFxType fxType)
    {
        if (set != null && TryEntityActor(entityID, isSkill, isHit, ref fxType, out var actor, out var rotation, out var layer))
        {
            StartSet(set, actor, rotation, fxType, delayTime, layer, default);
        }
    }

    private static bool TryEntityActor(int entityID, bool isSkill, bool isHit, ref EFxType fxType, out ActorInstance actor, out Quaternion rotation, out int layer)
    {
        actor = null!;
        rotation = Quaternion.Identity;
        layer = -1;
        if (EntityManager.GetInstance().GetEntity(entityID) is not CharacterEntity entity || entity.actorInstance is not { } found)
        {
            return false;
        }

        if (fxType == EFxType.EFx_Count)
        {
            fxType = EntityManager.GetFxTypeByEntity(entity, isSkill, isHit);
        }

        actor = found;
        rotation = entity.rotation;
        layer = actor.Owner.IsAlive() ? actor.Owner.Layer : -1;
        return true;
    }

    // The set's effects, its ids first, then its inline records; each runtime id (0 for a failed entry) goes to ids when
    // the caller keeps them.
    private void StartSet(ConfAnimationFxSet set, ActorInstance? actor, Quaternion rotation, EFxType fxType, float delayTime, int layer, Span<int> ids)
    {
        if (layer == -1)
        {
            layer = fxType switch
            {
                EFxType.EFx_User or EFxType.EFx_UserSkill => LayerUtils.UserLayer,
                EFxType.EFx_Player or EFxType.EFx_PlayerSkill => LayerUtils.PlayerLayer,
                EFxType.EFx_UserPet or EFxType.EFx_PlayerPet or EFxType.EFx_Monster or EFxType.EFx_UserPetSkill or EFxType.EFx_PlayerPetSkill
                    or EFxType.EFx_MonsterSkill => LayerUtils.NpcLayer,
                _ => -1,
            };
        }

        int n = 0;
        foreach (var id in set.effectID_list)
        {
            var started = Tag(AddFxByEffectID4Actor(id, actor, rotation, fxType, delayTime, layer), set.id);
            if (!ids.IsEmpty)
            {
                ids[n++] = started;
            }
        }

        foreach (var record in set.effect_list)
        {
            var started = Tag(AddFxByConfEffect4Actor(record, actor, rotation, fxType, delayTime, layer), set.id);
            if (!ids.IsEmpty)
            {
                ids[n++] = started;
            }
        }
    }

    /// <summary>Starts a set on an entity's actor and plays its sounds for the entity.</summary>
    public int[] AddFxByAnimationID4EntityByID(int fxID, int entityID, float delayTime, bool isSkill, bool isHit, EFxType fxType)
    {
        var set = Record<ConfAnimationFxSet>(fxID);
        AnimationFxManager.GetInstance().PlayAudioByAnimationID(entityID, set, false);
        return AddFxByAnimFxConf4EntityByID(set, entityID, delayTime, isSkill, isHit, fxType) ?? [];
    }

    /// <summary>Starts a set on an actor; its sounds play without an entity when asked. The runtime ids of all the set's effects (empty without the set).</summary>
    public int[] AddFxByAnimationID4ActorByID(int animationFxId, ActorInstance? actor, EFxType type, float delay, int layer, bool play_audio)
    {
        var set = Record<ConfAnimationFxSet>(animationFxId);
        if (play_audio)
        {
            AnimationFxManager.GetInstance().PlayAudioByAnimationID(0, set, false);
        }

        return AddFxByAnimFxConf4Actor(set, actor, type, delay, layer) ?? [];
    }

    public void RemoveActorFxByRuntimeID(int runtimeId)
    {
        if (m_AttachedFxMapList.TryGetValue(runtimeId, out var effect))
        {
            End(effect);
        }
    }

    /// <summary>Ends an effect; a delay above 0 (milliseconds) replaces its delete delay.</summary>
    public void DestoryAttachedFx(int runtimeID, float delayTime)
    {
        if (m_AttachedFxMapList.TryGetValue(runtimeID, out var effect))
        {
            if (delayTime > 0f)
            {
                effect.deleteDelay = delayTime;
            }

            End(effect);
        }
    }

    /// <summary>Ends an effect at once, or lets its detached object play out its time left.</summary>
    public void DestoryAttachedFxEx(int runtimeID, bool removeImmediately)
    {
        if (m_AttachedFxMapList.TryGetValue(runtimeID, out var effect))
        {
            effect.deleteDelay = removeImmediately ? 0f : effect.FxDeleteDelay();
            End(effect);
        }
    }

    /// <summary>Ends the actor's effects, except static non-repeating ones, which run out by themselves.</summary>
    public void RemoveActorFx(ActorInstance? actor)
    {
        if (actor == null)
        {
            return;
        }

        for (int i = m_AttachedFxList.Count - 1; i >= 0; i--)
        {
            if (i < m_AttachedFxList.Count && m_AttachedFxList[i] is { } effect && ReferenceEquals(effect.actorInstance, actor) && !effect.isStatic)
            {
                End(effect);
            }
        }
    }

    public void SetEfectActive(int runtimeId, bool active)
    {
        if (m_AttachedFxMapList.TryGetValue(runtimeId, out var effect))
        {
            effect.SetEffectActive(active, false);
        }
    }

    /// <summary>
    /// Hides or shows an entity's effects of a logic kind. A player's weapon effects are hidden rather than
    /// removed, so showing brings them back.
    /// </summary>
    public void ChangeEffectByLogicType(int entityID, ESpecialEffectLogicType logicType, bool show)
    {
        if (logicType != ESpecialEffectLogicType.Weapon || EntityManager.GetInstance().GetEntity(entityID) is not PlayerEntity player
            || player.actorInstance is not CharacterInstance { weapon_data: { } weapons })
        {
            return;
        }

        foreach (var id in weapons.weaponEffects)
        {
            SetEfectActive(id, show);
        }
    }

    public override void OnUpdate(float deltaTime)
    {
        var now = Time.GameTime;
        for (int i = m_AttachedFxList.Count - 1; i >= 0; i--)
        {
            if (i >= m_AttachedFxList.Count)
            {
                continue;
            }

            var effect = m_AttachedFxList[i];
            if (effect == null || effect.startTime > now)
            {
                continue;
            }

            effect.Check();
            if (effect.isStart)
            {
                effect.OnUpdate();
            }

            if (effect.IsEnd())
            {
                End(effect);
            }
        }
    }

    private void End(ActiveEffectBase effect)
    {
        m_AttachedFxMapList.Remove(effect.runtime_id);
        m_AttachedFxList.Remove(effect);
        effect.Reset();
        m_AttachedFxCacheList.Add(effect);
    }

    private ActiveEffectBase? GetActiveEffect(int kind)
    {
        for (int i = 0; i < m_AttachedFxCacheList.Count; i++)
        {
            if ((int)m_AttachedFxCacheList[i].type == kind)
            {
                var cached = m_AttachedFxCacheList[i];
                m_AttachedFxCacheList.RemoveAt(i);
                return cached;
            }
        }

        return kind switch
        {
            0 => new EntityAttachedEffect(),
            1 => new WorldEffect(),
            2 => new UIEffect(),
            3 => new CameraEffect(),
            _ => null,
        };
    }

    private static int Tag(int runtimeID, int setID)
    {
        if (runtimeID != 0 && GetInstance().m_AttachedFxMapList.TryGetValue(runtimeID, out var effect))
        {
            effect.animationFxID = setID;
        }

        return runtimeID;
    }

    private static Quaternion ActorRotation(ActorInstance? actor) => actor.IsAlive() ? actor.Transform.Rotation : Quaternion.Identity;

    private static T? Record<T>(int id)
        where T : class => id > 0 ? SheetCfgManager.GetInstance().GetSheetConfigByID<T>(id) : null;

    public override void OnInit()
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }
}
