using PBProto;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// The buffs of one character: identities, stack counts and end times on the tick clock, the buff effects they put
/// it under (what it may not do), the effect slots that show them, skill range changes and the list the UI shows.
/// Buffs arrive with the entity's data and the fight report; those that are not permanent expire here by time.
/// </summary>
public partial class BuffModule : BaseEntityModule
{
    /// <summary>The world-level buff id.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The name the scripts know.")]
    public const int c_WorldLevelBuffID = 888;

    private const int TransformBuffType = 13;
    private const int RangeBuffType = 17;

    // Idle slot records, shared by every character; the pool never shrinks.
    private static readonly Owned<List<BuffShowAfxInfo>> s_afxCache = CombatStatics.OwnNew<List<BuffShowAfxInfo>>(static () => []);

    private bool mCheckBuffState;
    private bool m_ShowBuffListDirty;
    private bool m_HasCanCancelBuff;
    private bool m_HasCanActiveBuff;
    private bool m_IsActiveBuff;
    private int m_BuffGuid;
    private int m_TuShaFlag;
    private List<int>? m_BuffEffectIDList;
    private List<int>? mShowBuffEffects;
    private Dictionary<int, float>? m_SkillIDModifyRange;
    private List<EntityBuffInfo>? m_BuffInfoList;
    private readonly List<EntityBuffInfo> m_ShowBuffInfoList = [];
    private BuffShowAfxInfo?[]? m_ShowAfxArr;
    private bool mCheckTransformBuff;

    public BuffModule(CharacterEntity? entity = null)
        : base(entity)
    {
    }

    [OwnedBy<CombatStatics>(4)] public static partial int s_stateBuffType { get; set; }

    [OwnedBy<CombatStatics>(true)] public static partial bool s_CheckState { get; set; }

    internal static List<BuffShowAfxInfo> s_BuffShowAfxCacheList => s_afxCache.Value;

    /// <summary>The buff effects on the character now, without repeats; null before any was known.</summary>
    public List<int>? buffEffects { get => m_BuffEffectIDList; set => m_BuffEffectIDList = value; }

    /// <summary>The buffs, newest first; null before the first buff.</summary>
    public IReadOnlyList<EntityBuffInfo>? buffInfoList => m_BuffInfoList;

    public bool hasCanCancelBuff => m_HasCanCancelBuff;

    public bool hasCanActiveBuff => m_HasCanActiveBuff;

    public bool isActiveBuff => m_IsActiveBuff;

    public int buffGuid => m_BuffGuid;

    public int tuShaFlag { get => m_TuShaFlag; set => m_TuShaFlag = value; }

    /// <summary>The effect slots; their number is the client setting, 4 when it is missing.</summary>
    internal BuffShowAfxInfo?[] showAfxArr => m_ShowAfxArr ??= new BuffShowAfxInfo?[Math.Max(0, SettingMgr.GetInstance().max_buff_afx_cnt)];

    private static int Tick => (int)NativeTime.GetInstance().tick_time;

    private int OwnerID => m_OwnerEntity?.entityID ?? 0;

    private bool OwnerIsUser => m_OwnerEntity?.IsUser() ?? false;

    /// <summary>Adds or updates a server buff on the character <paramref name="entityID"/>; nothing when none is in view.</summary>
    public static void AddBuff(int entityID, int buffID, int buffConfID, int buffRemainTime, int allTime, int buffCnt, bool isActive, int actor_id,
        int jifeiTime, int jifeiUpTime, float jieiHeight, float jieiHeight2) =>
        EntityManager.GetInstance().GetEntity<CharacterEntity>(entityID)?.buffModule
            .AddBuff(buffID, buffConfID, buffRemainTime, allTime, buffCnt, isActive, actor_id, false, jifeiTime, jifeiUpTime, jieiHeight, jieiHeight2);

    public static void RemoveBuff(int entityID, int buffID) =>
        EntityManager.GetInstance().GetEntity<CharacterEntity>(entityID)?.buffModule.RemoveBuff(buffID, false);

    /// <summary>
    /// Adds a buff, or updates the one with the same instance id and origin. <paramref name="buffRemainTime"/> is in
    /// milliseconds, -1 for a permanent buff.
    /// </summary>
    public void AddBuff(int buffID, int buffConfID, int buffRemainTime, int allTime, int buffCnt, bool isActive, int actor_id, bool isClientBuff,
        int jifeiTime, int jifeiUpTime, float jieiHeight, float jieiHeight2)
    {
        // The causing entity only chooses the looks' effect type, and the looks are attached as plain effects.
        m_BuffInfoList ??= [];
        var sheet = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgBuffSheet>(buffConfID);
        if (sheet == null)
        {
            Log.Warning("buff sheet " + buffConfID.ToString(System.Globalization.CultureInfo.InvariantCulture) + " missing; buff ignored");
            return;
        }

        var existing = m_BuffInfoList.Find(b => b.m_BuffID == buffID && b.m_IsClientBuff == isClientBuff);
        if (existing != null)
        {
            UpdateBuff(existing, sheet, buffRemainTime, allTime, buffCnt, isActive, jifeiTime, jifeiUpTime, jieiHeight, jieiHeight2);
            return;
        }

        if (sheet.buff_type == s_stateBuffType && sheet.buff_param != null)
        {
            mCheckBuffState = true;
            StartArc(sheet, allTime, buffRemainTime, jifeiTime, jifeiUpTime, jieiHeight, jieiHeight2);
        }

        if (sheet.buff_show_afxid > 0 && SheetCfgManager.GetInstance().GetSheetConfigByID<ConfAnimationFxSet>(sheet.buff_show_afxid) is { } set)
        {
            m_OwnerEntity?.stateManager?.SetState((EAniStateType)set.stateType, true, (EAllowMoveType)set.allow_move_type, 0f, true, 1f, 0f);
        }

        var showID = GetBuffShowID(sheet, buffCnt);
        AddBuffAfxID(showID, sheet.show_afxid_weight, EFxType.EFx_Count);
        var info = new EntityBuffInfo
        {
            m_BuffID = buffID,
            m_BuffAddTime = Time.GameTime,
            m_BuffShowID = showID,
            m_CfgBuffSheet = sheet,
            m_NextState = sheet.end_state,
            m_RemoveAnimFxSetID = sheet.buff_delete_afxid,
            m_BuffCnt = buffCnt,
            m_BuffScale = sheet.change_scale,
            m_IsClientBuff = isClientBuff,
            m_IsActive = isActive,
        };
        SetTiming(info, buffRemainTime, allTime);
        m_BuffInfoList.Insert(0, info);
        SetShowBuffListDirty();

        if (sheet.accord_delete)
        {
            ChangeCanCancelBuff(buffID);
        }
        else if (sheet.accord_inactive)
        {
            ChangeCanActiveBuff(buffID, isActive);
        }

        if (GetSkillChangeRangeInfo(sheet, out var skillID, out var range))
        {
            ChangeSkillModifyRange(skillID, range);
        }

        if (sheet.buff_type == TransformBuffType && sheet.buff_param != null && m_OwnerEntity is PlayerEntity player)
        {
            player.Transform2Npc(sheet.buff_param.buff_param1, sheet.buff_param.buff_param2);
            SetShowBuffListDirty();
        }
    }

    public void RemoveBuff(int buffID, bool is_client_buff)
    {
        var index = m_BuffInfoList?.FindIndex(b => b.m_BuffID == buffID && b.m_IsClientBuff == is_client_buff) ?? -1;
        if (index < 0)
        {
            return;
        }

        var info = m_BuffInfoList![index];
        DestoryBuff(info);
        m_BuffInfoList.RemoveAt(index);
        SetShowBuffListDirty();
    }

    /// <summary>The buffs of a character coming into view, each a server buff with no cause and no arc.</summary>
    public void InitBuffByList(PBBuffList? buffList)
    {
        if (buffList == null)
        {
            return;
        }

        foreach (var buff in buffList.entity_buff)
        {
            if (buff != null)
            {
                AddBuff(buff.identify_id, buff.buff_id, buff.end_time, buff.all_time, buff.buff_num, buff.active_flag, -1, false, 0, 0, 0f, 0f);
            }
        }
    }

    /// <summary>The server's buff effects; taken as they come only when the client does not derive them itself.</summary>
    public void InitBuffEffects(IEnumerable<int>? buffEffectList)
    {
        if (!s_CheckState)
        {
            m_BuffEffectIDList = buffEffectList == null ? null : [.. buffEffectList];
        }

        SyncUserBuffEffects2Lua();
    }

    public void OnUpdate()
    {
        if (m_BuffInfoList == null)
        {
            return;
        }

        if (mCheckBuffState)
        {
            CheckBuffEffects();
            mCheckBuffState = false;
        }

        if (mCheckTransformBuff)
        {
            CheckTransformBuff();
        }

        var tick = Tick;
        var expired = false;
        for (var i = m_BuffInfoList.Count - 1; i >= 0; i--)
        {
            var info = m_BuffInfoList[i];
            if (!info.m_IsPermanent && info.m_BuffEndTime < tick)
            {
                DestoryBuff(info);
                m_BuffInfoList.RemoveAt(i);
                expired = true;
            }
        }

        if (expired)
        {
            SetShowBuffListDirty();
        }
    }

    public bool IsCanMove() => !HasAnyEffect(EBuffEffectType.EBuffEffect_Xuanyun, EBuffEffectType.EBuffEffect_Shufu, EBuffEffectType.EBuffEffect_Shihua,
        EBuffEffectType.EBuffEffect_Hunluan, EBuffEffectType.EBuffEffect_Jifei, EBuffEffectType.EBuffEffect_Jitui);

    // A rooted character may still turn.
    public bool IsCanRotation() => !HasAnyEffect(EBuffEffectType.EBuffEffect_Xuanyun, EBuffEffectType.EBuffEffect_Shihua,
        EBuffEffectType.EBuffEffect_Hunluan, EBuffEffectType.EBuffEffect_Jifei, EBuffEffectType.EBuffEffect_Jitui);

    /// <summary>False while the character is invincible.</summary>
    public bool IsCanAttacked() => !HasAnyEffect(EBuffEffectType.EBuffEffect_Wudi);

    /// <summary>
    /// Whether a skill with these masks may be cast under the current effects: the first effect in
    /// <paramref name="canntbe_mask"/> forbids it; a non-zero <paramref name="mustbe_mask"/> needs one of its effects.
    /// </summary>
    public bool IsCanUseSkill(int mustbe_mask, int canntbe_mask, bool reminder)
    {
        var hasMustBe = false;
        if (m_BuffEffectIDList != null)
        {
            foreach (var effect in m_BuffEffectIDList)
            {
                var bit = 1 << (effect & 31);
                if ((canntbe_mask & bit) != 0)
                {
                    if (reminder)
                    {
                        SkillActionMsgCodeRemider(effect);
                    }

                    return false;
                }

                hasMustBe |= (mustbe_mask & bit) != 0;
            }
        }

        if (mustbe_mask == 0 || hasMustBe)
        {
            return true;
        }

        if (reminder)
        {
            CallLuaMethodManager.ParseMsgCode([50099]);
        }

        return false;
    }

    /// <summary>
    /// The knock-up flag of the cast expressions. No buff operation sets it, so it answers false and the expressions
    /// never take their knock-up variant; the knock arc itself lives in the state command.
    /// </summary>
    public bool IsJifeiState() => false;

    public float GetBuffModifyRange(int skillID) => m_SkillIDModifyRange?.GetValueOrDefault(skillID) ?? 0f;

    public void ChangeSkillModifyRange(int skillID, float skillRange) => (m_SkillIDModifyRange ??= [])[skillID] = skillRange;

    public void RemoveSkillModifyRange(int skillID) => m_SkillIDModifyRange?.Remove(skillID);

    public static bool GetSkillChangeRangeInfo(CfgBuffSheet? sheet, out int skillID, out float changeRange)
    {
        if (sheet?.buff_type == RangeBuffType && sheet.buff_param != null)
        {
            changeRange = sheet.buff_param.buff_param1;
            skillID = sheet.buff_param.buff_param2;
            return true;
        }

        skillID = 0;
        changeRange = 0f;
        return false;
    }

    /// <summary>The effect set shown for a stack count: by position in the per-count list, else the single show id.</summary>
    public static int GetBuffShowID(CfgBuffSheet? buffConf, int buffCnt)
    {
        if (buffConf == null || buffCnt < 1)
        {
            return 0;
        }

        var list = buffConf.buff_show_afxid_list;
        if (!string.IsNullOrEmpty(list))
        {
            var parts = list.Split(':');
            var part = parts[Math.Min(buffCnt, parts.Length) - 1];
            return int.TryParse(part, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var id) ? id : 0;
        }

        return buffConf.buff_show_afxid;
    }

    public static EFxType GetFxType(CfgBuffSheet? buffConf, int actor_id) =>
        buffConf?.client_type == 1 && EntityManager.GetInstance().IsUserOrUserPet(actor_id) ? EFxType.EFx_UserSkill : EFxType.EFx_Count;

    /// <summary>
    /// Shows an effect set in a slot: a slot already showing it counts one more; otherwise the first empty slot or
    /// one of lower weight is taken. With every slot at a higher or equal weight nothing is shown.
    /// </summary>
    public void AddBuffAfxID(int afxID, int weight, EFxType fx_type)
    {
        if (afxID == 0 || m_OwnerEntity is not { isUseFake: false } owner)
        {
            return;
        }

        if (FindBuffShowAfxInfo(afxID) is { } shown)
        {
            shown.m_Weight = Math.Max(shown.m_Weight, weight);
            shown.m_Count++;
            return;
        }

        if (GetEmptyBuffShowAfxInfo(afxID, weight) is not { } slot)
        {
            return;
        }

        slot.m_Weight = weight;
        slot.m_AfxID = afxID;
        slot.m_Count = 1;
        slot.m_FxList = AttachSetEffects(afxID);
        PlayOwnSpecialEffects(owner, afxID);
        if (!SoundManager.IfLimitPlaySound())
        {
            // Kept with the slot, so the sounds stop when the look goes (an endless hum would outlive its buff).
            slot.m_AudioIDList = AnimationFxManager.GetInstance().PlayAudioByAnimationID(OwnerID, afxID, false) ?? [];
        }
    }

    public void RemoveBuffAfxID(int afxID)
    {
        if (afxID == 0 || m_ShowAfxArr == null)
        {
            return;
        }

        for (var i = 0; i < m_ShowAfxArr.Length; i++)
        {
            var slot = m_ShowAfxArr[i];
            if (slot != null && slot.m_AfxID == afxID)
            {
                if (--slot.m_Count <= 0)
                {
                    ClearAfxShowRes(slot);
                    CacheShowAfxInfo(slot);
                    m_ShowAfxArr[i] = null;
                }

                return;
            }
        }
    }

    /// <summary>Every buff shows again the set chosen for its stack count.</summary>
    public void InitAllBuffAfx()
    {
        if (m_BuffInfoList == null)
        {
            return;
        }

        foreach (var info in m_BuffInfoList)
        {
            if (info.m_CfgBuffSheet is { } sheet)
            {
                AddBuffAfxID(GetBuffShowID(sheet, info.m_BuffCnt), sheet.show_afxid_weight, EFxType.EFx_Count);
            }
        }
    }

    public void ClearAllBuffAfx()
    {
        if (m_ShowAfxArr == null)
        {
            return;
        }

        for (var i = 0; i < m_ShowAfxArr.Length; i++)
        {
            if (m_ShowAfxArr[i] is { } slot)
            {
                ClearAfxShowRes(slot);
                CacheShowAfxInfo(slot);
                m_ShowAfxArr[i] = null;
            }
        }
    }

    /// <summary>The model's scale: 1 plus every buff's scale change.</summary>
    public void ActionBuffScale()
    {
        if (m_BuffInfoList == null || m_OwnerEntity?.actorInstance is not { } actor)
        {
            return;
        }

        var scale = 1f;
        foreach (var info in m_BuffInfoList)
        {
            scale += info.m_BuffScale;
        }

        actor.SetLogicScale(scale);
    }

    public BuffShowAfxInfo GetShowAfxInfo()
    {
        var cache = s_BuffShowAfxCacheList;
        if (cache.Count == 0)
        {
            return new BuffShowAfxInfo();
        }

        var info = cache[^1];
        cache.RemoveAt(cache.Count - 1);
        return info;
    }

    public static void CacheShowAfxInfo(BuffShowAfxInfo info) => s_BuffShowAfxCacheList.Add(info);

    public BuffShowAfxInfo? FindBuffShowAfxInfo(int afxId)
    {
        foreach (var slot in showAfxArr)
        {
            if (slot != null && slot.m_AfxID == afxId)
            {
                return slot;
            }
        }

        return null;
    }

    /// <summary>The first slot that is empty or holds a lower weight, in slot order; null when none gives way.</summary>
    public BuffShowAfxInfo? GetEmptyBuffShowAfxInfo(int afxId, int weight)
    {
        var slots = showAfxArr;
        for (var i = 0; i < slots.Length; i++)
        {
            var slot = slots[i];
            if (slot == null)
            {
                return slots[i] = GetShowAfxInfo();
            }

            if (slot.m_Weight < weight)
            {
                ClearAfxShowRes(slot);
                return slot;
            }
        }

        return null;
    }

    public static void ClearAfxShowRes(BuffShowAfxInfo info)
    {
        var fx = AttachedFxManager.GetInstance();
        foreach (var id in info.m_FxList)
        {
            fx.DestoryAttachedFx(id, 0f);
        }

        var sounds = SoundManager.GetInstance();
        foreach (var id in info.m_AudioIDList)
        {
            sounds.StopSoundRecoverSceneMusic(id);
        }

        info.m_FxList = [];
        info.m_AudioIDList = [];
        info.m_AfxID = 0;
        info.m_Count = 0;
        info.m_Weight = 0;
    }

    /// <summary>The buffs the UI shows: group 1 first, then 0, then 2 and the rest; the later added first within a group.</summary>
    public List<EntityBuffInfo>? GetShowBuffList()
    {
        if (m_BuffInfoList == null)
        {
            return null;
        }

        if (m_ShowBuffListDirty)
        {
            m_ShowBuffListDirty = false;
            m_ShowBuffInfoList.Clear();
            foreach (var info in m_BuffInfoList)
            {
                if (info.m_CfgBuffSheet?.buff_ui_show is not (null or 0))
                {
                    m_ShowBuffInfoList.Add(info);
                }
            }

            // A stable sort keeps equal entries in list order (newest first).
            var sorted = m_ShowBuffInfoList.OrderBy(static b => b, Comparer<EntityBuffInfo>.Create(ShowBuffCompare)).ToList();
            m_ShowBuffInfoList.Clear();
            m_ShowBuffInfoList.AddRange(sorted);
        }

        return m_ShowBuffInfoList;
    }

    public int GetShowBuffCount() => GetShowBuffList()?.Count ?? 0;

    public static int ShowBuffCompare(EntityBuffInfo a, EntityBuffInfo b)
    {
        var byGroup = GroupRank(a).CompareTo(GroupRank(b));
        return byGroup != 0 ? byGroup : b.m_BuffAddTime.CompareTo(a.m_BuffAddTime);
    }

    public void SetShowBuffListDirty()
    {
        m_ShowBuffListDirty = true;
        if (m_OwnerEntity == null)
        {
            return;
        }

        ActionBuffScale();
        if (OwnerIsUser)
        {
            ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_BUFF_CHANGED, true, 0f);
            ClientEventManager.PushEventToLua(ClientEventID.CE_BUFF_CHANGED, true);
        }
        else
        {
            ClientEventManager.PushEventToLua(ClientEventID.CE_ENTITY_BUFF_CHANGED, true, 0, OwnerID);
        }
    }

    /// <summary>Hands the player's shown buff effects to the scripts when they changed.</summary>
    public void SyncUserBuffEffects2Lua()
    {
        if (!OwnerIsUser)
        {
            return;
        }

        var settings = SettingMgr.GetInstance();
        var shown = new List<int>();
        if (m_BuffEffectIDList != null)
        {
            foreach (var effect in m_BuffEffectIDList)
            {
                if (settings.IsShowBuffEffect(effect))
                {
                    shown.Add(effect);
                }
            }
        }

        if (mShowBuffEffects != null && mShowBuffEffects.SequenceEqual(shown))
        {
            return;
        }

        mShowBuffEffects = shown;
        CallLuaMethodManager.UserBuffEffectChange([.. shown]);
    }

    public void ChangeCanCancelBuff(int buffID)
    {
        if (!OwnerIsUser)
        {
            return;
        }

        m_BuffGuid = buffID;
        m_HasCanActiveBuff = false;
        m_IsActiveBuff = true;
        m_HasCanCancelBuff = true;
        RaiseOfferChanged();
    }

    public void ChangeCanActiveBuff(int buffID, bool isActive)
    {
        if (!OwnerIsUser)
        {
            return;
        }

        m_BuffGuid = buffID;
        m_HasCanCancelBuff = false;
        m_IsActiveBuff = isActive;
        m_HasCanActiveBuff = true;
        RaiseOfferChanged();
    }

    public void ClearCanActiveStatus()
    {
        if (!OwnerIsUser || !m_HasCanActiveBuff)
        {
            return;
        }

        m_HasCanActiveBuff = false;
        m_IsActiveBuff = false;
        RaiseOfferChanged();
    }

    public void ClearCanCancelStatus()
    {
        ClearCanActiveStatus();
        if (!OwnerIsUser || !m_HasCanCancelBuff)
        {
            return;
        }

        m_HasCanCancelBuff = false;
        RaiseOfferChanged();
    }

    public static void SkillActionMsgCodeRemider(int effect_id) => CallLuaMethodManager.ParseMsgCode([50050 + effect_id]);

    /// <summary>Drops every buff at once, without end effects or end states.</summary>
    public void ClearBuff()
    {
        if (m_BuffInfoList == null)
        {
            return;
        }

        ClearCanCancelStatus();
        m_BuffInfoList.Clear();
        m_ShowBuffInfoList.Clear();
        m_SkillIDModifyRange?.Clear();
        m_TuShaFlag = 0;
        ClearAllBuffAfx();
        SetShowBuffListDirty();
    }

    /// <summary>Derives the effect list from the state buffs, each effect once, in list order.</summary>
    public void CheckBuffEffects()
    {
        if (!s_CheckState || m_BuffInfoList == null)
        {
            return;
        }

        var effects = new List<int>();
        foreach (var info in m_BuffInfoList)
        {
            if (info.m_CfgBuffSheet is { } sheet && sheet.buff_type == s_stateBuffType && sheet.buff_param?.buff_param1 is > 0 and var effect
                && !effects.Contains(effect))
            {
                effects.Add(effect);
            }
        }

        m_BuffEffectIDList = effects;
        SyncUserBuffEffects2Lua();
    }

    /// <summary>Restores the player's own model once no transformation buff remains.</summary>
    public void CheckTransformBuff()
    {
        if (m_BuffInfoList != null && m_BuffInfoList.Exists(static b => b.m_CfgBuffSheet?.buff_type == TransformBuffType))
        {
            return;
        }

        if (m_OwnerEntity is PlayerEntity player)
        {
            player.RevertTransform();
            SetShowBuffListDirty();
        }

        mCheckTransformBuff = false;
    }

    // A set's effects without its sounds: the entity form of the attach plays them too, and a copy played there would
    // be kept by no slot, so an endless one would outlive its buff. The callers play the sounds once themselves.
    private int[] AttachSetEffects(int setID) =>
        AttachedFxManager.GetInstance().AddFxByAnimFxConf4EntityByID(
            SheetCfgManager.GetInstance().GetSheetConfigByID<ConfAnimationFxSet>(setID), OwnerID, 0f, false, false, EFxType.EFx_Count) ?? [];

    public void DestoryBuff(EntityBuffInfo buffInfo)
    {
        if (buffInfo.m_RemoveAnimFxSetID > 0 && m_OwnerEntity is { isUseFake: false } owned)
        {
            AttachSetEffects(buffInfo.m_RemoveAnimFxSetID);
            AnimationFxManager.GetInstance().PlayAudioByAnimationID(OwnerID, buffInfo.m_RemoveAnimFxSetID, false);
            PlayOwnSpecialEffects(owned, buffInfo.m_RemoveAnimFxSetID);
        }

        if (buffInfo.m_BuffID == m_BuffGuid && !buffInfo.m_IsClientBuff)
        {
            ClearCanCancelStatus();
        }

        if (buffInfo.m_CfgBuffSheet is { } sheet)
        {
            if (sheet.buff_type == s_stateBuffType)
            {
                mCheckBuffState = true;
            }

            RemoveBuffAfxID(GetBuffShowID(sheet, buffInfo.m_BuffCnt));
            if (GetSkillChangeRangeInfo(sheet, out var skillID, out _))
            {
                RemoveSkillModifyRange(skillID);
            }
        }

        if (buffInfo.m_NextState != 0 && m_OwnerEntity is { } owner && !owner.IsDead())
        {
            owner.stateManager?.SetState((EAniStateType)buffInfo.m_NextState, true, EAllowMoveType.None, 0f, false, 1f, 0f);
        }

        if (buffInfo.m_CfgBuffSheet?.buff_type == TransformBuffType && m_OwnerEntity is PlayerEntity)
        {
            mCheckTransformBuff = true;
        }
    }

    private void UpdateBuff(EntityBuffInfo info, CfgBuffSheet sheet, int buffRemainTime, int allTime, int buffCnt, bool isActive, int jifeiTime,
        int jifeiUpTime, float jieiHeight, float jieiHeight2)
    {
        info.m_BuffCnt = buffCnt;
        info.m_IsActive = isActive;
        if (info.m_CfgBuffSheet?.accord_inactive == true)
        {
            ChangeCanActiveBuff(info.m_BuffID, isActive);
        }

        SetTiming(info, buffRemainTime, allTime);
        var showID = GetBuffShowID(info.m_CfgBuffSheet, buffCnt);
        if (showID != info.m_BuffShowID)
        {
            RemoveBuffAfxID(info.m_BuffShowID);
            AddBuffAfxID(showID, info.m_CfgBuffSheet?.show_afxid_weight ?? 0, EFxType.EFx_Count);
            info.m_BuffShowID = showID;
        }

        SetShowBuffListDirty();
        if (sheet.buff_type == 4 && sheet.buff_param != null)
        {
            var begin = StartArc(sheet, allTime, buffRemainTime, jifeiTime, jifeiUpTime, jieiHeight, jieiHeight2);
            if (begin is { } aniBeginTime)
            {
                AnimationFxManager.GetInstance().PlayAnimationFxSetByID(OwnerID, sheet.buff_show_afxid, true, buffRemainTime, null, false, true, true, false,
                    aniBeginTime);
            }
        }
    }

    /// <summary>Starts the knock-up or knock-down arc of a state buff; the arc's animation begin time, null for other effects.</summary>
    private float? StartArc(CfgBuffSheet sheet, int allTime, int buffRemainTime, int jifeiTime, int jifeiUpTime, float jieiHeight, float jieiHeight2)
    {
        var command = m_OwnerEntity?.stateManager?.stateCommand;
        switch ((EBuffEffectType)sheet.buff_param!.buff_param1)
        {
            case EBuffEffectType.EBuffEffect_Jifei:
                return command?.SetJiFeiParam(allTime, buffRemainTime, jifeiTime, jifeiUpTime, jieiHeight, jieiHeight2) ?? 0f;
            case EBuffEffectType.EBuffEffect_Jidao:
                command?.SetJiDaoParam(allTime, buffRemainTime, jifeiTime, jifeiUpTime);
                return 0f;
            default:
                return null;
        }
    }

    private static void SetTiming(EntityBuffInfo info, int buffRemainTime, int allTime)
    {
        if (buffRemainTime == -1)
        {
            info.m_IsPermanent = true;
            return;
        }

        info.m_IsPermanent = false;
        info.m_AllTimes = allTime;
        info.m_BuffEndTime = Tick + buffRemainTime;
    }

    private static int GroupRank(EntityBuffInfo info) => (info.m_CfgBuffSheet?.buff_type_ex ?? 0) switch
    {
        1 => 0,
        0 => 1,
        2 => 2,
        var other => 3 + other,
    };

    // A span, so the movement's every-frame checks allocate nothing.
    private bool HasAnyEffect(params ReadOnlySpan<EBuffEffectType> effects)
    {
        if (m_BuffEffectIDList == null)
        {
            return false;
        }

        foreach (var effect in m_BuffEffectIDList)
        {
            foreach (var wanted in effects)
            {
                if ((int)wanted == effect)
                {
                    return true;
                }
            }
        }

        return false;
    }

    // Camera shakes and the like belong to what the player watches closely: its own body and the NPCs it meets.
    private static void PlayOwnSpecialEffects(BaseEntity owner, int afxID)
    {
        if (owner.IsUser() || owner.IsNpc())
        {
            SpecialEffectManager.GetInstance().PlaySpecialEffectByAnimFxID(owner.entityID, afxID);
        }
    }

    private void RaiseOfferChanged() => ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_BUFF_CAN_CANCEL_CHANGED, true, 0f);

    /// <summary>One effect slot: the set it shows, its priority and how many buffs share it.</summary>
    public sealed class BuffShowAfxInfo
    {
        public int m_Weight;
        public int m_AfxID;
        public int m_Count;
        public int[] m_FxList = [];
        public long[] m_AudioIDList = [];
    }
}
