/*
 * Turns moments of the game into preload requests. Each entry method takes names or ids from the
 * config, a sheet, the current scene or a notice and passes them to the manager for that kind of
 * content, such as effects, panels, cutscenes, actors, animations or sounds. The state kept here
 * prevents repeated requests and allows some of them to be undone: skill marks and scene creatures
 * last until Clear, the animation set until the occupation or weapon changes. Scene entry calls
 * Clear before it requests anything new.
 */
using System.Globalization;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Common.Resource;

/// <summary>
/// Loads content before it is needed at fixed moments of the game (login scene, Login state, scene entry, scene
/// load, task changes, server notices, skill bar, weapon change). It only decides what to load: the caches
/// and managers do the loading. Most lists come from the named config "preload_cfg".
/// </summary>
public class PreloadResManager : Singleton<PreloadResManager>
{
    public const string PreloadConfigName = "preload_cfg";

    /// <summary>
    /// Clear does not reset this, so a reconnect or scene entry does not make the login lists load
    /// again.
    /// </summary>
    private bool m_StaGameHasPreloadRes;
    /// <summary>
    /// With the weapon kind below, this identifies the animation set now kept; -1 in both marks
    /// that none is.
    /// </summary>
    private int m_UserOcc = -1;
    private int m_UserWeaponOccu = -1;
    /// <summary>
    /// Kept beside the names because ClearUserAni has to rebuild the keys they were preloaded
    /// under, even when the new weapon comes with another animator.
    /// </summary>
    private string m_UserAnimator = "";
    private List<string> m_UserPreloadAni = [];
    /// <summary>
    /// Holds only creatures loaded with autoRemove. Those of the login list are not entered, so
    /// Clear leaves them alone.
    /// </summary>
    private readonly Dictionary<int, ActorInstance> m_PreloadActorList = [];
    private CfgPreloadConfig? m_CfgPreloadConfig;
    private readonly List<int> mPreLoadSkillList = [];

    internal IReadOnlyDictionary<int, ActorInstance> preloadActorList => m_PreloadActorList;

    internal IReadOnlyList<string> userPreloadAni => m_UserPreloadAni;

    /// <summary>The configuration, read on first need; asked again while it is missing.</summary>
    private CfgPreloadConfig? Config => m_CfgPreloadConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgPreloadConfig>(PreloadConfigName);

    public override void OnInit()
    {
        var events = ClientEventManager.GetInstance();
        // All three events share one handler, which reads the task id from parameter 0 and the
        // status from parameter 1.
        events.RegisterEvent(ClientEventID.CE_Task_InitNotify, TaskToPreloadRes);
        events.RegisterEvent(ClientEventID.CE_Task_DataChange, TaskToPreloadRes);
        events.RegisterEvent(ClientEventID.CE_Task_Remove, TaskToPreloadRes);
    }

    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect() => Clear();

    /// <summary>Role-creation models, their animations and effects (start-up and every new login scene).</summary>
    public void PreLoadCreatePlayerRes()
    {
        var infos = PlayerConfigManager.GetInstance().GetCreateInfos();
        if (infos == null)
        {
            return;
        }

        foreach (var info in infos)
        {
            PreLoadCreateInfo(info);
        }

        foreach (var name in PlayerConfigManager.GetInstance().GetCreatePreloadFxs() ?? [])
        {
            FxManager.GetInstance().PreloadRes(name, EFxResPreloadType.EFxResPreload_External);
        }
    }

    private void PreLoadCreateInfo(CfgCreatePlayerInfo info)
    {
        var path = CacheSupport.ResPath(info.prefab, EBundleType.EBundle_CharacterPrefab);
        var missing = new List<string>();
        // A prefab with missing content is not preloaded now; the paths collected in the list get
        // a higher priority instead.
        if (MiniClientManager.GetInstance().CheckResExistByPath(path, missing, true))
        {
            ActorPrefabResManager.instance.PreloadRes(info.prefab, EActorType.EActor_Character, EActorResPreloadType.EActorResPreload_Normal,
                EAssetType.EAsset_Actor);
        }
        else
        {
            MiniClientManager.GetInstance().RaiseResPriority(missing);
        }

        // The animation has a check of its own, so it can be preloaded even when the prefab above
        // was not.
        if (!string.IsNullOrEmpty(info.prefab) && !string.IsNullOrEmpty(info.animation)
            && EntityResCheckManager.GetInstance().CheckActorAnimRes(info.prefab, info.animation))
        {
            ActorAnimResManager.instance.PreloadRes(AnimKey(info.prefab, info.animation), EActorType.EActor_Character,
                EActorResPreloadType.EActorResPreload_Normal, EAssetType.EAsset_Actor);
        }

        PreloadAfx(info.afx_id, EFxResPreloadType.EFxResPreload_Default);
    }

    /// <summary>The login lists, once per run (on entering the Login state).</summary>
    public void LoginPreloadRes()
    {
        if (m_StaGameHasPreloadRes)
        {
            return;
        }

        m_StaGameHasPreloadRes = true;
        var config = Config;
        if (config == null)
        {
            return;
        }

        foreach (var name in config.sta_ui_res)
        {
            PanelCoreManager.GetInstance().PreloadPanel(name);
        }

        foreach (var name in config.sta_fx_res)
        {
            FxManager.GetInstance().PreloadRes(name, EFxResPreloadType.EFxResPreload_Always);
        }

        foreach (var id in config.sta_creature_id)
        {
            PreloadCreature(id, false);
        }

        ActorBoneResManager.instance.isCacheAllRes = config.cache_bone_res;
    }

    /// <summary>Scene entry (the server's enter-scene answer handled): panels by device grade, effects and creatures by role level.</summary>
    public void EnterGameScenePreloadRes()
    {
        // Has to come before the new requests, or it would remove them too. Coming before the
        // checks below, it also drops the old preloads when there is no config or player.
        Clear();
        var config = Config;
        var user = EntityManager.GetInstance().userEntity;
        if (config == null || user == null)
        {
            return;
        }

        var grade = (int)DevicesLevel.level;
        // Missing role data counts as level 0, so only entries whose range includes 0 are then
        // chosen.
        var level = user.pbEntityData?.role_main_data?.role_lv ?? 0;
        foreach (var entry in config.ui_res)
        {
            // Weaker devices (higher grade numbers) preload fewer panels; the role level plays no part here.
            if (entry.min_lv >= grade)
            {
                // An entry with min_lv 2 is loaded on grades 0, 1 and 2 but not on grade 3.
                PanelCoreManager.GetInstance().PreloadPanel(entry.key);
            }
        }

        foreach (var entry in InLevel(config.fx_res, level))
        {
            FxManager.GetInstance().PreloadRes(entry.key, EFxResPreloadType.EFxResPreload_External);
        }

        foreach (var entry in InLevel(config.creature_res, level))
        {
            // A key that is not a whole number becomes id 0, which PreloadCreature refuses.
            // Passing true records the actor, so that the next Clear removes it.
            PreloadCreature(int.TryParse(entry.key, NumberStyles.Integer, CultureInfo.InvariantCulture, out var id) ? id : 0, true);
        }

        var templates = ActorPrefabResManager.instance;
        // The earlier names go first, so that entries outside the present level range do not
        // remain beside the new ones.
        templates.ClearCacheResInfos();
        foreach (var entry in InLevel(config.cache_npc_res, level))
        {
            templates.AddCacheResInfo(entry.key);
        }
    }

    /// <summary>
    /// Both bounds are included: an entry from 10 to 20 applies at level 10 and at level 20, but
    /// not at 21.
    /// </summary>
    private static IEnumerable<CfgPreloadRes> InLevel(List<CfgPreloadRes> entries, int level) =>
        entries.Where(e => e.min_lv <= level && level <= e.max_lv);

    private void PreloadCreature(int id, bool autoRemove)
    {
        // Refuses ids below 1 and creatures already recorded, which also keeps the Add at the end
        // from throwing on a duplicate key.
        if (id < 1 || m_PreloadActorList.ContainsKey(id))
        {
            return;
        }

        var record = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgCreatureSheet>(id);
        if (record == null)
        {
            return;
        }

        // Passed by reference and may come back null, which is why the test below checks for a
        // list with entries and not just its count.
        List<string>? missing = [];
        var actor = NPCEntity.CreateInstance(record, false, EActorPriorityType.EActorPriority_Character, EMiniCheckResType.EMiniCheckRes_NoReplace, ref missing,
            EEntityType.NPC, null);
        if (actor == null)
        {
            return;
        }

        if (missing is { Count: > 0 })
        {
            MiniClientManager.GetInstance().RaiseResPriority(missing);
        }

        actor.Owner.Name = "preload_creature_" + id.ToString(CultureInfo.InvariantCulture);
        actor.Owner.SetActive(false);
        // Without this record nothing here can find the actor again, so Clear does not remove it.
        if (autoRemove)
        {
            m_PreloadActorList.Add(id, actor);
        }
    }

    /// <summary>A game scene starts loading: its effect and cutscene lists, also those of the player's occupation and weapon.</summary>
    public void LoadSceneToPreloadRes()
    {
        var scene = GameSceneManager.GetInstance();
        PreloadFxs(scene.preloadFxResList, EFxResPreloadType.EFxResPreload_Default);
        PreloadCutscenes(scene.preloadCinemaIDList);
        // The lists above apply to everyone. Those below are chosen by occupation and weapon, so
        // without a local player the work ends here.
        if (!TryGetUser(out var occ, out var weaponOccu))
        {
            return;
        }

        // A null list and a list without this occupation both give null, which the pattern
        // rejects, so no separate checks are needed.
        if (scene.preloadFxList?.FirstOrDefault(e => e.occ == occ) is { } fx)
        {
            PreloadFxs(fx.fx_res, EFxResPreloadType.EFxResPreload_Default);
            PreloadFxs(fx.GetWeaponFx(weaponOccu)?.fx_res, EFxResPreloadType.EFxResPreload_Default);
        }

        PreloadCutscenes(scene.preloadCinemaList?.FirstOrDefault(e => e.occ == occ)?.cinema_id);
    }

    /// <summary>
    /// A parameter that is missing a numeric value reads as 0, and OnTaskPreloadRes ignores a task
    /// id or status of 0, so such an event loads nothing.
    /// </summary>
    private void TaskToPreloadRes(ClientEvent eve) =>
        OnTaskPreloadRes((int)NumberParameter(eve, 0), (int)NumberParameter(eve, 1));

    /// <summary>A task's status changed: what the first entry of the task for that status lists.</summary>
    public void OnTaskPreloadRes(int taskID, int taskStatusType)
    {
        var config = Config;
        if (taskID <= 0 || taskStatusType == 0 || config == null)
        {
            return;
        }

        var status = config.task_preload.FirstOrDefault(t => t.task_id == taskID)?.status.FirstOrDefault(s => s.task_status == taskStatusType);
        if (status == null)
        {
            return;
        }

        PreloadFxs(status.fx_res, EFxResPreloadType.EFxResPreload_Default);
        PreloadCutscenes(status.cinema_id);
        if (!TryGetUser(out var occ, out var weaponOccu))
        {
            return;
        }

        if (status.occu_fx.FirstOrDefault(e => e.occ == occ) is { } fx)
        {
            PreloadFxs(fx.fx_res, EFxResPreloadType.EFxResPreload_Default);
            // No entry for the weapon gives null, which PreloadFxs treats as an empty list. The
            // occupation's general effects above are requested either way.
            PreloadFxs(fx.weapon_fx.FirstOrDefault(w => w.weapon_occu == weaponOccu)?.fx_res, EFxResPreloadType.EFxResPreload_Default);
        }

        PreloadCutscenes(status.cinema.FirstOrDefault(e => e.occ == occ)?.cinema_id);
    }

    /// <summary>The server's scene preload notice: effects separated by ';' and one cutscene.</summary>
    public void OnAIPreloadRes(int cutsceneID, string? fxStr)
    {
        if (!string.IsNullOrEmpty(fxStr))
        {
            PreloadFxs(fxStr.Split(';'), EFxResPreloadType.EFxResPreload_Default);
        }

        if (cutsceneID > 0)
        {
            CinemaManager.GetInstance().PreloadCutscene(cutsceneID);
        }
    }

    /// <summary>An animation-effect set by id: its effects with the given kind, its sounds kept loaded.</summary>
    public void PreloadAfx(int afx_id, EFxResPreloadType fxPreType)
    {
        // Ids of 0 or less mean no set and are dropped without a lookup; an id without a record
        // reaches the overload as null and ends there.
        if (afx_id > 0)
        {
            PreloadAfx(SheetCfgManager.GetInstance().GetSheetConfigByID<ConfAnimationFxSet>(afx_id), fxPreType);
        }
    }

    public void PreloadAfx(ConfAnimationFxSet? afx, EFxResPreloadType fxPreType)
    {
        if (afx == null)
        {
            return;
        }

        var effects = FxManager.GetInstance();
        foreach (var effect in afx.effect_list)
        {
            effects.PreloadRes(effect.fx_Name, fxPreType);
        }

        // The set names effects in two ways: directly in the list above, and here by id, which has
        // to be resolved through the effect sheet first. An id without a record is skipped.
        foreach (var id in afx.effectID_list)
        {
            if (SheetCfgManager.GetInstance().GetSheetConfigByID<ConfEffect>(id) is { } effect)
            {
                effects.PreloadRes(effect.fx_Name, fxPreType);
            }
        }

        // The preload kind applies to effects only. Sounds go to the audio cache whatever the
        // kind, and Clear does not take them out again.
        foreach (var audio in afx.audioID_list)
        {
            AudioResManager.instance.AddCacheAudio(audio.audio_name);
        }
    }

    /// <summary>A skill of the skill bar: its stages' effects and sounds, once per skill until the next clear.</summary>
    public void PreLoadSkillRes(int skillId)
    {
        if (mPreLoadSkillList.Contains(skillId))
        {
            return;
        }

        // Marked before the lookup, so a skill without a record is also looked up just once until
        // the next Clear.
        mPreLoadSkillList.Add(skillId);
        var skill = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSkillSheet>(skillId);
        foreach (var stage in skill?.skill_stage ?? [])
        {
            PreloadSkillLogicRes(stage);
        }
    }

    public void PreloadSkillLogicRes(int id)
    {
        if (SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSkillLogicSheet>(id) is { } logic)
        {
            // A stage can refer to two show records. Both take the same path, and an id of 0 is
            // skipped there.
            PreloadSkillExpressRes(logic.skill_show_id);
            PreloadSkillExpressRes(logic.skill_show_id_jifei);
        }
    }

    private void PreloadSkillExpressRes(int id)
    {
        if (id == 0 || SheetCfgManager.GetInstance().GetSheetConfigByID<CfgSkillExpressSheet>(id) is not { } express)
        {
            return;
        }

        foreach (var entry in express.effect_list)
        {
            if (entry.effect != null)
            {
                FxManager.GetInstance().PreloadRes(entry.effect.fx_Name, EFxResPreloadType.EFxResPreload_External);
            }
        }

        foreach (var entry in express.audio_list)
        {
            if (entry.audio != null)
            {
                AudioResManager.instance.AddCacheAudio(entry.audio.audio_name);
            }
        }

        // Goes through the shared method, so the sounds of the hit set are cached along with its
        // effects, and a null set is ignored.
        PreloadAfx(express.hit_animationFx, EFxResPreloadType.EFxResPreload_External);
    }

    /// <summary>Drops the scene-entry preloads: skill marks, preloaded creatures and the effects not kept always.</summary>
    public override void Clear()
    {
        // The marks have to go together with the effects removed below. If they stayed,
        // PreLoadSkillRes would take those skills for loaded and skip them.
        mPreLoadSkillList.Clear();
        // The actors are removed before the dictionary is emptied, because it is the only record
        // here of which ones to remove.
        foreach (var actor in m_PreloadActorList.Values)
        {
            ActorManager.GetInstance().RemoveActorInstance(actor);
        }

        m_PreloadActorList.Clear();
        FxManager.GetInstance().RemovePreloadRes();
    }

    /// <summary>The local player's animations for its occupation and weapon kind, kept always until the weapon changes.</summary>
    public void PreLoadAniByWeapon(int occ, int weapon_occu, string animator)
    {
        var config = Config;
        if (config == null || config.ani_preload.Count == 0 || (occ == m_UserOcc && weapon_occu == m_UserWeaponOccu))
        {
            return;
        }

        // Must run before the fields are overwritten, since it builds the keys to remove from the
        // old animator and names.
        ClearUserAni();
        var names = config.ani_preload.FirstOrDefault(a => a.occ == occ)?.weapon_anis.FirstOrDefault(w => w.weapon_occu == weapon_occu)?.anis;
        // A copy, because the RemoveAll below would otherwise delete names from the config's own
        // list, and they would be missing at the next weapon change.
        var list = new List<string>(names ?? []);
        if (list.Count > 0 && CacheSupport.IsMiniClient())
        {
            var check = EntityResCheckManager.GetInstance();
            // On a partial install, animations that fail the resource check are left out. If none
            // remain, the set is treated as empty below.
            list.RemoveAll(name => !check.CheckActorAnimRes(animator, name));
        }

        if (list.Count == 0)
        {
            // The previous names are no longer kept: forget them, so that going back to that weapon
            // preloads them again instead of being taken for "unchanged".
            m_UserOcc = -1;
            m_UserWeaponOccu = -1;
            m_UserAnimator = "";
            m_UserPreloadAni = [];
            return;
        }

        m_UserOcc = occ;
        m_UserWeaponOccu = weapon_occu;
        m_UserAnimator = animator;
        m_UserPreloadAni = list;
        foreach (var name in list)
        {
            ActorAnimResManager.instance.PreloadRes(AnimKey(animator, name), EActorType.EActor_User, EActorResPreloadType.EActorResPreload_Always,
                EAssetType.EAsset_Actor);
        }
    }

    private void ClearUserAni()
    {
        // Without an animator or names no set is being kept, as before the first weapon or after
        // an empty list, so there is nothing to remove.
        if (string.IsNullOrEmpty(m_UserAnimator) || m_UserPreloadAni.Count == 0)
        {
            return;
        }

        foreach (var name in m_UserPreloadAni)
        {
            ActorAnimResManager.instance.RemovePreloadRes(AnimKey(m_UserAnimator, name));
        }
    }

    /// <summary>
    /// Preloading and removal must build the key alike, or a removal would miss its entry: model
    /// "hero" and animation "run" give "hero/run".
    /// </summary>
    private static string AnimKey(string model, string animation) => model + "/" + animation;

    /// <summary>
    /// Null counts as empty, so callers can pass the result of a lookup that may have found
    /// nothing.
    /// </summary>
    private static void PreloadFxs(IEnumerable<string>? names, EFxResPreloadType type)
    {
        foreach (var name in names ?? [])
        {
            FxManager.GetInstance().PreloadRes(name, type);
        }
    }

    private static void PreloadCutscenes(IEnumerable<int>? ids)
    {
        foreach (var id in ids ?? [])
        {
            CinemaManager.GetInstance().PreloadCutscene(id);
        }
    }

    /// <summary>
    /// Both values are filled even when the answer is false: occupation 0 and weapon kind 1. A
    /// player without weapon data also gets kind 1.
    /// </summary>
    private static bool TryGetUser(out int occ, out int weaponOccu)
    {
        var user = EntityManager.GetInstance().userEntity;
        occ = user?.Occupation ?? 0;
        weaponOccu = user?.mWeaponData?.occu ?? 1;
        return user != null;
    }

    /// <summary>
    /// Parameters arrive as boxed objects, and unboxing a double straight to int would throw, so
    /// each number type is matched by itself. Null and other types give 0. The caller's cast to int
    /// cuts off fractions, so 3.9 becomes 3.
    /// </summary>
    private static double NumberParameter(ClientEvent eve, int index) => eve.GetParameter<object>(index) switch
    {
        double d => d,
        float f => f,
        int i => i,
        long l => l,
        _ => 0,
    };
}
