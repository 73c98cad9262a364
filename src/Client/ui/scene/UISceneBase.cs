using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// The scene component on a backdrop template's root, through which the UI-scene manager places and releases
/// the backdrop's models. The base forms do nothing; each backdrop kind overrides what it supports.
/// </summary>
public abstract class UISceneBase : Component
{
    public abstract void OnStart();

    public virtual void AttachParentNode(ActorInstance? acInstance, List<string>? miniResList)
    {
    }

    public virtual void AttachParentNodeByIndex(ActorInstance? acInstance, int index, List<string>? miniResList)
    {
    }

    public virtual void SetInstancePos(CfgUISceneCameraInfo? cameraParams)
    {
    }

    public abstract void DestroyEntityObj();

    public virtual void DestroyEntityObjByIndex(int index)
    {
    }

    public virtual void InstanceAnim(bool effectStatue, string? anim)
    {
    }

    public virtual void PlayInstanceAnim(string? anim)
    {
    }

    public virtual void SetWeaponGray(float gray)
    {
    }

    public virtual void SetMirrorStatus(bool showactive)
    {
    }

    public virtual void PlayAddFxByAnimationID4ActorByID(int fxID, bool play_audio)
    {
    }

    /// <summary>The backdrop's children are looked up as soon as the component exists.</summary>
    protected override void Awake() => OnStart();

    /// <summary>The post-processing component switched beside a camera, when it has one.</summary>
    internal static Component? PostProcessOf(Camera? camera) =>
        camera.IsAlive() && camera.Owner.GetComponent<PostProcessToggle>() is { } toggle ? toggle.mBehaviour ?? toggle : null;

    /// <summary>Post-processing draws when the row does not hide it and the game's switch is on.</summary>
    internal static void ApplyPostProcess(Component? post, CfgUISceneCameraInfo row)
    {
        if (post.IsAlive())
        {
            post.Enabled = !row.is_hide_post_processing && PostProcessToggle.s_toogle;
        }
    }

    internal static Vector3 Vector(string? text) => TypeParser.ParseVector3(text, out var v) ? v : Vector3.Zero;

    internal static Quaternion Euler(string? text) => Mathematics.Euler(Vector(text));

    /// <summary>
    /// Raises the download priority of a model's missing resources on a partial install and waits for them; the
    /// id of the wait, or -1 when none was registered. A pending wait of the same holder is dropped first.
    /// </summary>
    internal static long WaitForMissing(ref long registered, List<string>? miniResList, ResUpdateComplete callback, object?[] args)
    {
        var mini = MiniClientManager.GetInstance();
        if (!mini.isMiniClient)
        {
            return registered;
        }

        if (registered >= 0)
        {
            mini.UnRegisterResUpdateDel(registered);
            registered = -1;
        }

        if (miniResList is not { Count: > 0 })
        {
            return registered;
        }

        mini.RaiseResPriority(miniResList);
        registered = mini.RegisterResUpdateDel(miniResList, callback, args);
        return registered;
    }

    internal static void DropWait(ref long registered)
    {
        if (registered >= 0)
        {
            MiniClientManager.GetInstance().UnRegisterResUpdateDel(registered);
            registered = -1;
        }
    }
}

/// <summary>
/// The single-model backdrop: the model hangs under the anchor "instance"; the camera "Camera", the mirror
/// "instance/mirror_1" and the effect holder "effect" are placed from a camera row. Global fog is off while it
/// is enabled.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's field names.")]
public class UISceneBg : UISceneBase
{
    [NotCloned]
    public Transform? instance;
    [NotCloned]
    public SceneObject? mirrorObj;
    [NotCloned]
    public Camera? mainCamera;
    [NotCloned]
    public UIFxController? mEffect;
    [NotCloned]
    private Component? m_PostProcess;
    [NotCloned]
    private ActorInstance? entityObj;
    [NotCloned]
    private ActorInstance? wingInstance;
    [NotCloned]
    private readonly List<int> mEffects = [];
    [NotCloned]
    private long m_uMiniResRegisterID = -1;
    [NotCloned]
    private bool mEnableFog = true;

    /// <summary>The runtime ids of the wing's effects, filled by the wing builder.</summary>
    public List<int> effects => mEffects;

    public long miniResRegisterID => m_uMiniResRegisterID;

    public ActorInstance? wing => wingInstance;

    public ActorInstance? GetEntityObj() => entityObj;

    public override void OnStart()
    {
        instance = Transform.Find("instance");
        mirrorObj = Transform.Find("instance/mirror_1")?.Owner;
        mainCamera = Transform.Find("Camera")?.Owner.GetComponent<Camera>();
        mEffect = Transform.Find("effect")?.Owner.GetComponent<UIFxController>();
        m_PostProcess = PostProcessOf(mainCamera);
    }

    public override void AttachParentNode(ActorInstance? acInstance, List<string>? miniResList)
    {
        if (acInstance == null || !acInstance.IsAlive() || instance == null || !instance.IsAlive())
        {
            return;
        }

        entityObj = acInstance;
        acInstance.Transform.SetParent(instance, false);
        CheckNeedMiniResUpdate(miniResList);
    }

    /// <summary>True when a wait for the model's missing resources was registered.</summary>
    public bool CheckNeedMiniResUpdate(List<string>? miniResList) =>
        WaitForMissing(ref m_uMiniResRegisterID, miniResList, OnMiniResUpdateComplete, []) >= 0;

    public override void SetInstancePos(CfgUISceneCameraInfo? cameraParams)
    {
        if (cameraParams == null || instance == null || !mainCamera.IsAlive())
        {
            return;
        }

        mainCamera.Orthographic = cameraParams.projection;
        instance.LocalPosition = Vector(cameraParams.instancepos);
        instance.Rotation = Euler(cameraParams.instancerot);
        if (cameraParams.projection)
        {
            mainCamera.OrthographicSize = cameraParams.size * AutoUIScale.s_HeightScale;
        }
        else
        {
            mainCamera.FieldOfView = cameraParams.cameraview * AutoUIScale.s_HeightScale;
        }

        mainCamera.Transform.LocalPosition = Vector(cameraParams.camerapos);
        mainCamera.Transform.Rotation = Euler(cameraParams.camerarot);
        if (mEffect.IsAlive())
        {
            mEffect.Transform.LocalPosition = Vector(cameraParams.effectpos);
        }

        ApplyPostProcess(m_PostProcess, cameraParams);
    }

    public override void DestroyEntityObj()
    {
        if (entityObj == null)
        {
            return;
        }

        DropWait(ref m_uMiniResRegisterID);
        mEffects.Clear();
        AttachedFxManager.GetInstance().RemoveActorFx(entityObj);
        ActorManager.GetInstance().RemoveActorInstance(entityObj);
        entityObj = null;
        if (mEffect.IsAlive())
        {
            mEffect.UnLoadFxRes();
        }

        if (wingInstance != null)
        {
            ActorManager.GetInstance().RemoveActorInstance(wingInstance);
            wingInstance = null;
        }
    }

    public override void SetMirrorStatus(bool showactive)
    {
        if (mirrorObj.IsAlive())
        {
            mirrorObj.SetActive(showactive);
        }
    }

    /// <summary>Replaces the effect holder's effect by the named one.</summary>
    public void ShowActiveEffect(string? effect)
    {
        if (!mEffect.IsAlive())
        {
            return;
        }

        mEffect.UnLoadFxRes();
        mEffect.Play(effect ?? "");
    }

    public override void InstanceAnim(bool effectStatue, string? anim)
    {
        if (!Shown(out var model))
        {
            return;
        }

        model.Owner.SetActive(true);
        if (effectStatue)
        {
            model.PlayAnimation(anim ?? "", 0f, 1f, false, 0f);
        }
    }

    public override void PlayInstanceAnim(string? anim)
    {
        if (Shown(out var model))
        {
            model.PlayAnimation(anim ?? "", 0f, 1f, false, 0f);
        }
    }

    public void ShowInstanceAnim(int animFsmID)
    {
        if (Shown(out var model))
        {
            model.InitSimpleAniFsm(animFsmID);
        }
    }

    public void ClearInstanceSimpleAniFsm()
    {
        if (Shown(out var model))
        {
            model.ClearSimpleAniFsm();
        }
    }

    public void ShowInstanceDongbuAnim(int animFsmID, string? animName)
    {
        if (Shown(out var model))
        {
            model.InitDongbuSimpleAniFsm(animFsmID, animName ?? "");
        }
    }

    public override void SetWeaponGray(float gray)
    {
        if (Shown(out var model) && model is CharacterInstance character)
        {
            character.SetWeaponGray(gray);
        }
    }

    public override void PlayAddFxByAnimationID4ActorByID(int fxID, bool play_audio)
    {
        if (Shown(out var model))
        {
            AttachedFxManager.GetInstance().AddFxByAnimationID4ActorByID(fxID, model, EFxType.EFx_User, 0f, Layers.NameToLayer("UIScene"), play_audio);
        }
    }

    public void OnlySetJianpoEffect(int fx_id)
    {
        if (Shown(out var model))
        {
            AttachedFxManager.GetInstance().AddFxByAnimationID4ActorByID(fx_id, model, EFxType.EFx_UI, 0f, -1, false);
        }
    }

    /// <summary>Plays only the sounds of an effect set (a model need not be shown); the first sound id, else 0.</summary>
    public int PlayAudioByAnimationID(int fxID) =>
        AnimationFxManager.GetInstance().PlayAudioByAnimationID(0, fxID, false) is { Length: > 0 } ids ? (int)ids[0] : 0;

    public void SetWingInStance(ActorInstance? wing) => wingInstance = wing;

    protected override void OnEnable()
    {
        mEnableFog = RenderSettings.Fog;
        RenderSettings.Fog = false;
    }

    protected override void OnDisable() => RenderSettings.Fog = mEnableFog;

    private void OnMiniResUpdateComplete(bool isSuccess, object?[]? args)
    {
        m_uMiniResRegisterID = -1;
        if (isSuccess && entityObj != null)
        {
            entityObj.ChangeShowState(false);
            if (wingInstance.IsAlive() && wingInstance.isFake)
            {
                wingInstance.ChangeShowState(false);
            }
        }
    }

    private bool Shown([NotNullWhen(true)] out ActorInstance? model)
    {
        model = entityObj.IsAlive() ? entityObj : null;
        return model != null;
    }
}
