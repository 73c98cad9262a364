using System.Globalization;
using PBProto;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;

/// <summary>
/// Which skill sits in which place of each caster's skill bar: the local player's from the server's skill list,
/// other casters' (its pet) made on first use by skill id. Triggers raised by the scripts can ban slots.
/// </summary>
public partial class SkillSlotMgr : Singleton<SkillSlotMgr>
{
    private readonly Dictionary<int, List<SkillSlot>?> mSkillDataDic = [];
    private readonly List<string> mBanSkillSlot = [];
    private List<SkillSlot> mUserSkillList = [];

    /// <summary>How many slots auto-fight examines; the fight settings may change it.</summary>
    [OwnedBy<CombatStatics>(6)] public static partial int SKILL_COUNT { get; set; }

    /// <summary>The local player's slots from the last skill list.</summary>
    public List<SkillSlot> userSkillList => mUserSkillList;

    internal IReadOnlyList<string> bannedTriggers => mBanSkillSlot;

    public override void OnInit() => ClientEventManager.GetInstance().RegisterEvent(ClientEventID.CE_TriggerSkillChange, OnSkillTriggerChange);

    // The slots outlive reconnects and returns to login: the next skill list replaces them.
    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    public override void Clear()
    {
    }

    /// <summary>The local player's skill list; bound to the player at once when it exists, else when it is created.</summary>
    public void InitConfig(PBSkillInfoList? skillList)
    {
        if (skillList?.skillinfo_list == null)
        {
            return;
        }

        var list = new List<SkillSlot>(skillList.skillinfo_list.Count);
        var preload = SettingMgr.GetInstance().preload_user_skill_fx;
        foreach (var info in skillList.skillinfo_list)
        {
            if (info == null)
            {
                continue;
            }

            var slot = new SkillSlot { m_normalSkill = true };
            slot.Init(info.skill_id, info.skill_slot);
            if (preload)
            {
                PreloadResManager.GetInstance().PreLoadSkillRes(slot.GetSkillID());
            }

            list.Add(slot);
        }

        mUserSkillList = list;
        if (EntityManager.GetInstance().userEntity is { } user)
        {
            BindUserSkillList(user.entityID);
        }
    }

    /// <summary>
    /// Gives the player entity the last skill list. A list that came before the player was created waits in
    /// <see cref="userSkillList"/> until then, so the bar is not empty until the next list.
    /// </summary>
    public void BindUserSkillList(int userEntityID) => mSkillDataDic[userEntityID] = mUserSkillList;

    public SkillSlot? GetSkillDataBySlotUser(int entityID, int slot) => GetSkillDataBySlot(entityID, slot);

    public SkillSlot? GetSkillDataBySlot(int entityID, int slot)
    {
        if (!mSkillDataDic.TryGetValue(entityID, out var list) || list == null)
        {
            return null;
        }

        if (mBanSkillSlot.Count > 0)
        {
            var trigger = GetSkillTriggerID(slot);
            if (trigger.Length > 0 && mBanSkillSlot.Contains(trigger))
            {
                return null;
            }
        }

        return list.Find(s => s.mSlot == slot);
    }

    /// <summary>The caster's slot of a skill. A caster without a list gets one holding this skill alone.</summary>
    public SkillSlot? GetSkillDataBySkillID(int entityID, int skillID)
    {
        if (!mSkillDataDic.TryGetValue(entityID, out var list) || list == null)
        {
            var created = CreateSkillData(skillID);
            mSkillDataDic[entityID] = [created];
            return created;
        }

        return list.Find(s => s.GetSkillID() == skillID);
    }

    /// <summary>"Skill_{occupation}_{slot}" of the local player; empty without one.</summary>
    public string GetSkillTriggerID(int slot) =>
        EntityManager.GetInstance().userEntity is { } user ? string.Format(CultureInfo.InvariantCulture, "Skill_{0}_{1}", user.Occupation, slot) : string.Empty;

    public SkillSlot CreateSkillData(int skillID)
    {
        var slot = new SkillSlot { m_normalSkill = true };
        slot.Init(skillID, skillID);
        return slot;
    }

    /// <summary>The scripts' ban string (trigger ids joined by ';') replaces the bans, and the bar refreshes.</summary>
    public void OnSkillTriggerChange(ClientEvent eve)
    {
        if (eve.GetParameter<string>(0) is not { } bans || EntityManager.GetInstance().userEntity == null)
        {
            return;
        }

        mBanSkillSlot.Clear();
        foreach (var part in bans.Split(';'))
        {
            if (part.Length > 0)
            {
                mBanSkillSlot.Add(part);
            }
        }

        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_RefreshSkillBarViewPanel, true, 0f);
    }
}
