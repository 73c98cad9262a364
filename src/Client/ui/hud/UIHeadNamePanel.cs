/*
 * Shows short animated texts over entities, reusing their scene objects through a pool.
 * UIHeadNamePanel receives the event, takes or creates an item, fills it and keeps it in the
 * active list. Assigning headBarInfo makes UIHeadDynamicInfo activate and place itself and start
 * its clip through ShowTextAnimController. The panel's Update then polls each active item, and one
 * whose clip has ended calls back into RemoveHeadDynamicInfo, which clears it and moves it to the
 * cache. An item leaves one list before it enters the other, and the order in which a request
 * fills it matters.
 */
using System.Numerics;
using System.Text;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Resource;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// Floating combat text ("HeadNamePanel"): each request (client event 0) becomes a pooled text item over the entity's
/// chest, styled from its type's look, moved by the type's clip and returned to the pool when the clip ends. At most
/// 20 items exist; requests beyond them, or while the panel is hidden, are dropped.
/// </summary>
public class UIHeadNamePanel : UIPanelBase
{
    public const int MAX_CREATE_COUNT = 20;
    public const int MAX_CACHE_COUNT = 60;

    [NotCloned]
    private readonly List<UIHeadDynamicInfo> m_ActiveUIHeadDynamicList = [];
    [NotCloned]
    private readonly List<UIHeadDynamicInfo> m_UIHeadDynamicInfoCache = [];
    [NotCloned]
    private readonly StringBuilder m_name = new(32);
    /// <summary>
    /// One delegate made in the constructor and handed to each item, so a request allocates no new
    /// one.
    /// </summary>
    [NotCloned]
    private readonly Action<UIHeadDynamicInfo> m_onEnd;
    [NotCloned]
    private SceneObject? m_RootObj;
    [NotCloned]
    private SceneObject? m_HeadTemplateObj;
    [NotCloned]
    private readonly Color m_Color = Color.White;

    public UIHeadNamePanel() => m_onEnd = RemoveHeadDynamicInfo;

    public IReadOnlyList<UIHeadDynamicInfo> activeItems => m_ActiveUIHeadDynamicList;

    public int cachedCount => m_UIHeadDynamicInfoCache.Count;

    /// <summary>
    /// Takes the item that has waited longest in the cache, or else copies the template. The caller
    /// must put the result in the active list, because an object in neither list is no longer
    /// counted or cleaned up. Null means the limit is reached or the template was not found.
    /// </summary>
    public SceneObject? GetHeadDynamicInfoObj()
    {
        if (m_UIHeadDynamicInfoCache.Count > 0)
        {
            var item = m_UIHeadDynamicInfoCache[0];
            m_UIHeadDynamicInfoCache.RemoveAt(0);
            return item.Owner;
        }

        // The cache is empty by this point, so the sum is the active count: with 19 active a
        // twentieth copy is made, with 20 the request gets null.
        if (m_ActiveUIHeadDynamicList.Count + m_UIHeadDynamicInfoCache.Count < MAX_CREATE_COUNT && m_HeadTemplateObj is not null)
        {
            return SceneObject.Instantiate(m_HeadTemplateObj, m_RootObj?.Transform, false);
        }

        return null;
    }

    /// <summary>
    /// Reads four event parameters: 0 the entity id, 1 the text type, 2 the text and 3 the screen
    /// effect's name. A null text or effect becomes an empty string.
    /// </summary>
    public void AddHeadDynamicInfo(ClientEvent? eve)
    {
        // The pool is asked last, so a request refused for a null event or a hidden window does
        // not take an item out of the cache and lose it.
        if (eve is null || m_RootObj is not { ActiveInHierarchy: true } root || GetHeadDynamicInfoObj() is not { } go)
        {
            return;
        }

        var item = go.GetComponent<UIHeadDynamicInfo>() ?? go.AddComponent<UIHeadDynamicInfo>();
        int entityId = eve.GetParameter<int>(0);
        var type = eve.GetParameter<EShowTextType>(1);
        var record = HeadInfoManager.GetInstance().GetHeadInfo(type);
        var style = record.m_StyleInfo;
        var colour = style?.color ?? m_Color;
        go.Transform.SetParent(root.Transform, false);
        m_name.Clear().Append("HeadDynamic_").Append(entityId);
        go.Name = m_name.ToString();
        go.Transform.LocalScale = Vector3.One;
        // The effect, entity, text, size and callback must be set before headBarInfo, whose setter
        // runs Init and uses them at once. On a new copy m_Text is still null here, so showText is
        // only stored and Init writes it to the label.
        item.screenFx = eve.GetParameter<string>(3) ?? "";
        item.entityID = entityId;
        item.showText = eve.GetParameter<string>(2) ?? "";
        item.fontSize = style?.size ?? 0;
        item.onAnimEndDelegate = m_onEnd;
        item.headBarInfo = record;
        // Comes after headBarInfo because a new copy finds its text, gradient, outline and sprite
        // in Awake, which runs when Init activates it. Earlier, both this call and TextImageDeal
        // would find null parts and do nothing.
        item.ApplyLook(colour, style);
        TextImageDeal(item, record);
        m_ActiveUIHeadDynamicList.Add(item);
    }

    public void RemoveHeadDynamicInfo(UIHeadDynamicInfo item)
    {
        // An item that is not active is ignored, so a repeated end notice cannot put it in the
        // cache twice.
        if (!m_ActiveUIHeadDynamicList.Remove(item))
        {
            return;
        }

        if (m_UIHeadDynamicInfoCache.Count >= MAX_CACHE_COUNT)
        {
            SceneObject.DestroyImmediate(item.Owner);
        }
        else if (!m_UIHeadDynamicInfoCache.Contains(item))
        {
            item.Clear();
            m_UIHeadDynamicInfoCache.Add(item);
        }
    }

    /// <summary>
    /// Destroys the idle items only; active ones stay and come back to the cache when their clips
    /// end. The event is not read, so null is accepted.
    /// </summary>
    public void ClearCacheList(ClientEvent? eve)
    {
        for (int i = m_UIHeadDynamicInfoCache.Count - 1; i >= 0; i--)
        {
            SceneObject.DestroyImmediate(m_UIHeadDynamicInfoCache[i].Owner);
        }

        m_UIHeadDynamicInfoCache.Clear();
    }

    protected override void OnStart()
    {
        m_RootObj = Transform.Find("Window")?.Owner;
        m_HeadTemplateObj = Transform.Find("Window/DynamicTemplate")?.Owner;
        // The template stays hidden and only serves for copying; its copies start inactive too,
        // until Init shows them.
        m_HeadTemplateObj?.SetActive(false);
    }

    protected override void OnRegisterUIEvent()
    {
        RegisterUIEvent(EUIEventType.UIEvent_Always, ClientEventID.CE_AddHeadDynamicInfo, AddHeadDynamicInfo);
        RegisterUIEvent(EUIEventType.UIEvent_Always, ClientEventID.CE_BeforeLoadSceneRes, ClearCacheList);
    }

    protected override void OnShow()
    {
    }

    protected override void OnClose()
    {
    }

    /// <summary>
    /// Destroys active and cached items alike. Items already destroyed are skipped, and dropping
    /// the template reference makes later requests fail instead of copying it.
    /// </summary>
    protected override void OnRemove()
    {
        foreach (var item in m_ActiveUIHeadDynamicList.Concat(m_UIHeadDynamicInfoCache))
        {
            if (item.IsAlive())
            {
                SceneObject.DestroyImmediate(item.Owner);
            }
        }

        m_ActiveUIHeadDynamicList.Clear();
        m_UIHeadDynamicInfoCache.Clear();
        m_RootObj = null;
        m_HeadTemplateObj = null;
    }

    protected override void Update()
    {
        // Runs backwards because OnUpdate can remove the item from this list through the end
        // callback, which would make a forward loop skip the next one. The index is checked again
        // in case a callback removed more than one.
        for (int i = m_ActiveUIHeadDynamicList.Count - 1; i >= 0; i--)
        {
            if (i < m_ActiveUIHeadDynamicList.Count && m_ActiveUIHeadDynamicList[i].IsAlive())
            {
                m_ActiveUIHeadDynamicList[i].OnUpdate();
            }
        }
    }

    private static void TextImageDeal(UIHeadDynamicInfo item, HeadBarInfo record)
    {
        if (item.sprite is not { } sprite)
        {
            return;
        }

        if (string.IsNullOrEmpty(record.m_SpriteName))
        {
            // Hidden by zero scale and not deactivated, so showing it again for the next record
            // only takes the scale of one set below.
            sprite.Transform.LocalScale = Vector3.Zero;
            return;
        }

        sprite.Transform.LocalScale = Vector3.One;
        sprite.SetSprite(record.m_SpriteName);
        if (sprite.image?.Transform is RectTransform rect)
        {
            rect.AnchoredPosition = new Vector2(record.m_IconOffsetX, record.m_IconOffsetY);
            rect.SizeDelta = new Vector2(record.m_IconWidth, record.m_IconHeight);
        }
    }
}

/// <summary>One floating text: the entity it belongs to, its text, its look and the clip that moves its "Mid" part.</summary>
public class UIHeadDynamicInfo : Component
{
    /// <summary>
    /// The id an item holds before its first request and again after Clear.
    /// </summary>
    public const int FreeEntity = 255;
    private const float Jitter = 0.5f;

    private static readonly Vector3 s_InvalidPos = new(1000f, 1000f, 1000f);

    [NotCloned]
    private int m_EntityID = FreeEntity;
    [NotCloned]
    private string m_ShowText = "";
    [NotCloned]
    private HeadBarInfo? m_HeadBarInfo;
    [NotCloned]
    private SceneObject? m_MidGameObj;
    [NotCloned]
    private Text? m_Text;
    /// <summary>
    /// The text's place as the template has it, taken in Awake. The clip moves that part, so Clear
    /// puts it back for the next use.
    /// </summary>
    [NotCloned]
    private Vector3 m_textRest;
    [NotCloned]
    private UGUISprite? m_Sprite;
    [NotCloned]
    private UGUIGradient? m_Gradient;
    [NotCloned]
    private Outline? m_Outline;
    [NotCloned]
    private ShowTextAnimController? m_ShowTextAnimController;

    [NotCloned]
    public Action<UIHeadDynamicInfo>? onAnimEndDelegate;

    public int entityID { get => m_EntityID; set => m_EntityID = value; }

    public string screenFx { get; set; } = "";

    public int fontSize { get; set; }

    public UGUISprite? sprite => m_Sprite;

    public Text? text => m_Text;

    public string showText
    {
        get => m_ShowText;
        set
        {
            if (value != m_ShowText && m_Text is not null)
            {
                m_Text.Content = value;
            }

            m_ShowText = value;
        }
    }

    /// <summary>
    /// Assigning a different record starts the display through Init; assigning the one already held
    /// does nothing. Clear therefore sets the field to null, or a pooled item given the same record
    /// twice in a row would never start again.
    /// </summary>
    public HeadBarInfo? headBarInfo
    {
        get => m_HeadBarInfo;
        set
        {
            if (value != m_HeadBarInfo)
            {
                m_HeadBarInfo = value;
                Init();
            }
        }
    }

    public void Init()
    {
        // Shown first: a copy of the hidden template wakes (and finds its parts) only once it is active, and the clip
        // player of an inactive object does not play.
        Owner.SetActive(true);
        if (m_Text is not null)
        {
            m_Text.Content = m_ShowText;
            // A size of 0, which a type without a style gives, keeps the size the label already
            // has.
            if (fontSize > 0)
            {
                m_Text.FontSize = fontSize;
            }

            m_Text.Transform.LocalScale = Vector3.One;
        }

        UpdatePosition();
        Transform.LocalRotation = Quaternion.Identity;
        InitFloatTextAnimController();
        if (!string.IsNullOrEmpty(screenFx))
        {
            // Read after UpdatePosition, so the effect event carries the place just computed for
            // the text.
            var at = Transform.Position;
            ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_ScreenUIEffect, true, 0f, [screenFx, false, false, at.X, at.Y, 0f, true]);
        }
    }

    /// <summary>Colour, gradient and outline from the type's style (left as they were without a style).</summary>
    public void ApplyLook(Color colour, StyleInfo? style)
    {
        if (m_Text is null)
        {
            return;
        }

        m_Text.Color = colour;
        if (style is null)
        {
            return;
        }

        SetGradient(style.isOpenGradient, style.upColor, style.downColor);
        SetOutline(style.isOutLine, style.outLineColor);
    }

    public void SetGradient(bool isActive, Color32 top, Color32 bottom)
    {
        if (m_Gradient is null)
        {
            return;
        }

        m_Gradient.Enabled = isActive;
        if (isActive)
        {
            m_Gradient.TopColor = top;
            m_Gradient.BottomColor = bottom;
        }
    }

    public void SetOutline(bool isActive, Color colour)
    {
        if (m_Outline is null)
        {
            return;
        }

        m_Outline.Enabled = isActive;
        if (isActive)
        {
            m_Outline.EffectColor = colour;
        }
    }

    public void InitFloatTextAnimController()
    {
        if (m_MidGameObj is null || string.IsNullOrEmpty(m_HeadBarInfo?.m_AnimClipName))
        {
            return;
        }

        m_MidGameObj.Transform.LocalScale = Vector3.One;
        // Clear drops this reference but leaves the component on the object, so a reused item
        // finds it again here and does not add a second.
        m_ShowTextAnimController ??= m_MidGameObj.GetComponent<ShowTextAnimController>() ?? m_MidGameObj.AddComponent<ShowTextAnimController>();
        m_ShowTextAnimController.SetAnimClip(m_HeadBarInfo.m_AnimClipName);
        // Stopping first makes the clip start from its beginning when the reused player is still
        // on it.
        m_ShowTextAnimController.Stop();
        m_ShowTextAnimController.Play();
    }

    public void OnUpdate()
    {
        if (!CheckEnd() && m_HeadBarInfo is { m_IsFollowUser: true })
        {
            UpdatePosition();
        }
    }

    /// <summary>
    /// Without a controller, or with one that found no clip, the item counts as ended, so it goes
    /// back to the pool on the panel's next Update. The callback clears the item, and the true
    /// result keeps OnUpdate from placing it again.
    /// </summary>
    public bool CheckEnd()
    {
        if (m_ShowTextAnimController is not null && !m_ShowTextAnimController.IsAnimEnd())
        {
            return false;
        }

        onAnimEndDelegate?.Invoke(this);
        return true;
    }

    /// <summary>Over the entity's chest, jittered by up to half a metre on each axis, projected into the UI.</summary>
    public void UpdatePosition()
    {
        // When the entity, canvas or camera is missing the item stays where it is. For a reused
        // item that is the far position set by Clear, so it shows nothing near the screen's
        // centre.
        if (EntityManager.GetInstance().GetEntity<CharacterEntity>(m_EntityID) is not { } entity
            || PanelCoreManager.uiMainCavas is not { } canvas || CameraControl.mainCamera is not { } camera)
        {
            return;
        }

        var chest = entity.entityDisplay.GetBonePosition(EBoneType.Xiong, 0f);
        var random = GameRandom.Shared;
        // Drawn anew on every call, so an item that follows its entity gets a different offset
        // each frame, while the others keep the one from Init.
        chest += new Vector3(random.Range(-Jitter, Jitter), random.Range(-Jitter, Jitter), random.Range(-Jitter, Jitter));
        var screen = camera.WorldToScreenPoint(chest);
        // A depth of 0 or less lies behind the camera, where the projection would be mirrored, so
        // the last position is kept.
        if (screen.Z > 0f && canvas.Transform is RectTransform canvasRect
            && RectTransformUtility.ScreenPointToWorldPointInRectangle(canvasRect, new Vector2(screen.X, screen.Y), canvas.WorldCamera, out var world))
        {
            Transform.Position = world with { Z = 0f };
        }
    }

    public void Clear()
    {
        m_EntityID = FreeEntity;
        m_HeadBarInfo = null;
        m_ShowText = "";
        screenFx = "";
        onAnimEndDelegate = null;
        m_ShowTextAnimController?.Clear();
        m_ShowTextAnimController = null;
        if (m_Text is not null)
        {
            m_Text.Content = "";
            m_Text.Transform.LocalPosition = m_textRest;
        }

        // The object stays active in the cache and is only moved far away.
        Transform.LocalPosition = s_InvalidPos;
    }

    protected override void Awake()
    {
        m_MidGameObj = Transform.Find("Mid")?.Owner;
        m_Text = m_MidGameObj?.GetComponent<Text>();
        m_textRest = m_Text?.Transform.LocalPosition ?? Vector3.Zero;
        m_Sprite = Transform.Find("head")?.Owner.GetComponent<UGUISprite>();
        m_Gradient = m_MidGameObj?.GetComponent<UGUIGradient>();
        m_Outline = m_MidGameObj?.GetComponent<Outline>();
    }
}

/// <summary>Plays a floating-text clip on the "Mid" part with the legacy clip player.</summary>
public class ShowTextAnimController : Component
{
    [NotCloned]
    private string m_AnimName = "";
    [NotCloned]
    private Animation? m_Animation;

    /// <summary>
    /// Returns null and leaves the player unchanged when no clip has that name. Otherwise it swaps
    /// the previous clip for the new one, or returns early when the same name is already loaded.
    /// </summary>
    public Animation? SetAnimClip(string clipName)
    {
        if (HeadInfoManager.GetInstance().GetFloatTextAnimClip(clipName) is not { } clip)
        {
            return null;
        }

        m_Animation ??= GetComponent<Animation>() ?? Owner.AddComponent<Animation>();
        if (m_AnimName.Length > 0)
        {
            if (clipName == m_AnimName)
            {
                return m_Animation;
            }

            m_Animation.RemoveClip(m_AnimName);
        }

        // The suffix of a copied clip is cut so that the stored name can match the requested one:
        // "hit(Clone)" is kept as "hit". AddClip, Play, IsPlaying and RemoveClip all use this
        // name.
        m_AnimName = clip.Name.Replace("(Clone)", "", StringComparison.Ordinal);
        m_Animation.AddClip(clip, m_AnimName);
        m_Animation.Clip = clip;
        return m_Animation;
    }

    public void Play()
    {
        if (m_Animation is not null && m_AnimName.Length > 0)
        {
            m_Animation.Play(m_AnimName);
        }
    }

    public void Stop() => m_Animation?.Stop();

    public bool IsAnimEnd() => m_Animation is null || !m_Animation.IsPlaying(m_AnimName);

    /// <summary>
    /// Only forgets the name and the player; the Animation component stays on the object and
    /// SetAnimClip finds it again. Until then IsAnimEnd returns true.
    /// </summary>
    public void Clear()
    {
        m_AnimName = "";
        m_Animation = null;
    }
}
