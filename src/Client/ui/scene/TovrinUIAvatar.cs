using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.Engine.UI;

/// <summary>
/// A panel widget that shows one 3D model without a backdrop: the model is built far below the world, at a height
/// band of its own (500 units per slot from -2000 down), and a camera of its own (<see cref="Avatar"/>) draws it
/// into a render texture shown by the child raw image "RenderTexture". Each show replaces the model; the remembered
/// turn survives the player and NPC shows and is reset by the others. Disabling the widget gives its slot back and
/// drops its models and its camera, so hidden panels hold no models.
/// A player copy plays the player's current stand clip; mounts, wings and magic weapons are built as their modules
/// build them, a placeholder waiting for missing resources on a partial install.
/// </summary>
public class TovrinUIAvatar : Component
{
    private const float BaseHeight = -2000f;
    private const float SlotHeight = 500f;
    private const int DefaultTextureSize = 600;
    private const string RenderTextureChild = "RenderTexture";
    private const string AvatarRootName = "AvatarRoot";

    private List<string>? m_WingMissing;

    /// <summary>Called each time the shown main model has finished loading.</summary>
    public delegate void OnLoadActorComplete();

    public enum EAvatarRenderType
    {
        UseRenderTexture = 0,
        UseMultiRenderTex = 1,
    }

    // Set by the widget's template.
    public ECameraType m_CameraType = ECameraType.Orthographic;
    public EAvatarRenderType m_RenderAvatarType = EAvatarRenderType.UseRenderTexture;
    public bool m_CanRotate;
    public string m_Layer = "Avatar";
    public ERenderTargetType m_RenderTargetType = ERenderTargetType.EFullRenderTarget;

    [NotCloned]
    private OnLoadActorComplete? onLoadActorComplete;
    [NotCloned]
    private int m_AvatarIndex = -1;
    [NotCloned]
    private ActorInstance? m_ActorInstance;
    [NotCloned]
    private ActorInstance? m_WingInstance;
    private readonly List<int> m_StaticEffectList = [];
    [NotCloned]
    private Avatar? m_MainAvatar;
    [NotCloned]
    private RawImage? m_RenderRawImage;
    [NotCloned]
    private Vector3 m_RenderTexOriginalLocalPos;
    [NotCloned]
    private bool m_StaRotate;
    [NotCloned]
    private float m_StartTime;
    [NotCloned]
    private float m_EndTime;
    [NotCloned]
    private string m_PlayAnim = "";
    [NotCloned]
    private Vector3 m_From;
    [NotCloned]
    private Vector3 m_To;
    [NotCloned]
    private Quaternion m_Quaternion = Quaternion.Identity;
    [NotCloned]
    private long m_uMiniResRegisterID = -1;

    /// <summary>The shown model; none while the view is empty.</summary>
    public ActorInstance? actorInstance => m_ActorInstance;

    public ActorInstance? wingInstance => m_WingInstance;

    public int avatarIndex => m_AvatarIndex;

    public Avatar mainAvatar => m_MainAvatar ??= new Avatar();

    public RawImage? renderRawImage => m_RenderRawImage;

    /// <summary>The animation waiting for the model to load; empty when none.</summary>
    public string pendingAnim => m_PlayAnim;

    private int layer => Layers.NameToLayer(string.IsNullOrEmpty(m_Layer) ? "Avatar" : m_Layer);

    /// <summary>A copy of the local player in its current look; the view stays empty without a local player.</summary>
    public void ShowAvatarByUser(OnLoadActorComplete? callback)
    {
        RemoveEntity();
        onLoadActorComplete = callback;
        if (EntityManager.GetInstance().userEntity is not { } user || user.GetCloneEntityInstance(layer, true, true) is not { } model)
        {
            return;
        }

        Place(model, user.avatarID);
        AddStaticFxList(UserWeaponEffects(user));
        PlayAnim(CurStand(user));
    }

    /// <summary>The runtime ids of the static effects on the shown model (the player's weapon effects).</summary>
    public IReadOnlyList<int> staticEffects => m_StaticEffectList;

    /// <summary>Starts each effect on the shown model, on the avatar layer, and keeps its runtime id.</summary>
    public void AddStaticFxList(IReadOnlyList<int>? fxList)
    {
        if (m_ActorInstance is not { } model || fxList is null)
        {
            return;
        }

        foreach (var id in fxList)
        {
            m_StaticEffectList.Add(AttachedFxManager.GetInstance().AddFxByEffectID4Actor(id, model, EFxType.EFx_UI, 0f, LayerUtils.AvatarLayer));
        }
    }

    /// <summary>
    /// The player's weapon effects the copy lacks: the copy is built untransformed with its weapon's plain effects, so
    /// only what the transformed list adds is started again (each effect once, not twice over itself).
    /// </summary>
    internal static int[]? UserWeaponEffects(PlayerEntity user)
    {
        if (user.wqEffectList is not { Length: > 0 } effects)
        {
            return null;
        }

        var plain = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgShenbing>(user.GodWeaponId)?.client?.fx_list;
        return plain is null or { Length: 0 } ? effects : [.. effects.Where(id => !plain.Contains(id))];
    }

    /// <summary>The local player's occupation with another divine weapon and fashion; nothing at all without a local player.</summary>
    public void ShowAvatarByUser(int shenbing_id, PBRoleFashionShow? fashion, OnLoadActorComplete? callBack, int avatar_id)
    {
        if (EntityManager.GetInstance().userEntity is not { } user)
        {
            return;
        }

        ShowAvatarByInfo(shenbing_id, (EOccupationType)user.Occupation, fashion, callBack, avatar_id);
        PlayAnim(CurStand(user));
    }

    public void ShowFashionAvatar(int shenbing_id, int weapon_id, int dress_id, int avatar_id) =>
        ShowAvatarByUser(shenbing_id, Fashions(weapon_id, dress_id), null, avatar_id);

    /// <summary>A player look of an occupation; the style is the caller's to animate.</summary>
    public void ShowPlayerAvatar(int weapon_id, int dress_id, int shenbingId, EOccupationType occ, EStyleType style)
    {
        ShowAvatarByInfo(shenbingId, occ, Fashions(weapon_id, dress_id), null, 0);
    }

    /// <summary>The local player holding another divine weapon; nothing at all without a local player.</summary>
    public void ShowUserAvatarWithWeaponId(int weaponId)
    {
        if (EntityManager.GetInstance().userEntity is not { } user)
        {
            return;
        }

        ShowAvatarByInfo(weaponId, (EOccupationType)user.Occupation, user.playerFashionShow, null, 0);
        PlayAnim(CurStand(user));
    }

    /// <summary>An NPC, with its own effect set when asked, playing "stand".</summary>
    public void ShowAvatarByNpcID(int sheetID, bool attachFx, OnLoadActorComplete? callBack)
    {
        RemoveEntity();
        onLoadActorComplete = callBack;
        if (BuildNpc(sheetID) is not (var model, var art))
        {
            return;
        }

        if (attachFx)
        {
            AttachedFxManager.GetInstance().AddFxByAnimationID4ActorByID(art.attach_fx_id, model, EFxType.EFx_UI, 0f, layer, false);
        }

        Place(model, art.avatar_id);
        PlayAnim("stand");
    }

    /// <summary>An NPC with a given effect set and no animation; the completion function stays as it was.</summary>
    public void ShowAvatarByNpcID(int sheetID, int afx)
    {
        RemoveEntity();
        if (BuildNpc(sheetID) is not (var model, var art))
        {
            return;
        }

        AttachedFxManager.GetInstance().AddFxByAnimationID4ActorByID(afx, model, EFxType.EFx_UI, 0f, layer, false);
        Place(model, art.avatar_id);
    }

    /// <summary>A mount with its UI effect set and the set's sound; nothing at all when that mount is already shown.</summary>
    public void ShowAvatarByMountID(int sheetID, OnLoadActorComplete? callback)
    {
        if (m_ActorInstance != null && m_ActorInstance.entityID == sheetID)
        {
            return;
        }

        ShowMount(sheetID, callback, fsm: false);
    }

    public void ShowMountAvatarEx(int sheetID, OnLoadActorComplete? callback) => ShowMount(sheetID, callback, fsm: true);

    /// <summary>Wings that fade in and play "stand" once loaded.</summary>
    public void ShowAvatarByWingID(int sheetID) => ShowWing(sheetID, () =>
    {
        m_ActorInstance?.PlayAlphaEffect(1f);
        m_ActorInstance?.PlayAnimation("stand", 0f, 1f, false, 0f);
    });

    public void ShowWingAvatarEx(int sheetID, OnLoadActorComplete? callback) => ShowWing(sheetID, callback);

    public void ShowAvatarByMagicWeaponID(int sheetID, OnLoadActorComplete? callback) => ShowFabaoAvatarEx(sheetID, callback);

    public void ShowFabaoAvatarEx(int sheetID, OnLoadActorComplete? callback)
    {
        ResetModel(callback);
        var row = Sheet<CfgFabaoSheet>(sheetID);
        if (row?.client_info is not { } info
            || Built(MagicWeaponModule.CreateInstance(ref row, EActorPriorityType.EActorPriority_Story, false, EMiniCheckResType.EMiniCheckRes_NoReplace, out var missing), sheetID) is not { } model)
        {
            return;
        }

        CheckNeedMiniResUpdate(missing, sheetID);

        AttachedFxManager.GetInstance().AddFxByAnimationID4ActorByID(info.ui_afx_id, model, EFxType.EFx_UI, 0f, layer, false);
        Place(model, info.avatar_id);
    }

    public void ShowAvatarByPetID(int sheetID, OnLoadActorComplete? callback) => ShowPetAvatarEx(sheetID, callback);

    public void ShowPetAvatarEx(int sheetID, OnLoadActorComplete? callback)
    {
        ResetModel(callback);
        var row = Sheet<CfgPetSheet>(sheetID);
        if (row?.pet_client is not { } info || Built(PetEntity.CreateInstance(row, EActorPriorityType.EActorPriority_Story, layer), sheetID) is not { } model)
        {
            return;
        }

        model.SetScale(info.scale);
        Place(model, info.avatar_id);
    }

    /// <summary>What a divine weapon by id should show is open: it shows nothing and keeps the current model.</summary>
    public void ShowGodWeaponAvatarById(int weaponId, int occu)
    {
    }

    /// <summary>A divine weapon held by a player model; the caller sets the render up (<see cref="SetAvatarProperty"/>).</summary>
    public void ShowShenbingAvatarEx(int sheetID, int occu, OnLoadActorComplete? callback)
    {
        ResetModel(callback);
        if (Sheet<CfgShenbing>(sheetID) is not { client: not null } weapon)
        {
            return;
        }

        var occupation = ShenbingAttachManager.GetInstance().GetPlayerOccByWeapon(occu, weapon.occu);
        var options = new PlayerInstanceUtils.PlayerInstanceOtherData
        {
            priorityType = EActorPriorityType.EActorPriority_Story,
            is_ui_weapon = true,
            layer = layer,
            in_ui = true,
        };
        var missing = new List<string>();
        if (Built(PlayerInstanceUtils.CreateInstance(sheetID, occupation, null, options, missing), sheetID) is not { } model)
        {
            return;
        }

        CheckNeedMiniResUpdate(missing, sheetID);
        model.SetAvatar(true);
        SetActorInstance();
        model.AddLoadedCallback(LoadedCallback);
    }

    /// <summary>A player look with wings hung on it; the wings wait for the wing module's models.</summary>
    public void ShowPlayerAvatarEx(EOccupationType occ, int shenbing_id, int fashion_id, int wing_id, OnLoadActorComplete? callBack)
    {
        RemoveEntity();
        RemoveExtraInstance();
        m_Quaternion = Quaternion.Identity;
        var options = new PlayerInstanceUtils.PlayerInstanceOtherData { priorityType = EActorPriorityType.EActorPriority_Story, layer = layer, avatar = true };
        var missing = new List<string>();
        var model = PlayerInstanceUtils.CreateInstance(shenbing_id, (int)occ, Fashions(fashion_id, 0)?.show_data, options, missing);
        if (model == null)
        {
            return;
        }

        m_ActorInstance = model;
        var wingRow = Sheet<CfgWingSheet>(wing_id);
        if (wingRow?.client_info is not null && BuildWings(ref wingRow, missing) is { } wings && wingRow?.client_info is { } wingInfo)
        {
            m_WingInstance = wings;
            wings.entityID = wing_id;
            // Hung at the row's bone by the wings' own anchor, the offset taken in world space.
            model.AttachActorInstance(wings, wingInfo.wing_stickbone ?? "", Utils.Str2Vec3(wingInfo.stick_offset), wingInfo.wing_anchors ?? "", false, false);
            wings.SetAvatar(true);
            wings.AddLoadedCallback(_ => wings.PlayAlphaEffect(1f));
        }

        MiniClientManager.GetInstance().RaiseResPriority(missing);
        SetActorInstance();
        var template = PlayerConfigManager.GetInstance().GetCfgPlayerTemplate((int)occ);
        if (template != null)
        {
            SetAvatarProperty(template.avatar_id);
        }

        onLoadActorComplete = callBack;
        model.AddLoadedCallback(LoadedCallback);
    }

    /// <summary>Sets the renderer up for the shown model from an avatar sheet row and shows its texture.</summary>
    public void SetAvatarProperty(int avatarID)
    {
        var offset = 0f;
        if (m_ActorInstance != null)
        {
            var row = Sheet<CfgAvatarInfo>(avatarID);
            var (width, height) = TextureSize();
            mainAvatar.InitAvatar(m_ActorInstance.Owner, layer, m_CameraType, m_RenderTargetType, AvatarRoot(), row, width, height, Owner, m_AvatarIndex);
            offset = row?.renderOffsetX ?? 0f;
        }

        if (m_RenderRawImage != null)
        {
            m_RenderRawImage.Texture = mainAvatar.GetAvatarTexture();
            m_RenderRawImage.Transform.LocalPosition = m_RenderTexOriginalLocalPos + new Vector3(offset, 0f, 0f);
        }
    }

    /// <summary>The camera type by name ("Perspective", "Orthographic"), used from the next render set-up; another name is logged and ignored.</summary>
    public void SetCameraType(string? cameraTypeStr)
    {
        if (Enum.TryParse<ECameraType>(cameraTypeStr, ignoreCase: false, out var type) && Enum.IsDefined(type) && !char.IsDigit(cameraTypeStr![0]))
        {
            m_CameraType = type;
            return;
        }

        Log.Info("SetCameraType: no camera type " + (cameraTypeStr ?? "nil"));
    }

    /// <summary>Plays an animation on the model; one the model does not take yet waits for it to load.</summary>
    public bool PlayAnim(string? animName)
    {
        if (m_ActorInstance == null)
        {
            return false;
        }

        if (m_ActorInstance.PlayAnimation(animName ?? "", 0f, 1f, false, 0f))
        {
            return true;
        }

        m_PlayAnim = animName ?? "";
        return false;
    }

    public void ShowAnim(int aniId)
    {
        if (m_ActorInstance != null && aniId > 0)
        {
            m_ActorInstance.InitSimpleAniFsm(aniId);
        }
    }

    public void ClearSimpleAniFsm() => m_ActorInstance?.ClearSimpleAniFsm();

    public void ShowDongbuAnim(int animFsmID, string? animName)
    {
        if (m_ActorInstance != null && animFsmID > 0)
        {
            m_ActorInstance.InitDongbuSimpleAniFsm(animFsmID, animName ?? "");
        }
    }

    public void SetAniFsm(int fsmID, int wingFsmID)
    {
        if (fsmID > 0)
        {
            m_ActorInstance?.InitSimpleAniFsm(fsmID);
        }

        if (wingFsmID > 0)
        {
            m_WingInstance?.InitSimpleAniFsm(wingFsmID);
        }
    }

    /// <summary>Allows or forbids turning by drag; a view that was not turnable when created never takes drags.</summary>
    public void SetRotate(bool value) => m_CanRotate = value;

    public void AddAfxID(int afxID)
    {
        if (afxID != 0)
        {
            AttachedFxManager.GetInstance().AddFxByAnimationID4ActorByID(afxID, m_ActorInstance, EFxType.EFx_UI, 0f, LayerUtils.AvatarLayer, true);
        }
    }

    /// <summary>Turns the model to a yaw over <paramref name="time"/> unscaled seconds.</summary>
    public void SetAvatarRotate(float angle, float time) => BeginTurn(new Vector3(0f, angle, 0f), time);

    public void ResetAvatarRotate(float time) => BeginTurn(Vector3.Zero, time);

    /// <summary>Removes the shown model and its partial-install wait; the completion function stays.</summary>
    public void RemoveEntity()
    {
        if (m_ActorInstance == null)
        {
            return;
        }

        ActorManager.GetInstance().RemoveActorInstance(m_ActorInstance);
        m_ActorInstance = null;
        // The model's removal took its effects with it.
        m_StaticEffectList.Clear();
        m_PlayAnim = "";
        if (m_uMiniResRegisterID != -1)
        {
            MiniClientManager.GetInstance().UnRegisterResUpdateDel(m_uMiniResRegisterID);
            m_uMiniResRegisterID = -1;
        }
    }

    public void RemoveExtraInstance()
    {
        if (m_WingInstance != null)
        {
            ActorManager.GetInstance().RemoveActorInstance(m_WingInstance);
            m_WingInstance = null;
        }
    }

    /// <summary>A turn by a drag step: the horizontal movement in pixels, as degrees the other way about the vertical axis.</summary>
    internal void OnDrag(Vector2 delta)
    {
        if (m_ActorInstance is not { } model || !m_CanRotate)
        {
            return;
        }

        var t = model.Transform;
        t.LocalRotation = Quaternion.Normalize(t.LocalRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -delta.X * MathF.PI / 180f));
        m_Quaternion = t.LocalRotation;
        m_StaRotate = false;
    }

    protected override void Awake()
    {
        if (Transform.Find(RenderTextureChild)?.Owner is not { } child)
        {
            return;
        }

        m_RenderRawImage = child.GetComponent<RawImage>() ?? child.AddComponent<RawImage>();
        m_RenderTexOriginalLocalPos = m_RenderRawImage.Transform.LocalPosition;
        if (m_CanRotate)
        {
            EventTriggerListener.Get(child).onDrag = (_, delta) => OnDrag(delta);
        }
    }

    protected override void OnEnable()
    {
        if (GameFlags.is_playing)
        {
            m_AvatarIndex = AvatarManager.GetInstance().GetAvatarIndex();
        }
    }

    protected override void OnDisable()
    {
        if (!GameFlags.is_playing)
        {
            return;
        }

        AvatarManager.GetInstance().RemoveAvatarIndex(m_AvatarIndex);
        m_AvatarIndex = -1;
        Drop();
    }

    protected override void OnDestroy()
    {
        if (GameFlags.is_playing)
        {
            Drop();
        }
    }

    protected override void Update()
    {
        if (!m_StaRotate)
        {
            return;
        }

        var now = Time.UnscaledTime;
        if (m_ActorInstance is not { } model || now >= m_EndTime)
        {
            m_StaRotate = false;
            return;
        }

        var fraction = (now - m_StartTime) / (m_EndTime - m_StartTime);
        var euler = Vector3.Lerp(m_From, m_To, fraction);
        model.Transform.LocalEulerAngles = euler;
        m_Quaternion = model.Transform.LocalRotation;
    }

    private static T? Sheet<T>(int id)
        where T : class => SheetCfgManager.GetInstance().GetSheetConfigByID<T>(id);

    // A fashion record of the non-zero ids given.
    private static PBRoleFashionShow Fashions(int first, int second)
    {
        var show = new PBRoleFashionShow();
        foreach (var id in (ReadOnlySpan<int>)[first, second])
        {
            if (id != 0)
            {
                show.show_data.Add(new PBFashionShowData { id = id });
            }
        }

        return show;
    }

    // The transform the avatar cameras and lights hang under: found by name on each use, made when missing.
    private static Transform AvatarRoot()
    {
        if (SceneObject.Find(AvatarRootName) is { } root)
        {
            return root.Transform;
        }

        var made = new SceneObject(AvatarRootName);
        SceneObject.MarkPersistent(made);
        return made.Transform;
    }

    // A player look: avatar row from the argument, else from the occupation's template.
    private void ShowAvatarByInfo(int weaponID, EOccupationType occ, PBRoleFashionShow? roleFashion, OnLoadActorComplete? callBack, int avatar_id)
    {
        RemoveEntity();
        onLoadActorComplete = callBack;
        if (roleFashion == null)
        {
            return;
        }

        var options = new PlayerInstanceUtils.PlayerInstanceOtherData { priorityType = EActorPriorityType.EActorPriority_Story, layer = layer, avatar = true };
        var missing = new List<string>();
        if (PlayerInstanceUtils.CreateInstance(weaponID, (int)occ, roleFashion.show_data, options, missing) is not { } model)
        {
            return;
        }

        MiniClientManager.GetInstance().RaiseResPriority(missing);
        if (avatar_id == 0 && PlayerConfigManager.GetInstance().GetCfgPlayerTemplate((int)occ) is { } template)
        {
            avatar_id = m_RenderAvatarType == EAvatarRenderType.UseMultiRenderTex ? template.multi_avatar_id : template.avatar_id;
        }

        Place(model, avatar_id);
    }

    private (ActorInstance Model, CfgCreatureArtSheet Art)? BuildNpc(int sheetID)
    {
        var creature = Sheet<CfgCreatureSheet>(sheetID);
        if (creature?.client_info is not { } info || Sheet<CfgCreatureArtSheet>(info.art_id) is not { } art)
        {
            return null;
        }

        List<string>? missing = [];
        var model = NPCEntity.CreateInstance(creature, false, EActorPriorityType.EActorPriority_Story, EMiniCheckResType.EMiniCheckRes_NoReplace,
            ref missing, EEntityType.NPC, "");
        if (Built(model, sheetID) is not { } built)
        {
            return null;
        }

        CheckNeedMiniResUpdate(missing, sheetID);
        built.SetAvatar(true);
        built.SetScale(art.scale);
        return (built, art);
    }

    private void ShowMount(int sheetID, OnLoadActorComplete? callback, bool fsm)
    {
        ResetModel(callback);
        var row = Sheet<CfgMountSheet>(sheetID);
        if (row?.client_info is not { } info
            || Built(MountModule.CreateInstance(ref row, true, EMiniCheckResType.EMiniCheckRes_NoReplace, out var missing, EActorPriorityType.EActorPriority_Story, string.Empty),
                sheetID) is not { } model)
        {
            return;
        }

        CheckNeedMiniResUpdate(missing, sheetID);
        AttachedFxManager.GetInstance().AddFxByAnimationID4ActorByID(info.attach_ui_fx_id, model, EFxType.EFx_UI, 0f, layer, false);
        if (fsm && info.ui_simplefsm_id > 0)
        {
            model.InitSimpleAniFsm(info.ui_simplefsm_id);
        }

        Place(model, info.avatar_id);

        // The mount greets the viewer with the sound its UI effect set names.
        if (Sheet<ConfAnimationFxSet>(info.attach_ui_fx_id) is { show_audio_id: > 0 } set)
        {
            SoundManager.GetInstance().PlaySound(set.show_audio_id, true, null);
        }
    }

    private void ShowWing(int sheetID, OnLoadActorComplete? callback)
    {
        ResetModel(callback);
        var row = Sheet<CfgWingSheet>(sheetID);
        if (row?.client_info is not { } info || Built(BuildWings(ref row, null), sheetID) is not { } model)
        {
            return;
        }

        CheckNeedMiniResUpdate(m_WingMissing, sheetID);
        Place(model, info.avatar_id);
    }

    // Wings as the wing module builds them for a view; their missing resources go to the given list (else to the
    // view's own list of the last wings).
    private CharacterInstance? BuildWings(ref CfgWingSheet? row, List<string>? missing)
    {
        m_WingMissing = missing;
        return WingModule.CreateInstance(ref row, EActorPriorityType.EActorPriority_Story, EMiniCheckResType.EMiniCheckRes_NoReplace, ref m_WingMissing, null,
            LayerUtils.AvatarLayer, EFxType.EFx_UserChibang, string.Empty);
    }

    // The player's stand clip, "stand" when its state machine names none.
    private static string CurStand(PlayerEntity user) => user.GetCurStand() is { Length: > 0 } stand ? stand : "stand";

    // The start of every show that resets the remembered turn.
    private void ResetModel(OnLoadActorComplete? callback)
    {
        RemoveEntity();
        m_Quaternion = Quaternion.Identity;
        onLoadActorComplete = callback;
    }

    // A model a factory built becomes the shown one, marked with its sheet id; none stays none.
    private ActorInstance? Built(ActorInstance? model, int sheetID)
    {
        if (model == null)
        {
            return null;
        }

        model.entityID = sheetID;
        m_ActorInstance = model;
        return model;
    }

    // The common end of a show: place the model, set its render up and wait for it to load.
    private void Place(ActorInstance model, int avatarID)
    {
        m_ActorInstance = model;
        SetActorInstance();
        SetAvatarProperty(avatarID);
        model.AddLoadedCallback(LoadedCallback);
    }

    private void SetActorInstance()
    {
        if (m_ActorInstance is not { } model)
        {
            return;
        }

        model.SetControllerBound(new Vector3(0f, 1f, 0f), 0.5f, 2f, 0f);
        model.Transform.Position = new Vector3(0f, BaseHeight - (SlotHeight * m_AvatarIndex), 0f);
    }

    private (int Width, int Height) TextureSize()
    {
        if (SettingMgr.GetInstance().avatarSetting is not { } setting)
        {
            return (DefaultTextureSize, DefaultTextureSize);
        }

        var (width, height) = m_RenderAvatarType == EAvatarRenderType.UseMultiRenderTex
            ? (setting.multi_renderTexture_width, setting.multi_renderTexture_height)
            : (setting.renderTexture_width, setting.renderTexture_height);

        // A setting outside what a render texture can be falls back to the default size.
        return width is > 0 and <= RenderTexture.MaxSize && height is > 0 and <= RenderTexture.MaxSize ? (width, height) : (DefaultTextureSize, DefaultTextureSize);
    }

    private void LoadedCallback(bool success)
    {
        if (m_ActorInstance is not { } model)
        {
            return;
        }

        ObjectCommonUtils.SetObjLayer(model.Owner, layer, true);
        if (m_PlayAnim.Length > 0)
        {
            model.PlayAnimation(m_PlayAnim, 0f, 1f, false, 0f);
            m_PlayAnim = "";
        }

        onLoadActorComplete?.Invoke();
        model.Transform.LocalRotation = m_Quaternion;
    }

    // Raises the download priority of a model's missing resources and waits for them, to show the real model.
    private void CheckNeedMiniResUpdate(List<string>? miniResList, int sheetID)
    {
        var mini = MiniClientManager.GetInstance();
        if (!mini.isMiniClient)
        {
            return;
        }

        if (m_uMiniResRegisterID != -1)
        {
            mini.UnRegisterResUpdateDel(m_uMiniResRegisterID);
            m_uMiniResRegisterID = -1;
        }

        if (miniResList is not { Count: > 0 })
        {
            return;
        }

        mini.RaiseResPriority(miniResList);
        m_uMiniResRegisterID = mini.RegisterResUpdateDel(miniResList, OnMiniResUpdateComplete, [sheetID]);
    }

    private void OnMiniResUpdateComplete(bool isSuccess, object?[]? args)
    {
        m_uMiniResRegisterID = -1;
        var id = args is [int sheetID, ..] ? sheetID : 0;
        if (isSuccess && m_ActorInstance is { } model && model.entityID == id)
        {
            model.ChangeShowState(false);
        }
    }

    private void BeginTurn(Vector3 to, float time)
    {
        if (m_ActorInstance is not { } model || !m_CanRotate)
        {
            return;
        }

        m_From = model.Transform.LocalEulerAngles;
        m_To = to;
        m_StartTime = Time.UnscaledTime;
        m_EndTime = m_StartTime + time;
        m_StaRotate = true;
    }

    private void Drop()
    {
        RemoveEntity();
        RemoveExtraInstance();
        mainAvatar.ReleaseAvatar(Owner);
    }
}
