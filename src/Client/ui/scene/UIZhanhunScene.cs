using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// The war-soul training backdrop: an NPC model for the current stage and ten pins (the steps of a stage),
/// each of which can glow. A stage upgrade darkens every pin, plays a scene-wide effect, replaces the NPC after
/// a delay and then lights the first pin of the new stage; the delays come from "zhanhun_config".
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's field names.")]
public class UIZhanhunScene : Component
{
    public const int PinCount = 10;
    public const string PinPath = "pin_root/anim/pin_effect_";

    [NotCloned]
    private Transform? m_InstanceRoot;
    [NotCloned]
    private Transform? m_UpgradeEffectRoot;
    [NotCloned]
    private Camera? m_SceneCamera;
    [NotCloned]
    private readonly UIZhanhunPinItem?[] m_PinEffectRoot = new UIZhanhunPinItem?[PinCount];
    [NotCloned]
    private ActorInstance? m_NpcInstance;
    [NotCloned]
    private FxInstance? m_Particle;
    [NotCloned]
    private bool m_IsInUpgrade;
    [NotCloned]
    private float m_UpgradeTimer;
    [NotCloned]
    private bool m_IsInDelayShowNpc;
    [NotCloned]
    private float m_ShowNpcTimer;
    [NotCloned]
    private int m_ShowNpcId;
    [NotCloned]
    private int m_ShowAfxId;
    [NotCloned]
    private string m_PinEffect = "";
    [NotCloned]
    private string m_PinActiveEffect = "";
    [NotCloned]
    private bool m_Placed;

    public ActorInstance? npcInstance => m_NpcInstance;

    public FxInstance? upgradeEffect => m_Particle;

    public bool isInUpgrade => m_IsInUpgrade;

    public bool isInDelayShowNpc => m_IsInDelayShowNpc;

    public UIZhanhunPinItem? GetPin(int index) => index is >= 0 and < PinCount ? m_PinEffectRoot[index] : null;

    /// <summary>Replaces the NPC model by creature <paramref name="npcId"/> with the effect set <paramref name="afxId"/>.</summary>
    public void CreateInstance(int npcId, int afxId)
    {
        Release();
        if (SheetCfgManager.GetInstance().GetSheetConfigByID<CfgCreatureSheet>(npcId) is not { client_info: { } info } creature)
        {
            return;
        }

        List<string>? missing = [];
        var model = NPCEntity.CreateInstance(creature, false, EActorPriorityType.EActorPriority_Story, EMiniCheckResType.EMiniCheckRes_NoReplace,
            ref missing, EEntityType.NPC, "");
        if (model == null)
        {
            return;
        }

        m_NpcInstance = model;
        var layer = Layers.NameToLayer("Avatar");
        ObjectCommonUtils.SetObjLayer(model.Owner, layer, true);
        if (SheetCfgManager.GetInstance().GetSheetConfigByID<CfgCreatureArtSheet>(info.art_id) is not { } art)
        {
            return;
        }

        model.SetScale(art.scale);
        AttachedFxManager.GetInstance().AddFxByAnimationID4ActorByID(afxId, model, EFxType.EFx_Static, 0f, layer, false);
        if (m_InstanceRoot != null)
        {
            model.Transform.SetParent(m_InstanceRoot, false);
        }
    }

    /// <summary>Lights pins 0 .. <paramref name="pinLv"/> − 1 with <paramref name="effect"/> and hides the others.</summary>
    public void ShowPinEffect(int pinLv, string? effect)
    {
        for (var i = 0; i < PinCount; i++)
        {
            if (m_PinEffectRoot[i] is not { } pin)
            {
                continue;
            }

            if (i < pinLv)
            {
                pin.SetPinEffect(effect);
                pin.Owner.SetActive(true);
            }
            else
            {
                pin.Owner.SetActive(false);
            }
        }
    }

    /// <summary>Lights the pins below <paramref name="pinLv"/> and plays the upgrade of pin <paramref name="pinLv"/> (1 to 10).</summary>
    public void PlayPinUpgradeEffect(int pinLv, string? activeEffect, string? effect)
    {
        if (pinLv is < 1 or > PinCount || m_PinEffectRoot[pinLv - 1] is not { } upgrading)
        {
            return;
        }

        for (var i = 0; i < pinLv - 1; i++)
        {
            if (m_PinEffectRoot[i] is { } pin)
            {
                pin.SetPinEffect(effect);
                pin.Owner.SetActive(true);
            }
        }

        upgrading.PlayPinUpgrade(activeEffect, effect);
    }

    /// <summary>The activation: the scene-wide effect plays and the NPC is replaced in the next frame.</summary>
    public void PlayActiveEffect(string? effect, int npcId, int afxId)
    {
        PlayUpgradeEffect(effect);
        m_ShowNpcId = npcId;
        m_ShowAfxId = afxId;
        m_ShowNpcTimer = 0f;
        m_IsInDelayShowNpc = true;
    }

    /// <summary>Plays a scene-wide effect in place of the current one.</summary>
    public void PlayUpgradeEffect(string? effect)
    {
        ReleaseUpgradeEffect();
        if (FxManager.GetInstance().GetFxInstance(effect, EFxType.EFx_Scene, 0) is not { } fx)
        {
            return;
        }

        m_Particle = fx;
        if (m_UpgradeEffectRoot != null)
        {
            fx.Transform.SetParent(m_UpgradeEffectRoot, false);
        }

        fx.Play();
    }

    /// <summary>A stage upgrade: all pins go dark, the scene effect plays, then the NPC and the first pin follow.</summary>
    public void PlayUpgradeEffect(string? effect, int npcId, int afxId, string? pinEffect, string? pinActiveEffect)
    {
        foreach (var pin in m_PinEffectRoot)
        {
            pin?.PlayUpgrade();
        }

        PlayUpgradeEffect(effect);
        m_PinEffect = pinEffect ?? "";
        m_PinActiveEffect = pinActiveEffect ?? "";
        m_UpgradeTimer = 0f;
        m_ShowNpcTimer = 0f;
        m_ShowNpcId = npcId;
        m_ShowAfxId = afxId;
        m_IsInUpgrade = true;
        m_IsInDelayShowNpc = true;
    }

    /// <summary>Back to idle: no NPC, no scene effect, nothing pending; the pins keep their state.</summary>
    public void Clear()
    {
        m_UpgradeTimer = 0f;
        m_ShowNpcTimer = 0f;
        m_ShowNpcId = 0;
        m_ShowAfxId = 0;
        m_IsInUpgrade = false;
        m_IsInDelayShowNpc = false;
        m_PinEffect = "";
        m_PinActiveEffect = "";
        Release();
        ReleaseUpgradeEffect();
    }

    public void Release()
    {
        if (m_NpcInstance != null)
        {
            ActorManager.GetInstance().RemoveActorInstance(m_NpcInstance);
            m_NpcInstance = null;
        }
    }

    public void ReleaseUpgradeEffect()
    {
        if (m_Particle != null)
        {
            FxManager.GetInstance().AddCache(m_Particle, true);
            m_Particle = null;
        }
    }

    protected override void Awake()
    {
        m_InstanceRoot = Transform.Find("instance");
        m_UpgradeEffectRoot = Transform.Find("upgrade_effect");
        m_SceneCamera = Transform.Find("Camera")?.Owner.GetComponent<Camera>();
        for (var i = 0; i < PinCount; i++)
        {
            if (Transform.Find(PinPath + i.ToString(CultureInfo.InvariantCulture)) is not { } node)
            {
                continue;
            }

            var pin = node.Owner.GetComponent<UIZhanhunPinItem>() ?? node.Owner.AddComponent<UIZhanhunPinItem>();
            m_PinEffectRoot[i] = pin;
            node.Owner.SetActive(false);
        }

        if (m_SceneCamera.IsAlive())
        {
            m_SceneCamera.FieldOfView *= AutoUIScale.s_HeightScale;
            m_SceneCamera.OrthographicSize *= AutoUIScale.s_HeightScale;
        }
    }

    protected override void Update()
    {
        if (!m_Placed)
        {
            m_Placed = true;
            Place();
        }

        var dt = Time.DeltaTime;
        var config = ZhanhunSceneManager.GetInstance();
        if (m_IsInUpgrade)
        {
            m_UpgradeTimer += dt;
            if (m_UpgradeTimer >= config.GetUpgradeTime())
            {
                m_IsInUpgrade = false;
                ReleaseUpgradeEffect();
                PlayPinUpgradeEffect(1, m_PinActiveEffect, m_PinEffect);
            }
        }

        if (m_IsInDelayShowNpc)
        {
            m_ShowNpcTimer += dt;
            if (m_ShowNpcTimer >= config.GetUpgradeShowNpcTime())
            {
                m_IsInDelayShowNpc = false;
                CreateInstance(m_ShowNpcId, m_ShowAfxId);
            }
        }
    }

    protected override void OnDestroy()
    {
        Release();
        ReleaseUpgradeEffect();
    }

    // The first frame's placing from the config's camera row; the field of view is taken as it stands.
    private void Place()
    {
        if (ZhanhunSceneManager.GetInstance().GetInstanceCameraParams() is not { } row || m_InstanceRoot == null)
        {
            return;
        }

        m_InstanceRoot.LocalPosition = UISceneBase.Vector(row.instancepos);
        m_InstanceRoot.LocalRotation = UISceneBase.Euler(row.instancerot);
        if (m_SceneCamera.IsAlive())
        {
            m_SceneCamera.FieldOfView = row.cameraview;
            m_SceneCamera.Transform.LocalPosition = UISceneBase.Vector(row.camerapos);
            m_SceneCamera.Transform.LocalRotation = UISceneBase.Euler(row.camerarot);
        }
    }
}

/// <summary>One pin of the war-soul backdrop: its glow, and its upgrade (an effect, then the lit one).</summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's field names.")]
public class UIZhanhunPinItem : Component, IPointerClickHandler
{
    [NotCloned]
    private FxInstance? m_Particle;
    [NotCloned]
    private bool m_IsInUpgrade;
    [NotCloned]
    private float m_PinUpradeTimer;
    [NotCloned]
    private string m_Effect = "";

    public bool isInUpgrade => m_IsInUpgrade;

    /// <summary>The name of the effect now glowing on the pin; empty without one.</summary>
    public string currentEffect { get; private set; } = "";

    public void SetPinEffect(string? effect)
    {
        Clear();
        if (FxManager.GetInstance().GetFxInstance(effect, EFxType.EFx_Scene, 0) is not { } fx)
        {
            return;
        }

        m_Particle = fx;
        currentEffect = effect ?? "";
        fx.Transform.SetParent(Transform, false);
        fx.Play();
    }

    public void PlayPinUpgrade(string? activeEffect, string? effect)
    {
        Owner.SetActive(true);
        SetPinEffect(activeEffect);
        m_Effect = effect ?? "";
        m_IsInUpgrade = true;
        m_PinUpradeTimer = 0f;
    }

    public void PlayUpgrade()
    {
        Clear();
        Owner.SetActive(false);
    }

    public void Clear()
    {
        if (m_Particle != null)
        {
            FxManager.GetInstance().AddCache(m_Particle, true);
            m_Particle = null;
        }

        currentEffect = "";
    }

    public void OnPointerClick(PointerEventData eventData) => ClientEventManager.PushEventToLua(ClientEventID.CE_Zhanhun_TrainPanel_Open);

    protected override void Update()
    {
        if (!m_IsInUpgrade)
        {
            return;
        }

        m_PinUpradeTimer += Time.DeltaTime;
        if (m_PinUpradeTimer >= ZhanhunSceneManager.GetInstance().GetPinUpgradeTime())
        {
            m_IsInUpgrade = false;
            SetPinEffect(m_Effect);
        }
    }

    protected override void OnDestroy() => Clear();
}
