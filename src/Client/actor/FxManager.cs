/*
 * Decides for each effect request whether it gets a real load or a placeholder, and keeps track of
 * what was handed out. GetFxInstance asks IsUseFake, takes a parked or pooled instance, loads it
 * and files it in one of three counters; AddCache takes it back. Those counters are the shared
 * state: the budgets read them, and the bulk changes between real and placeholder walk them. The
 * switch setters only mark a change, so UpdateAllDisable has to be called regularly for
 * ChangeDisableInfo to rebuild the refused types and convert live instances.
 */
using Tovrin.Common;
using Tovrin.Common.Utility;
using Tovrin.Engine;

/// <summary>The three counters an effect instance can stand in.</summary>
public enum EFxStateType
{
    EFxState_Real = 0,
    EFxState_Fake = 1,
    EFxState_Failed = 2,
    /// <summary>
    /// Not a counter of its own: GetParticleCount answers it with the sum of the other three, while
    /// the state overload of GetFxInstanceList returns null for it.
    /// </summary>
    EFxState_All = 3,
}

/// <summary>
/// Hands out effect instances and takes them back. Each request is decided real or placeholder from the
/// categories the player switched off, two budgets on other entities' effects and whether a partial install
/// has the effect; every handed-out instance stands in one counter per effect type (real, placeholder,
/// failed). Switch changes are applied once, at the next per-frame step.
/// </summary>
public partial class FxManager : Singleton<FxManager>
{
    private const int LastType = 22;

    [OwnedBy<ActorStatics>(2)] public static partial int s_FxLevel { get; set; }
    [OwnedBy<ActorStatics>(false)] public static partial bool s_UserFxMode { get; set; }
    [OwnedBy<ActorStatics>(5)] public static partial int s_UserFxPlayerCnt { get; set; }
    [OwnedBy<ActorStatics>(8)] public static partial int s_MaxSkillEffect { get; set; }
    [OwnedBy<ActorStatics>(50)] public static partial int s_MaxActiveEffect { get; set; }
    /// <summary>
    /// Picks the way back in AddCache: true hands a cleared instance to FxResManager, false puts it
    /// straight into the component pool.
    /// </summary>
    [OwnedBy<ActorStatics>(true)] public static partial bool s_CacheDelay { get; set; }
    /// <summary>
    /// Raised by IsUseFake when the skill budget refuses a request, and lowered by UpdateAllDisable
    /// once the count is under budget again.
    /// </summary>
    [OwnedBy<ActorStatics>(false)] public static partial bool s_FrameSkillFake { get; set; }

    /// <summary>
    /// The types counted against s_MaxSkillEffect. Type 12 is also in m_ActiveEffectTypes, so a
    /// real instance of it uses up both budgets.
    /// </summary>
    private readonly int[] m_SkillEffectTypes = [10, 12];
    private readonly int[] m_ActiveEffectTypes = [2, 4, 5, 12, 17, 19, 21];
    private bool m_CacheUserSkillFx;
    /// <summary>
    /// An instance's place among the three counters follows its loadFailed and useFake flags, so
    /// code that changes a flag must also move the instance. The budgets look at this counter
    /// alone; placeholders and failures cost nothing.
    /// </summary>
    private readonly CommonCounter<int, FxInstance> m_ActiveFxCounter = new();
    private readonly CommonCounter<int, FxInstance> m_FakeFxCounter = new();
    private readonly CommonCounter<int, FxInstance> m_FailedFxCounter = new();
    /// <summary>
    /// Preloads remembered by effect key. A key found here is not loaded again by PreloadRes.
    /// </summary>
    private readonly Dictionary<string, PreloadFxInfo> m_PreloadFxInfoList = new(StringComparer.Ordinal);
    /// <summary>
    /// Own-skill instances parked whole under their object's name, ready to be reused without a
    /// load.
    /// </summary>
    private readonly Dictionary<string, FxInstance> m_UserSkillFxInstanceCacheList = new(StringComparer.Ordinal);
    private Transform? m_ActiveFxRootTrans;
    private bool m_DisableFx;
    private bool m_DisablePlayerFx;
    private bool m_DisableChibangFx;
    private bool m_DisableMountFx;
    private bool m_DisableUserFacadeFx;
    private bool m_DisablePlayerFacadeFx;
    private bool m_UpdateDisableFx;
    private readonly int[] m_PlayerTypes = [2, 4, 10, 12, 17, 19, 21];
    private readonly int[] m_MountTypes = [16, 17];
    private readonly int[] m_WingTypes = [18, 19];
    private readonly int[] m_PlayerFacadeTypes = [21];
    private readonly int[] m_UserFacadeTypes = [20];
    private readonly List<int> m_ForceShowTypes = [6, 7, 24];
    /// <summary>
    /// The refused types as last applied. ChangeDisableInfo replaces the list as a whole, so it can
    /// lag behind the switches until the next UpdateAllDisable.
    /// </summary>
    private List<int> m_DisableTypes = [];

    public bool cacheUserSkillFx => m_CacheUserSkillFx;

    /// <summary>Effect keys handed to <see cref="PreloadRes"/>, in order (what the preload steps asked for).</summary>
    internal List<(string Key, EFxResPreloadType Type)> PreloadRequests { get; } = [];

    internal IReadOnlyList<int> disableTypes => m_DisableTypes;

    public bool disableFx { get => m_DisableFx; set => SetSwitch(ref m_DisableFx, value); }

    public bool disablePlayerFx { get => m_DisablePlayerFx; set => SetSwitch(ref m_DisablePlayerFx, value); }

    public bool disableChibangFx { get => m_DisableChibangFx; set => SetSwitch(ref m_DisableChibangFx, value); }

    public bool disableMountFx { get => m_DisableMountFx; set => SetSwitch(ref m_DisableMountFx, value); }

    public bool disableUserFacadeFx { get => m_DisableUserFacadeFx; set => SetSwitch(ref m_DisableUserFacadeFx, value); }

    public bool disablePlayerFacadeFx { get => m_DisablePlayerFacadeFx; set => SetSwitch(ref m_DisablePlayerFacadeFx, value); }

    /// <summary>
    /// Only a real change marks the list for rebuilding, and several changes before the next step
    /// cost one rebuild. A switch turned on and back off in between still triggers it, but the
    /// rebuild then finds no type to convert.
    /// </summary>
    private void SetSwitch(ref bool field, bool value)
    {
        if (field != value)
        {
            field = value;
            m_UpdateDisableFx = true;
        }
    }

    /// <summary>The persistent "Fx_Active" root every handed-out instance starts under.</summary>
    public Transform activeFxRootTrans
    {
        get
        {
            // Made on first use, and made again if the object has been destroyed since, so callers
            // should not hold on to the transform.
            if (m_ActiveFxRootTrans == null || !m_ActiveFxRootTrans.Owner.IsAlive())
            {
                var obj = new SceneObject("Fx_Active");
                SceneObject.MarkPersistent(obj);
                m_ActiveFxRootTrans = obj.Transform;
            }

            return m_ActiveFxRootTrans;
        }
    }

    public void SetCacheUserSkillFx(bool cache) => m_CacheUserSkillFx = cache;

    /// <summary>Whether a request of the type becomes a placeholder; counts are taken before it is added.</summary>
    public bool IsUseFake(EFxType fxType)
    {
        var type = (int)fxType;
        // These kinds are let through before the switches and budgets are looked at, so neither
        // can turn them into placeholders.
        if (fxType is EFxType.EFx_UI or EFxType.EFx_TeleportFx or EFxType.EFx_Preload)
        {
            return false;
        }

        // Comes before the range check because type 0 can be switched off too, although it is
        // never held to a budget.
        if (m_DisableTypes.Contains(type))
        {
            return true;
        }

        if (type < 1 || type > LastType)
        {
            return false;
        }

        if (fxType is EFxType.EFx_Player or EFxType.EFx_PlayerPet or EFxType.EFx_Monster)
        {
            // The request itself is not counted yet, hence >=: with a limit of 50, the fiftieth
            // instance sees 49 and is real, the next sees 50 and becomes a placeholder.
            return m_ActiveFxCounter.GetKeyCount(m_ActiveEffectTypes) >= s_MaxActiveEffect;
        }

        if (fxType is EFxType.EFx_PlayerSkill or EFxType.EFx_PlayerPetSkill && m_ActiveFxCounter.GetKeyCount(m_SkillEffectTypes) >= s_MaxSkillEffect)
        {
            s_FrameSkillFake = true;
            return true;
        }

        return false;
    }

    /// <summary>An instance that loads its effect by itself; none for an empty name, a refused skill or an empty pool.</summary>
    public FxInstance? GetFxInstance(string? fxName, EFxType fxType, int layer)
    {
        if (string.IsNullOrEmpty(fxName))
        {
            return null;
        }

        var useFake = IsUseFake(fxType);
        var skillCache = fxType == EFxType.EFx_UserSkill && m_CacheUserSkillFx;
        // Skills of others are dropped outright instead of getting a placeholder, so callers must
        // expect null in the middle of a busy fight.
        if (useFake && fxType is EFxType.EFx_PlayerSkill or EFxType.EFx_PlayerPetSkill or EFxType.EFx_MonsterSkill)
        {
            return null;
        }

        // A parked instance comes back whatever useFake says, and is not counted here, since
        // parking did not take it out of its counter.
        if (skillCache && GetUserSkillParticleInstance(fxName) is { } parked)
        {
            return parked;
        }

        var instance = ComponentPoolManager.GetInstance().GetPooledComponent<FxInstance>();
        if (instance == null)
        {
            return null;
        }

        instance.Owner.SetActive(true);
        instance.Transform.SetParent(activeFxRootTrans, false);
        // The name is also the parking key: AddUserSkill2Cache files the instance under
        // Owner.Name, and the lookup uses the effect name.
        instance.Owner.Name = fxName;
        instance.fxType = fxType;
        instance.Enabled = false;
        var present = MiniClientResManager.GetInstance().CheckFxRes(fxName, true);
        instance.LoadRes(fxName, useFake || !present, layer);
        // Has to follow LoadRes, because Count chooses the counter from the flags the instance
        // carries after the load was started.
        Count(instance);
        return instance;
    }

    private void Count(FxInstance instance)
    {
        var type = (int)instance.fxType;
        // A failed load outranks a placeholder. RemoveFxResRef repeats this choice, so the two
        // must be changed together.
        var counter = instance.loadFailed ? m_FailedFxCounter : instance.useFake ? m_FakeFxCounter : m_ActiveFxCounter;
        counter.AddCountRef(type, instance, false, true);
    }

    /// <summary>Takes an instance back: parked (own skills), else cleared and pooled (or destroyed).</summary>
    public void AddCache(FxInstance? fxInstance, bool cache)
    {
        if (fxInstance == null)
        {
            return;
        }

        // Parking skips Clear, so the loaded effect stays on the instance. If the name is already
        // parked, or the object is gone, the call returns false and the instance takes the
        // ordinary way below.
        if (fxInstance.fxType == EFxType.EFx_UserSkill && m_CacheUserSkillFx && AddUserSkill2Cache(fxInstance))
        {
            return;
        }

        fxInstance.Clear(true);
        if (!cache)
        {
            if (fxInstance.Owner.IsAlive())
            {
                SceneObject.Destroy(fxInstance.Owner);
            }

            return;
        }

        if (s_CacheDelay)
        {
            FxResManager.instance.AddFxInstanceToCache(fxInstance);
        }
        else
        {
            ComponentPoolManager.GetInstance().AddToCache(fxInstance);
        }
    }

    /// <summary>The instance takes itself back after the time; detached from its parent when asked.</summary>
    public void AddCache(FxInstance? fxInstance, float durtion, bool unFollow) => fxInstance?.SetAutoRemove(durtion, unFollow);

    /// <summary>
    /// Moves the instance to the failed counter from whichever of the other two held it. The
    /// loadFailed flag is not set here, yet RemoveFxResRef goes by it, so the caller has to keep
    /// the flag in step.
    /// </summary>
    public void SetFxToFailed(FxInstance? fxInstance)
    {
        if (fxInstance == null)
        {
            return;
        }

        var type = (int)fxInstance.fxType;
        m_FailedFxCounter.AddCountRef(type, fxInstance, false, true);
        m_ActiveFxCounter.RemoveValue(type, fxInstance);
        m_FakeFxCounter.RemoveValue(type, fxInstance);
    }

    /// <summary>
    /// Call it while fxType, loadFailed and useFake still have the values the instance was counted
    /// with; otherwise the wrong counter or key is searched and the entry stays behind.
    /// </summary>
    public void RemoveFxResRef(FxInstance? fxInstance)
    {
        if (fxInstance == null)
        {
            return;
        }

        var type = (int)fxInstance.fxType;
        var counter = fxInstance.loadFailed ? m_FailedFxCounter : fxInstance.useFake ? m_FakeFxCounter : m_ActiveFxCounter;
        counter.RemoveValue(type, fxInstance);
    }

    /// <summary>Takes a parked own-skill instance of the name, unchanged and without a new load.</summary>
    public FxInstance? GetUserSkillParticleInstance(string? fxName)
    {
        // Remove takes the entry out before the liveness checks, so a destroyed instance is
        // dropped from the cache by the first lookup that meets it, and its name is free again.
        if (string.IsNullOrEmpty(fxName) || !m_UserSkillFxInstanceCacheList.Remove(fxName, out var instance) || !instance.IsAlive()
            || !instance.Owner.IsAlive())
        {
            return null;
        }

        instance.Transform.SetParent(activeFxRootTrans, false);
        instance.Owner.SetActive(true);
        instance.Owner.Name = fxName;
        instance.Enabled = false;
        return instance;
    }

    /// <summary>Parks an own-skill instance with its object, at most one per name.</summary>
    public bool AddUserSkill2Cache(FxInstance? fxInstance)
    {
        if (fxInstance == null || !fxInstance.Owner.IsAlive() || m_UserSkillFxInstanceCacheList.ContainsKey(fxInstance.Owner.Name))
        {
            return false;
        }

        fxInstance.Transform.SetParent(activeFxRootTrans, false);
        fxInstance.Owner.SetActive(false);
        m_UserSkillFxInstanceCacheList.Add(fxInstance.Owner.Name, fxInstance);
        return true;
    }

    /// <summary>The per-frame step: lowers the skill flag below budget and applies switch changes once.</summary>
    public void UpdateAllDisable()
    {
        // The exact opposite of the >= test in IsUseFake: the flag falls as soon as a new skill
        // would fit the budget.
        if (m_ActiveFxCounter.GetKeyCount(m_SkillEffectTypes) < s_MaxSkillEffect)
        {
            s_FrameSkillFake = false;
        }

        if (m_UpdateDisableFx)
        {
            // Lowered before the work, so a switch changed while instances are being converted is
            // picked up by the next step.
            m_UpdateDisableFx = false;
            ChangeDisableInfo();
        }
    }

    /// <summary>
    /// Builds the refused types anew from all switches, then converts only the difference. Example:
    /// with the player and mount switches on, turning the player one off leaves 16 and 17 refused,
    /// since 17 is in both lists, and brings back 2, 4, 10, 12, 19 and 21.
    /// </summary>
    public void ChangeDisableInfo()
    {
        var next = new List<int>();
        if (m_DisableFx)
        {
            for (int type = 0; type <= LastType; type++)
            {
                if (!m_ForceShowTypes.Contains(type))
                {
                    next.Add(type);
                }
            }
        }

        if (m_DisablePlayerFx)
        {
            AddDisableInfo(next, m_PlayerTypes);
        }

        if (m_DisableMountFx)
        {
            AddDisableInfo(next, m_MountTypes);
        }

        if (m_DisableChibangFx)
        {
            AddDisableInfo(next, m_WingTypes);
        }

        if (m_DisableUserFacadeFx)
        {
            AddDisableInfo(next, m_UserFacadeTypes);
        }

        if (m_DisablePlayerFacadeFx)
        {
            AddDisableInfo(next, m_PlayerFacadeTypes);
        }

        var show = m_DisableTypes.Where(t => !next.Contains(t)).ToList();
        var hide = next.Where(t => !m_DisableTypes.Contains(t)).ToList();
        // Must be replaced before the loops: ChangeFxToActive asks IsUseFake, which reads this
        // list and would refuse every type being shown if the old one were still in place.
        m_DisableTypes = next;
        foreach (var type in show)
        {
            ChangeFxToActive(type);
        }

        foreach (var type in hide)
        {
            ChangeFxToFake(type);
        }
    }

    /// <summary>
    /// Adds each type once, as the switch lists overlap: 17, 19 and 21 each appear in two of them.
    /// </summary>
    public static void AddDisableInfo(List<int>? list, int[]? types)
    {
        if (list == null || types == null)
        {
            return;
        }

        foreach (var type in types)
        {
            if (!list.Contains(type))
            {
                list.Add(type);
            }
        }
    }

    /// <summary>Placeholders of the type load again, newest first, until the type is refused again.</summary>
    public void ChangeFxToActive(int type)
    {
        var list = m_FakeFxCounter.GetObjListByKey(type, false);
        if (list == null)
        {
            return;
        }

        // Runs backwards because each pass takes an instance out of the counter being walked.
        for (int i = list.Count - 1; i >= 0; i--)
        {
            // A pass may shorten the list by more than one entry; an index now past its end is
            // skipped.
            if (i >= list.Count)
            {
                continue;
            }

            var instance = list[i];
            if (!instance.IsAlive())
            {
                continue;
            }

            // Asked again for each instance, since every reload can add to the real count. Once
            // the budget is full, the remaining ones stay placeholders.
            if (IsUseFake((EFxType)type))
            {
                break;
            }

            // Taken out before the flag changes and the load starts; Count then files it by the
            // outcome, which may be the failed counter.
            m_FakeFxCounter.RemoveValue(type, instance);
            instance.useFake = false;
            instance.LoadRes(instance.m_FxName, false, instance.Owner.Layer);
            Count(instance);
        }
    }

    /// <summary>Every real instance of the type gives back its object and becomes a placeholder.</summary>
    public void ChangeFxToFake(int type)
    {
        var list = m_ActiveFxCounter.GetObjListByKey(type, false);
        if (list == null)
        {
            return;
        }

        for (int i = list.Count - 1; i >= 0; i--)
        {
            var instance = list[i];
            if (!instance.IsAlive())
            {
                continue;
            }

            // No budget or switch is consulted here; the caller has already decided. Backward
            // order again allows for the removal below.
            instance.UnLoadRes();
            instance.useFake = true;
            m_ActiveFxCounter.RemoveValue(type, instance);
            m_FakeFxCounter.AddCountRef(type, instance, false, true);
        }
    }

    public int GetParticleCount(EFxType type, int state) => state switch
    {
        0 => m_ActiveFxCounter.GetKeyCount((int)type),
        1 => m_FakeFxCounter.GetKeyCount((int)type),
        2 => m_FailedFxCounter.GetKeyCount((int)type),
        3 => m_ActiveFxCounter.GetKeyCount((int)type) + m_FakeFxCounter.GetKeyCount((int)type) + m_FailedFxCounter.GetKeyCount((int)type),
        _ => 0,
    };

    /// <summary>
    /// Hands on the counter's list without copying it, so it should not be walked while instances
    /// are being returned; the overload taking only a type builds a new list for that.
    /// </summary>
    public List<FxInstance>? GetFxInstanceList(EFxType type, int state) => state switch
    {
        0 => m_ActiveFxCounter.GetObjListByKey((int)type, false),
        1 => m_FakeFxCounter.GetObjListByKey((int)type, false),
        2 => m_FailedFxCounter.GetObjListByKey((int)type, false),
        _ => null,
    };

    /// <summary>A new list of the type's real, placeholder and failed instances, in that order.</summary>
    public List<FxInstance> GetFxInstanceList(int type)
    {
        var all = new List<FxInstance>();
        all.AddRange(m_ActiveFxCounter.GetObjListByKey(type, false) ?? []);
        all.AddRange(m_FakeFxCounter.GetObjListByKey(type, false) ?? []);
        all.AddRange(m_FailedFxCounter.GetObjListByKey(type, false) ?? []);
        return all;
    }

    public void ClearType(int type)
    {
        // Walks the combined copy, because returning an instance can change the counters during
        // the loop.
        foreach (var instance in GetFxInstanceList(type))
        {
            AddCache(instance, false);
        }
    }

    /// <summary>Ends every effect: parked skills first, then every type's instances, which are destroyed.</summary>
    public void ClearAllFx()
    {
        foreach (var instance in m_UserSkillFxInstanceCacheList.Values)
        {
            if (instance.IsAlive())
            {
                instance.Clear(true);
                SceneObject.Destroy(instance.Owner);
            }
        }

        m_UserSkillFxInstanceCacheList.Clear();
        for (int type = 0; type <= LastType; type++)
        {
            ClearType(type);
        }
    }

    /// <summary>
    /// Leaves the switches alone and goes through ChangeFxToActive, so switched-off types and full
    /// budgets still hold instances back. Types 6 and 9 to 14 are passed over.
    /// </summary>
    public void EnableAllFx()
    {
        for (int type = 0; type <= LastType; type++)
        {
            if (type != 6 && type is not (>= 9 and <= 14))
            {
                ChangeFxToActive(type);
            }
        }
    }

    /// <summary>
    /// Converts only the instances that exist now. The refused types do not change, so later
    /// requests are still judged by IsUseFake. Types 6 and 14 are passed over.
    /// </summary>
    public void DisableAllFx()
    {
        for (int type = 0; type <= LastType; type++)
        {
            if (type is not (6 or 14))
            {
                ChangeFxToFake(type);
            }
        }
    }

    /// <summary>
    /// Loads an effect ahead of need: an instance starts the load and goes straight back, so the copy ends in the
    /// effect cache. The key is remembered unless the kind is the default one (a remembered kind may only rise).
    /// </summary>
    public void PreloadRes(string key, EFxResPreloadType type)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }

        // Recorded before the lookup, so repeated requests for a known key show up as well.
        PreloadRequests.Add((key, type));
        if (m_PreloadFxInfoList.TryGetValue(key, out var info))
        {
            // Relies on the numeric order of the preload kinds: a higher one replaces a lower one,
            // never the reverse.
            if (info.fxResPreloadType < type)
            {
                info.fxResPreloadType = type;
            }

            return;
        }

        var instance = GetFxInstance(key, EFxType.EFx_Preload, 0);
        // Nothing is remembered when no instance was available, so a later request for the key
        // tries again.
        if (instance == null)
        {
            return;
        }

        instance.Owner.SetActive(false);
        AddCache(instance, true);
        // A default preload leaves no entry, so IsPreload stays false for it and another request
        // loads it again.
        if (type != EFxResPreloadType.EFxResPreload_Default)
        {
            m_PreloadFxInfoList.Add(key, new PreloadFxInfo(type));
        }
    }

    public bool IsPreload(string key) => !string.IsNullOrEmpty(key) && m_PreloadFxInfoList.ContainsKey(key);

    /// <summary>Forgets every remembered preload except the ones kept always.</summary>
    public void RemovePreloadRes()
    {
        // Loops over a copy because entries are removed from the dictionary on the way.
        foreach (var (key, info) in m_PreloadFxInfoList.ToArray())
        {
            if (info == null || info.fxResPreloadType != EFxResPreloadType.EFxResPreload_Always)
            {
                m_PreloadFxInfoList.Remove(key);
            }
        }
    }

    internal EFxResPreloadType? PreloadKind(string key) => m_PreloadFxInfoList.TryGetValue(key, out var info) ? info.fxResPreloadType : null;

    public override void OnInit()
    {
    }

    /// <summary>
    /// Does no work: switch changes and the skill flag are handled by UpdateAllDisable, which has
    /// to be called separately.
    /// </summary>
    public override void OnUpdate(float deltaTime)
    {
    }

    public override void OnReConnect()
    {
    }

    /// <summary>
    /// Leaves instances, counters and remembered preloads untouched; ClearAllFx and
    /// RemovePreloadRes are the calls that end them.
    /// </summary>
    public override void Clear()
    {
    }
}
