/*
 * Plays effects through holder objects that move between an active list and a cache. A request
 * plays at once or joins the queue, and playing takes a holder from the cache, then the component
 * pool, then a new object. Each holder times itself in its own Update and hands itself back
 * through AddToCache, and when that empties the active list the next queued request starts.
 * Permanent effects are also entered in a dictionary by name, because they do not time out and
 * only removal or Clear ends them.
 */
using System.Globalization;
using System.Numerics;
using Tovrin.Common.ClientEvent;
using Tovrin.Engine;

/// <summary>A queued screen-effect request.</summary>
public readonly record struct ScreenFxInfo(string m_FxStr, float m_OffsetX, float m_OffsetY, float m_Angle, bool m_EnableSetting, bool m_UseAbsPos);

/// <summary>
/// Screen effects over everything ("ScreenFxPanel"): one-shot effects for their duration, queued effects that wait
/// until the screen is free, permanent effects until removed by name, and the touch effect. An effect string is
/// "name[:sound[:depth]]".
/// </summary>
public partial class UIScreenFxPanel : UIPanelBase
{
    public const int DefaultCacheLimit = 100;

    /// <summary>
    /// Permanent effects are listed here as well as one-shot ones, so a queued request also waits
    /// while a permanent effect is shown.
    /// </summary>
    [NotCloned]
    private readonly List<UIScreenFxInfo> m_ActiveUIScreenFxInfoList = [];
    /// <summary>
    /// Idle, deactivated holders, used as a stack: taken from the end and returned to the end.
    /// </summary>
    [NotCloned]
    private readonly List<UIScreenFxInfo> m_UIScreenFxInfoCache = [];
    [NotCloned]
    private readonly Queue<ScreenFxInfo> m_ScreenFxInfoQueue = new();
    /// <summary>
    /// Keyed by the exact name given in the add request; the remove request must use the same
    /// string.
    /// </summary>
    [NotCloned]
    private readonly Dictionary<string, UIScreenFxInfo> m_PermanentList = new(StringComparer.Ordinal);
    [NotCloned]
    private Transform? m_Parent;
    [NotCloned]
    private UIFxController? mClickEffect;

    /// <summary>Suppresses every request marked as subject to the screen-effect setting.</summary>
    [OwnedBy<UiStatics>(false)] public static partial bool s_DisableScreenFx { get; set; }

    public IReadOnlyList<UIScreenFxInfo> activeEffects => m_ActiveUIScreenFxInfoList;

    public int queuedCount => m_ScreenFxInfoQueue.Count;

    public int cachedCount => m_UIScreenFxInfoCache.Count;

    /// <summary>The sound-sheet id the last effect string asked for; 0 none.</summary>
    public int lastSoundId { get; private set; }

    /// <summary>
    /// Queues only if asked to and something is active; otherwise the request plays at once. A
    /// suppressed request is dropped here and does not take up a place in the queue.
    /// </summary>
    public void AddUIScreenFxInfo(string? fxStr, float offsetX, float offsetY, float angle, bool use_abs_pos, bool needQueue, bool enableSetting)
    {
        if (string.IsNullOrEmpty(fxStr))
        {
            return;
        }

        if (!needQueue || m_ActiveUIScreenFxInfoList.Count == 0)
        {
            PlayScreenFxImmediately(fxStr, offsetX, offsetY, angle, use_abs_pos, enableSetting);
        }
        else if (!(enableSetting && s_DisableScreenFx))
        {
            // The record takes enableSetting before use_abs_pos, the reverse of the order in the
            // play methods. Both are bools, so swapping them would still compile.
            m_ScreenFxInfoQueue.Enqueue(new ScreenFxInfo(fxStr, offsetX, offsetY, angle, enableSetting, use_abs_pos));
        }
    }

    public void PlayScreenFxImmediately(string? fxStr, float offsetX, float offsetY, float angle, bool use_abs_pos, bool enableSetting)
    {
        if ((enableSetting && s_DisableScreenFx) || string.IsNullOrEmpty(fxStr))
        {
            return;
        }

        // "boom:12:5" plays "boom" with sound 12 at depth 5, and "boom::5" has depth 5 and no
        // sound. A part that is not a number is treated as absent, and a string without a sound
        // leaves lastSoundId as it was.
        var parts = fxStr.Split(':');
        if (parts.Length > 1 && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int sound) && sound != 0)
        {
            lastSoundId = sound;
            SoundManager.GetInstance().PlaySound(sound, true, null);
        }

        int depth = parts.Length > 2 && int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int d) ? d : 0;
        if (CreateUIScreenFxInfo() is not { } holder)
        {
            return;
        }

        holder.Owner.SetActive(true);
        // The holder needs this reference to return itself when its time is up; without it the
        // holder would destroy its own object instead.
        holder.m_UIScreenFxPanel = this;
        holder.SetParent(m_Parent, offsetX, offsetY, angle, use_abs_pos);
        holder.Play(parts[0], depth, false);
        if (!m_ActiveUIScreenFxInfoList.Contains(holder))
        {
            m_ActiveUIScreenFxInfoList.Add(holder);
        }
    }

    /// <summary>
    /// Starts one request at most. The setting is tested again on the way, since it may have been
    /// switched on while the request waited.
    /// </summary>
    public void PlayQueneScreenFx()
    {
        if (m_ScreenFxInfoQueue.TryDequeue(out var next))
        {
            PlayScreenFxImmediately(next.m_FxStr, next.m_OffsetX, next.m_OffsetY, next.m_Angle, next.m_UseAbsPos, next.m_EnableSetting);
        }
    }

    /// <summary>
    /// Prefers a cached holder, the last one returned, before asking NewHolder for one.
    /// </summary>
    public UIScreenFxInfo? CreateUIScreenFxInfo()
    {
        if (m_UIScreenFxInfoCache.Count > 0)
        {
            var last = m_UIScreenFxInfoCache[^1];
            m_UIScreenFxInfoCache.RemoveAt(m_UIScreenFxInfoCache.Count - 1);
            return last;
        }

        return NewHolder();
    }

    /// <summary>
    /// The normal way back for a finished or removed effect; unlike Clear, it lets the queue move
    /// on.
    /// </summary>
    public void AddToCache(UIScreenFxInfo holder) => Return(holder, startQueued: true);

    /// <summary>
    /// The whole string is the effect name here, with no sound or depth split off. A name already
    /// showing is ignored, so repeated requests do not stack.
    /// </summary>
    public void PlayPermanentScreenFx(string? fxName, bool enable_setting)
    {
        if (string.IsNullOrEmpty(fxName) || (enable_setting && s_DisableScreenFx) || m_PermanentList.ContainsKey(fxName))
        {
            return;
        }

        if (NewHolder() is not { } holder)
        {
            return;
        }

        holder.Owner.SetActive(true);
        holder.m_UIScreenFxPanel = this;
        holder.SetParent(m_Parent, 0f, 0f, 0f, false);
        holder.Play(fxName, 0, true);
        // Entered in both collections: the active list so that Clear reaches the holder, and the
        // dictionary so that it can be removed by name.
        m_ActiveUIScreenFxInfoList.Add(holder);
        m_PermanentList[fxName] = holder;
    }

    public void OnAddUIScreenFx(ClientEvent? eve)
    {
        if (eve is not null)
        {
            // The event's order differs from the method's: 0 effect string, 1 queue, 2 subject to
            // the setting, 3 and 4 offsets, 5 angle, 6 absolute position.
            AddUIScreenFxInfo(eve.GetParameter<string>(0), eve.GetParameter<float>(3), eve.GetParameter<float>(4), eve.GetParameter<float>(5),
                eve.GetParameter<bool>(6), eve.GetParameter<bool>(1), eve.GetParameter<bool>(2));
        }
    }

    public void OnAddPermanentUIEffect(ClientEvent? eve)
    {
        if (eve is not null)
        {
            PlayPermanentScreenFx(eve.GetParameter<string>(0), eve.GetParameter<bool>(1));
        }
    }

    public void OnRemovePermanentUIEffect(ClientEvent? eve)
    {
        // Taken out of the dictionary before the holder goes back, so the name can be requested
        // again and no longer points at a reusable holder.
        if (eve?.GetParameter<string>(0) is { Length: > 0 } name && m_PermanentList.Remove(name, out var holder))
        {
            AddToCache(holder);
        }
    }

    /// <summary>At a scene change the cache is cut back to the configured size (the first ones stay).</summary>
    public void OnSceneChange(ClientEvent? eve)
    {
        int keep = SettingMgr.GetInstance().cfg_setting?.common is { } common ? common.max_screen_fx_cache_num : DefaultCacheLimit;
        // Runs from the end so that removals do not shift the entries still to be visited. With
        // 130 cached and a limit of 100, entries 129 down to 100 are destroyed; a negative limit
        // counts as 0.
        for (int i = m_UIScreenFxInfoCache.Count - 1; i >= Math.Max(0, keep); i--)
        {
            SceneObject.DestroyImmediate(m_UIScreenFxInfoCache[i].Owner);
            m_UIScreenFxInfoCache.RemoveAt(i);
        }
    }

    public void Clear()
    {
        // Goes backwards because Return removes each holder from this list, and does not start
        // queued requests, which would otherwise begin playing while the panel is being emptied.
        for (int i = m_ActiveUIScreenFxInfoList.Count - 1; i >= 0; i--)
        {
            Return(m_ActiveUIScreenFxInfoList[i], startQueued: false);
        }

        m_ActiveUIScreenFxInfoList.Clear();
        m_ScreenFxInfoQueue.Clear();
        m_PermanentList.Clear();
    }

    /// <summary>The touch effect: moved under the touch point and replayed.</summary>
    public UIFxController? clickEffect => mClickEffect;

    /// <summary>Plays the touch effect at a screen point, through the UI camera (overlay UI: the point itself).</summary>
    public void OnShowClickEvent(ClientEvent? eve)
    {
        if (eve is null || mClickEffect is null)
        {
            return;
        }

        var at = UGUICamera.ScreenToWorldPoint(new Vector3(eve.GetParameter<float>(0), eve.GetParameter<float>(1), 0f));
        mClickEffect.Transform.Position = at;
        // The panel may keep the effect's object asleep until the first touch.
        if (!mClickEffect.Owner.ActiveSelf)
        {
            mClickEffect.Owner.SetActive(true);
        }

        mClickEffect.Play(true);
    }

    protected override void OnStart()
    {
        // Effects hang under "ui_effect" if the layout has it, otherwise directly under the panel.
        m_Parent = Transform.Find("ui_effect") ?? Transform;
        mClickEffect = Transform.Find("click_effect")?.Owner.GetComponent<UIFxController>();
    }

    protected override void OnRegisterUIEvent()
    {
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_ScreenUIEffect, OnAddUIScreenFx);
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_ScreenAddPermanent, OnAddPermanentUIEffect);
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_ScreenRemovePermanent, OnRemovePermanentUIEffect);
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_Change_Scene, OnSceneChange);
        RegisterUIEvent(EUIEventType.UIEvent_Show, ClientEventID.CE_ShowClickEffect, OnShowClickEvent);
    }

    protected override void OnShow()
    {
    }

    protected override void OnClose() => Clear();

    /// <summary>
    /// Clear only moves holders into the panel's cache; the shared component pool is emptied
    /// separately here.
    /// </summary>
    protected override void OnRemove()
    {
        Clear();
        ComponentPoolManager.GetInstance().ClearComponentPool<UIScreenFxInfo>();
    }

    private UIScreenFxInfo? NewHolder()
    {
        if (ComponentPoolManager.GetInstance().GetPooledComponent<UIScreenFxInfo>() is { } pooled)
        {
            return pooled;
        }

        return new SceneObject("UIScreenFxInfo").AddComponent<UIScreenFxInfo>();
    }

    /// <summary>
    /// The holder must leave the active list before the count is tested, or the last effect to
    /// finish would not release the queue.
    /// </summary>
    private void Return(UIScreenFxInfo holder, bool startQueued)
    {
        holder.Clear();
        holder.Owner.SetActive(false);
        m_ActiveUIScreenFxInfoList.Remove(holder);
        // A holder cached twice could be handed to two effects at once, so a repeated return must
        // not add it again.
        if (!m_UIScreenFxInfoCache.Contains(holder))
        {
            m_UIScreenFxInfoCache.Add(holder);
        }

        if (startQueued && m_ActiveUIScreenFxInfoList.Count == 0)
        {
            PlayQueneScreenFx();
        }
    }
}

/// <summary>One playing screen effect: its controller, when it started and whether it is permanent.</summary>
public class UIScreenFxInfo : Component
{
    /// <summary>
    /// Used when the controller reports no positive duration.
    /// </summary>
    public const float C_DEF_DURATION = 3f;
    private const float EndSlack = 0.1f;

    [NotCloned]
    public UIScreenFxPanel? m_UIScreenFxPanel;

    [NotCloned]
    private float m_StartTime;
    [NotCloned]
    private bool m_IsPermanent;
    [NotCloned]
    private UIFxController? m_ParticleController;

    public UIFxController? controller => m_ParticleController;

    public bool isPermanent => m_IsPermanent;

    /// <summary>
    /// Sets scale, position and angle in full because a reused holder still carries those of its
    /// last effect. An absolute position is set in world space, otherwise the offset is relative to
    /// the parent. Without a parent nothing is changed.
    /// </summary>
    public void SetParent(Transform? parentTran, float offset_x, float offset_y, float angle, bool use_abs_pos)
    {
        if (parentTran is null)
        {
            return;
        }

        Transform.SetParent(parentTran, false);
        Transform.LocalScale = Vector3.One;
        var at = new Vector3(offset_x, offset_y, 0f);
        if (use_abs_pos)
        {
            Transform.Position = at;
        }
        else
        {
            Transform.LocalPosition = at;
        }

        Transform.LocalEulerAngles = new Vector3(0f, 0f, angle);
    }

    public void Play(string fxName, int depth, bool is_permanent)
    {
        // A different effect's resources are unloaded before the new one loads; replaying the same
        // name skips that.
        if (m_ParticleController is null || m_ParticleController.fxName != fxName)
        {
            Clear();
        }

        if (string.IsNullOrEmpty(fxName))
        {
            return;
        }

        // The controller is looked up or added once and then kept, so a reused holder does not
        // gather several.
        m_ParticleController ??= GetComponent<UIFxController>() ?? Owner.AddComponent<UIFxController>();
        m_ParticleController.SetDepth(depth);
        m_ParticleController.Play(fxName);
        m_StartTime = Time.GameTime;
        m_IsPermanent = is_permanent;
    }

    /// <summary>
    /// Unloads the effect but keeps the controller, leaving the holder ready for another Play.
    /// </summary>
    public void Clear()
    {
        m_ParticleController?.UnLoadFxRes();
        m_IsPermanent = false;
    }

    protected override void Update()
    {
        if (m_ParticleController is null || m_IsPermanent)
        {
            return;
        }

        // An effect of 2 seconds started at 10 ends at 12.1 with the slack; one without a duration
        // ends at 13.1.
        float duration = m_ParticleController.duration > 0f ? m_ParticleController.duration : C_DEF_DURATION;
        if (Time.GameTime < m_StartTime + duration + EndSlack)
        {
            return;
        }

        // If the panel is gone there is no cache to return to, so the holder unloads its effect
        // and destroys its own object.
        if (m_UIScreenFxPanel.IsAlive())
        {
            m_UIScreenFxPanel!.AddToCache(this);
        }
        else
        {
            Clear();
            SceneObject.Destroy(Owner);
        }
    }
}
