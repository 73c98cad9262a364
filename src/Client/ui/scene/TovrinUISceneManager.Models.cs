/*
 * Turns show requests into a 3D model on the active UI backdrop. A Show method with a look to
 * record writes its fields and calls CreateModel, which clears the old model, picks a builder by
 * m_CurEntityEnum and sets the backdrop's position from the bool the builder returns. Builders
 * read their input from the shared m_ fields, which persist between requests until overwritten or
 * reset by ClearBaseData. Animation, effect and load callbacks reach the model through
 * FindCurrent, which looks up the active scene afresh, so they act on whatever backdrop is active
 * at that moment.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// The model side of the backdrops: the scripts state what the current backdrop shows (a kind and an id, or a
/// player look), the request is recorded and the backdrop's model rebuilt by the kind's builder, which places
/// mount and camera from the camera sheet. Each request overwrites only its own fields.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's field names.")]
public partial class TovrinUISceneManager
{
    /// <summary>Camera row of the player models.</summary>
    public const int PlayerCameraRow = 1;

    /// <summary>Camera row of the slot models of a multi-model backdrop.</summary>
    public const int SlotCameraRow = 5000;

    /// <summary>The fashion model's entity id.</summary>
    public const int FashionEntityId = 255;

    /// <summary>
    /// CreateModel moves the whole backdrop here when nothing is requested or when the builder
    /// returns true.
    /// </summary>
    private static readonly Vector3 s_ParkedPosition = new(0f, 0f, -20f);
    /// <summary>
    /// Centre, radius and height of the turn bounds for the user and player models, and for a pet
    /// whose record has no control_info.
    /// </summary>
    private static readonly Vector3 s_DefaultBoundCenter = new(0f, 1.2f, 0f);
    private const float DefaultBoundRadius = 1.4f;
    private const float DefaultBoundHeight = 2.4f;

    /// <summary>
    /// Callers pass these as plain ints that are cast without a check, so the numbers must stay as
    /// they are. A number outside the list, or a kind with no arm in CreateModel's switch such as
    /// NPC or Sole, clears the old model and builds nothing.
    /// </summary>
    public enum ModleEntityType
    {
        Invalid = -1,
        User = 0,
        NPC = 1,
        Pet = 3,
        MagicWeapon = 4,
        Wing = 5,
        Sole = 6,
        Mount = 7,
        SubMagicWeapon = 8,
        SubWing = 9,
        SubSole = 10,
        Huoyuedu = 11,
        Fashion = 12,
        UnrealPet = 13,
        UnrealMount = 14,
        GodWeapon = 15,
        Jianpo = 16,
        GodWeaponShow = 17,
        GodWeaponChange = 18,
        Multiple = 19,
        Marry = 20,
        Player = 21,
        Escort = 22,
        PlayerWithWing = 23,
        Wardrobe = 24,
        Unknown = 25,
    }

    private ModleEntityType m_CurEntityEnum = ModleEntityType.Invalid;
    /// <summary>
    /// Sheet id whose table depends on the kind: a wing, pet, mount or weapon record, for example.
    /// PlayerWithWing keeps its wing id here, and ShowFashionModel leaves the value alone.
    /// </summary>
    private int m_CurEntityId;
    /// <summary>
    /// Creature id for the Escort builder, held apart from m_CurEntityId; 0 means there is nothing
    /// to build.
    /// </summary>
    private int m_CurCreatureID;
    private int m_CurAttachFxId;
    /// <summary>
    /// Weapon id that Show3DModel and ShowGodWeaponModel compare with a new request to skip a
    /// rebuild. CreateWeaponInstance sets it to -1 until its model exists, and the fashion request
    /// and builder write it too.
    /// </summary>
    private int m_WeaponId = -1;
    private int m_DressId;
    /// <summary>
    /// Duration as requested; the divine-weapon show copies it to showTime only once its model has
    /// been built.
    /// </summary>
    private float m_GodWeaponShowTime;
    private float showTime;
    private string m_Effect = "";
    private bool m_EffectStatue = true;
    /// <summary>
    /// Passed to SetWeaponGray after a weapon model has loaded successfully.
    /// </summary>
    private float m_Gary;
    /// <summary>
    /// Chosen by CreateWeaponInstance and read again by the load callback and InstanceAnim, so it
    /// must still hold the right name when those run.
    /// </summary>
    private string m_AnimStr = "stand";
    /// <summary>
    /// Weapon and style shared by the slot, marriage partner and player looks; each of those
    /// requests overwrites them for the others.
    /// </summary>
    private int m_OffWeaponId = -1;
    private int m_OffStyle = -1;
    /// <summary>
    /// Slot of a multi-model backdrop. A negative value makes CreateModel clear the whole backdrop,
    /// while 0 or more clears that slot alone.
    /// </summary>
    private int m_OffIndex = -1;
    /// <summary>
    /// Goes into FashionList as a fashion id next to the dress, so it is an id in use and not a
    /// category; 0 or less adds nothing.
    /// </summary>
    private int m_WeaponType = -1;
    /// <summary>
    /// Picks the marriage partner: 0 builds the creature m_MarryNpcId, any other value builds a
    /// player look.
    /// </summary>
    private int m_MarryType;
    private int m_MarryNpcId;
    private bool m_CanRotate;
    /// <summary>
    /// Passed to GetCameraParams for the user, fashion and player models; the other builders pass
    /// 0.
    /// </summary>
    private int m_occupation;

    public ModleEntityType curEntityEnum => m_CurEntityEnum;

    public int curEntityId => m_CurEntityId;

    public int curAttachFxId => m_CurAttachFxId;

    public int occupation => m_occupation;

    public int weaponId => m_WeaponId;

    public int offIndex => m_OffIndex;

    public float revealTime => showTime;

    public string animStr => m_AnimStr;

    /// <summary>
    /// Looked up from m_layer on each read, so a change of m_layer applies to the next model
    /// without further work.
    /// </summary>
    private int SceneLayer => Layers.NameToLayer(m_layer);

    /// <summary>Shows a model kind; unless forced, the same kind, id and effect as now does nothing.</summary>
    public void Show3DModel(int entityEnum, int entityId, int attachFxId, bool isForce, int occupation)
    {
        var kind = (ModleEntityType)entityEnum;
        // The occupation is not compared, so a request that differs only in occupation is dropped
        // here, unrecorded, unless it is forced.
        if (!isForce && kind == m_CurEntityEnum && entityId == m_CurEntityId && attachFxId == m_CurAttachFxId)
        {
            return;
        }

        m_CurEntityEnum = kind;
        m_CurEntityId = entityId;
        m_CurAttachFxId = attachFxId;
        m_occupation = occupation;
        // This check holds even for a forced call: the fields are recorded, but a divine weapon
        // whose id is already in m_WeaponId is not built again. After ClearActorInstance the id is
        // 0, so the same weapon can be rebuilt.
        if (kind == ModleEntityType.GodWeapon && entityId == m_WeaponId)
        {
            return;
        }

        CreateModel();
    }

    /// <summary>
    /// A weaponId of 0 or less is allowed and makes the builder use the user's own divine weapon.
    /// </summary>
    public void ShowFashionModel(int weaponId, int dressId, int occupation)
    {
        m_WeaponId = weaponId;
        m_DressId = dressId;
        m_CurEntityEnum = ModleEntityType.Fashion;
        m_occupation = occupation;
        CreateModel();
    }

    /// <summary>
    /// The sheet id goes to m_CurCreatureID, which the Escort builder reads. With another kind, the
    /// builder works from m_CurEntityId or its own fields, which this call leaves as they were.
    /// </summary>
    public void ShowCreatureModel(int index, int sheetID, int modleEntityType)
    {
        m_OffIndex = index;
        m_CurCreatureID = sheetID;
        m_CurEntityEnum = (ModleEntityType)modleEntityType;
        CreateModel();
    }

    public void ShowGodWeaponModel(int weaponId, float showtime, string? effect, bool statue)
    {
        m_CurEntityEnum = statue ? ModleEntityType.GodWeaponShow : ModleEntityType.GodWeaponChange;
        m_CurEntityId = weaponId;
        m_GodWeaponShowTime = showtime;
        m_Effect = effect ?? "";
        m_EffectStatue = statue;
        // Effect, duration and kind are recorded either way, but the builder that applies them
        // runs only for a weapon id other than m_WeaponId.
        if (weaponId != m_WeaponId)
        {
            CreateModel();
        }
    }

    /// <summary>
    /// Fills one slot per call. CreateModel clears the slot at index first, so filling slot 0 and
    /// then slot 1 leaves both models standing.
    /// </summary>
    public void ShowMultipModel(int weaponId, int style, int dressId, int weaponType, int index)
    {
        (m_OffWeaponId, m_OffStyle, m_OffIndex, m_WeaponType, m_DressId) = (weaponId, style, index, weaponType, dressId);
        m_CurEntityEnum = ModleEntityType.Multiple;
        CreateModel();
    }

    /// <summary>
    /// Both partner descriptions are stored, but the builder uses just one: the player look for a
    /// non-zero marryType, npcId for 0.
    /// </summary>
    public void ShowMarryModel(int marryType, int weaponId, int style, int dressId, int weaponType, int npcId)
    {
        (m_WeaponType, m_MarryType, m_OffWeaponId, m_OffStyle, m_DressId) = (weaponType, marryType, weaponId, style, dressId);
        m_CurEntityEnum = ModleEntityType.Marry;
        m_MarryNpcId = npcId;
        CreateModel();
    }

    public void ShowPlayerModel(int weaponId, int style, int dressId, int weaponType, bool canRotate, int occu)
    {
        RecordPlayerLook(weaponId, style, dressId, weaponType, canRotate, occu, ModleEntityType.Player);
        CreateModel();
    }

    /// <summary>
    /// The wing id is stored after RecordPlayerLook and before CreateModel, because the builder
    /// finds the wing record through m_CurEntityId.
    /// </summary>
    public void ShowPlayerWithWingModel(int weaponId, int style, int dressId, int weaponType, int wingId, bool canRotate, int occu)
    {
        RecordPlayerLook(weaponId, style, dressId, weaponType, canRotate, occu, ModleEntityType.PlayerWithWing);
        m_CurEntityId = wingId;
        CreateModel();
    }

    public void ShowActiveEffect(string? effect) => CurrentBg()?.ShowActiveEffect(effect);

    /// <summary>
    /// Kind, id and effect stay recorded, so an unforced Show3DModel for the same model still
    /// returns early; pass isForce or call CreateModel to bring it back.
    /// </summary>
    public void ClearActorInstance()
    {
        m_WeaponId = 0;
        CurrentBg()?.DestroyEntityObj();
    }

    public void PlayInstanceAnim(string? anim) => CurrentBg()?.PlayInstanceAnim(anim ?? "");

    public void ShowInstanceAnim(int animFsmID) => CurrentBg()?.ShowInstanceAnim(animFsmID);

    public void ClearInstanceSimpleAniFsm() => CurrentBg()?.ClearInstanceSimpleAniFsm();

    public void ShowInstanceDongbuAnim(int animFsmID, string? animName) => CurrentBg()?.ShowInstanceDongbuAnim(animFsmID, animName ?? "");

    /// <summary>
    /// Gives 0 when the active scene has no UISceneBg.
    /// </summary>
    public int PlayAudioByAnimationID(int fxID) => CurrentBg()?.PlayAudioByAnimationID(fxID) ?? 0;

    public void PlayAddFxByAnimationID4ActorByID(int fxID, bool play_audio) => CurrentBg()?.PlayAddFxByAnimationID4ActorByID(fxID, play_audio);

    /// <summary>
    /// The four Multi methods need a UIMultipleSceneBg on the active scene and do nothing without
    /// one.
    /// </summary>
    public void PlayMultiInstanceAnim(int index, string? anim) => CurrentMulti()?.PlayInstanceAnimByIndex(index, anim ?? "");

    public void ShowMultiInstanceAnim(int index, int animFsmID) => CurrentMulti()?.ShowInstanceAnimByIndex(index, animFsmID);

    public void ClearMultiInstanceAnim(int index) => CurrentMulti()?.ClearInstanceSimpleAniFsmByIndex(index);

    public void ShowMultiInstanceDongbuAnim(int index, int animID, string? animName) => CurrentMulti()?.ShowInstanceDongbuAnimByIndex(index, animID, animName ?? "");

    /// <summary>Attaches a sword-soul effect to the model; the record is read before the backdrop is looked up.</summary>
    public void OnlySetJianpoEffect(int id)
    {
        // An id of 0 or one without a record leaves the model's present effect alone. The new
        // effect is not written to m_CurAttachFxId, so a later rebuild attaches the recorded one
        // again.
        if (id == 0 || Sheet<CfgJianpoSheet>(id) is not { } row)
        {
            return;
        }

        CurrentBg()?.OnlySetJianpoEffect(row.fx_id);
    }

    /// <summary>
    /// Finds its backdrop by scene name instead of through FindCurrent, so the multi-model scene
    /// need not be the one m_CurActiveScene refers to.
    /// </summary>
    public void ClearMulPlayerByIndex(string? sceneName, int index) =>
        GetMulPlayerUIScene(sceneName)?.GetComponent<UIMultipleSceneBg>()?.DestroyEntityObjByIndex(index);

    public void ClearMulPlayerEntity(string? sceneName) =>
        GetMulPlayerUIScene(sceneName)?.GetComponent<UIMultipleSceneBg>()?.DestroyEntityObj();

    /// <summary>Resets the model request (the dress, marriage and animation fields stay).</summary>
    public void ClearBaseData()
    {
        m_GodWeaponShowTime = 0f;
        showTime = 0f;
        m_CurEntityEnum = ModleEntityType.Invalid;
        m_CurEntityId = 0;
        m_CurCreatureID = 0;
        m_CurAttachFxId = 0;
        m_EffectStatue = true;
        m_WeaponId = -1;
        m_Gary = 0f;
        m_OffWeaponId = -1;
        m_OffStyle = -1;
        m_OffIndex = -1;
        m_WeaponType = -1;
        m_occupation = 0;
        m_CanRotate = false;
        m_Effect = "";
    }

    /// <summary>Rebuilds the current backdrop's model from the recorded request.</summary>
    public void CreateModel()
    {
        // Without an active scene the request stays recorded, so a later call to CreateModel can
        // still build it.
        if (GetActiveUIScene() is not { } scene)
        {
            return;
        }

        m_CurActiveScene = scene;
        // With no request the backdrop is only moved away; a model already attached to it is not
        // destroyed here.
        if (m_CurEntityEnum == ModleEntityType.Invalid)
        {
            scene.Transform.LocalPosition = s_ParkedPosition;
            return;
        }

        // The old model goes before the new one is made, so a builder that then fails leaves the
        // backdrop, or the slot, empty. m_OffIndex keeps its value after a slot request, which
        // means later requests of any kind also clear by slot until it is reset.
        if (scene.GetComponent<UISceneBase>() is { } bg)
        {
            if (m_OffIndex < 0)
            {
                bg.DestroyEntityObj();
            }
            else
            {
                bg.DestroyEntityObjByIndex(m_OffIndex);
            }
        }

        // The backdrop returns to the origin before the builder runs, and it stays there if the
        // builder answers false.
        scene.Transform.LocalPosition = Vector3.Zero;
        var park = m_CurEntityEnum switch
        {
            ModleEntityType.User => CreateUserEntityAndAttach(scene),
            ModleEntityType.Wing or ModleEntityType.SubWing => CreateWingEntityAndAttach(scene),
            ModleEntityType.Huoyuedu => CreateHuoyueduEntityAndAttach(scene),
            ModleEntityType.Jianpo => CreateJianpoEntityAndAttach(scene),
            ModleEntityType.MagicWeapon or ModleEntityType.SubMagicWeapon => CreateMagicWeaponAndAttach(scene),
            ModleEntityType.Fashion => CreateFashionAddAttach(scene),
            ModleEntityType.Pet or ModleEntityType.UnrealPet => CreatePetEntityAndAttach(scene),
            ModleEntityType.Mount or ModleEntityType.UnrealMount => CreateMountEntityAndAttach(scene),
            ModleEntityType.GodWeapon => CreateGodWeaponEntityAndAttach(scene),
            ModleEntityType.GodWeaponShow or ModleEntityType.GodWeaponChange => CreateGodWeaponShowEntityAndAttach(scene),
            ModleEntityType.Multiple => CreateMultipleShowEntityAndAttach(scene),
            ModleEntityType.Marry => CreateMarryShowEntityAndAttach(scene),
            ModleEntityType.Player => CreatePlayerShowEntityAndAttach(scene),
            ModleEntityType.Escort => CreateNpcEntityAndAttach(scene),
            ModleEntityType.PlayerWithWing => CreatePlayerEntityAndAttachWithWing(scene),
            _ => false,
        };
        // A finished build answers true as well: a pet that was built ends at z -20, while a pet
        // without a record leaves the backdrop at z 0.
        if (park)
        {
            scene.Transform.LocalPosition = s_ParkedPosition;
        }
    }

    /// <summary>A model's own transform back to rest under its mount.</summary>
    public static void SetInstancePos(ActorInstance? actor)
    {
        if (actor == null || !actor.IsAlive())
        {
            return;
        }

        actor.Transform.LocalPosition = Vector3.Zero;
        actor.Transform.LocalRotation = Quaternion.Identity;
        actor.Transform.LocalScale = Vector3.One;
    }

    /// <summary>A player-model factory for divine-weapon shows; it also decides the weapon's animation.</summary>
    public CharacterInstance? CreateWeaponInstance(int weaponId, int style, List<PBFashionShowData>? roleFashionShow, CfgShenbing? shenbing,
        out List<string> miniResList, bool lock_status, bool show_status)
    {
        // Cleared first so that a failed build leaves -1, and the next request for the same weapon
        // is not taken for one already shown.
        m_WeaponId = -1;
        miniResList = [];
        var options = new PlayerInstanceUtils.PlayerInstanceOtherData
        {
            priorityType = EActorPriorityType.EActorPriority_Story,
            is_ui_weapon = true,
            layer = SceneLayer,
            in_ui = true,
        };
        if (PlayerInstanceUtils.CreateInstance(weaponId, style, roleFashionShow, options, miniResList) is not { } model)
        {
            return null;
        }

        m_WeaponId = weaponId;
        // With show_status false the name is the idle animation for style and weapon. With it
        // true, the first ui_anim entry is used, but only from a list of two or more; with one
        // entry or none, m_AnimStr keeps its earlier value.
        if (!show_status)
        {
            m_AnimStr = IdleAnim(style, weaponId);
        }
        else if (shenbing?.client?.ui_anim is { Count: >= 2 } anims && anims[0] is { } first)
        {
            m_AnimStr = first.anim ?? "";
        }

        // Registered after m_AnimStr is decided, because the callback reads that field and is
        // given no name of its own.
        model.AddLoadedCallback(LoadedWeaponCallBack);
        return model;
    }

    /// <summary>
    /// Static, so it names the UIScene layer directly instead of reading SceneLayer. The caller
    /// gets in miniResList the list that was handed to CreateInstance, and null if no model could
    /// be made.
    /// </summary>
    public static CharacterInstance? CreatePlayerInstance(int weaponId, int style, List<PBFashionShowData>? roleFashionShow, out List<string> miniResList)
    {
        miniResList = [];
        var options = new PlayerInstanceUtils.PlayerInstanceOtherData { in_ui = true, layer = Layers.NameToLayer("UIScene") };
        var model = PlayerInstanceUtils.CreateInstance(weaponId, style, roleFashionShow, options, miniResList);
        model?.AddLoadedCallback(LoadedCallBack);
        return model;
    }

    /// <summary>
    /// Differs from CreatePlayerInstance in its options: the weapon is switched off, story priority
    /// is set and in_ui is left at its default.
    /// </summary>
    public static CharacterInstance? CreateMarryInstance(int weaponId, int style, List<PBFashionShowData>? roleFashionShow, out List<string> miniResList)
    {
        miniResList = [];
        var options = new PlayerInstanceUtils.PlayerInstanceOtherData
        {
            priorityType = EActorPriorityType.EActorPriority_Story,
            is_show_weapon = false,
            layer = Layers.NameToLayer("UIScene"),
        };
        var model = PlayerInstanceUtils.CreateInstance(weaponId, style, roleFashionShow, options, miniResList);
        model?.AddLoadedCallback(LoadedCallBack);
        return model;
    }

    /// <summary>
    /// Takes no action on success or failure; it serves as the load callback for player, partner
    /// and attached wing.
    /// </summary>
    private static void LoadedCallBack(bool success) => _ = success;

    /// <summary>
    /// Runs when loading ends and acts on the backdrop active then, with m_AnimStr and m_Gary as
    /// they are at that time. The animation is started even after a failed load, the grey value
    /// only after a successful one.
    /// </summary>
    private void LoadedWeaponCallBack(bool success)
    {
        if (CurrentBg() is not { } bg)
        {
            return;
        }

        bg.PlayInstanceAnim(m_AnimStr);
        if (success)
        {
            bg.SetWeaponGray(m_Gary);
        }
    }

    // The delayed reveal of the divine-weapon show.
    private void InstanceAnim() => CurrentBg()?.InstanceAnim(m_EffectStatue, m_AnimStr);

    /// <summary>
    /// Records without building, so that ShowPlayerWithWingModel can add its wing id before
    /// CreateModel runs. m_OffIndex is not touched.
    /// </summary>
    private void RecordPlayerLook(int weaponId, int style, int dressId, int weaponType, bool canRotate, int occu, ModleEntityType kind)
    {
        (m_OffWeaponId, m_OffStyle, m_DressId, m_WeaponType) = (weaponId, style, dressId, weaponType);
        m_CurEntityEnum = kind;
        m_CanRotate = canRotate;
        m_occupation = occu;
    }

    private UISceneBg? CurrentBg() => FindCurrent<UISceneBg>();

    private UIMultipleSceneBg? CurrentMulti() => FindCurrent<UIMultipleSceneBg>();

    /// <summary>
    /// Stores the active scene in m_CurActiveScene on each call, even if it is null or lacks the
    /// component. Callers get null in both cases and skip their work.
    /// </summary>
    private T? FindCurrent<T>()
        where T : Component
    {
        m_CurActiveScene = GetActiveUIScene();
        return m_CurActiveScene?.GetComponent<T>();
    }

    // Each builder answers whether the backdrop goes to its parked place (-20 on z) afterwards; a builder that
    // stops on a missing record or model leaves it where step 4 put it.
    private bool CreateUserEntityAndAttach(SceneObject scene)
    {
        // No user gives false, while a backdrop without UISceneBase gives true and is parked.
        if (EntityManager.GetInstance().userEntity is not { } user)
        {
            return false;
        }

        if (scene.GetComponent<UISceneBase>() is not { } bg)
        {
            return true;
        }

        if (user.GetCloneEntityInstance(SceneLayer, true, true) is not { } model)
        {
            return false;
        }

        MakeTurnable(model, s_DefaultBoundCenter, DefaultBoundRadius, DefaultBoundHeight);
        ObjectCommonUtils.SetObjLayer(model.Owner, SceneLayer, true);
        bg.AttachParentNode(model, null);
        bg.SetInstancePos(GetCameraParams(ModleEntityType.User, PlayerCameraRow, m_occupation));
        bg.SetMirrorStatus(true);
        SetInstancePos(model);
        // Style and weapon come from the user entity, not from the recorded request, because the
        // model is a clone of that user.
        model.PlayAnimation(IdleAnim(user.Style, user.GodWeaponId), 0f, 1f, false, 0f);
        return true;
    }

    private bool CreateWingEntityAndAttach(SceneObject scene)
    {
        // An id of 0 parks the backdrop here, whereas the magic weapon, pet, mount and divine
        // weapon builders leave it at the origin for 0.
        if (m_CurEntityId == 0 || scene.GetComponent<UISceneBg>() is not { } bg)
        {
            return true;
        }

        var row = Sheet<CfgWingSheet>(m_CurEntityId);
        if (row?.client_info is not { } info)
        {
            return false;
        }

        List<string>? missing = [];
        // The row is passed by ref and may be replaced by the call; info was taken before it, so
        // the camera row below is still that of the requested wing.
        if (WingModule.CreateInstance(ref row, EActorPriorityType.EActorPriority_Story, EMiniCheckResType.EMiniCheckRes_NoReplace, ref missing, bg.effects,
            SceneLayer, EFxType.EFx_UI, "stand") is not { } model)
        {
            return false;
        }

        Place(bg, model, missing, (m_CurEntityEnum, info.ui_scene_id, 0), mirror: false);
        model.PlayAnimation("stand", 0f, 1f, false, 0f);
        // The alpha effect waits for the load callback, and runs whether or not the load
        // succeeded.
        model.AddLoadedCallback(_ => model.PlayAlphaEffect(1f));
        return true;
    }

    private bool CreateHuoyueduEntityAndAttach(SceneObject scene)
    {
        if (m_CurEntityId == 0)
        {
            return false;
        }

        // A missing record gives true through the left side of the or, so the backdrop is parked;
        // otherwise the answer is that of CreateCreatureShow. The Jianpo builder below follows the
        // same pattern.
        return Sheet<CfgHuoyueduSheet>(m_CurEntityId) is not { } row
            || CreateCreatureShow(scene, row.npc_id, ModleEntityType.Huoyuedu, row.ui_scene_id, row.fx_id, playAudio: false);
    }

    private bool CreateJianpoEntityAndAttach(SceneObject scene)
    {
        if (m_CurEntityId == 0)
        {
            return false;
        }

        // The effect comes from the request's m_CurAttachFxId, not from the record as it does for
        // Huoyuedu.
        return Sheet<CfgJianpoSheet>(m_CurEntityId) is not { } row
            || CreateCreatureShow(scene, row.npc_id, ModleEntityType.Jianpo, row.ui_scene_id, m_CurAttachFxId, playAudio: true);
    }

    // Activity level and sword soul: a creature standing for the level, with an effect set attached.
    private bool CreateCreatureShow(SceneObject scene, int npcId, ModleEntityType kind, int cameraRow, int fxId, bool playAudio)
    {
        if (scene.GetComponent<UISceneBase>() is not { } bg)
        {
            return true;
        }

        // BuildCreature returns a nullable tuple, so this pattern both tests for null and unpacks
        // the three parts.
        if (BuildCreature(npcId, "") is not (var model, var art, var missing))
        {
            return false;
        }

        model.SetScale(art.scale);
        AttachedFxManager.GetInstance().AddFxByAnimationID4ActorByID(fxId, model, EFxType.EFx_UI, 0f, SceneLayer, playAudio);
        Place(bg, model, missing, (kind, cameraRow, 0), mirror: false);
        return true;
    }

    private bool CreateMagicWeaponAndAttach(SceneObject scene)
    {
        if (m_CurEntityId == 0 || scene.GetComponent<UISceneBase>() is not { } bg)
        {
            // Tells the two reasons apart: an id of 0 gives false, and a set id with no suitable
            // backdrop gives true. The pet, mount, divine weapon and escort builders use the same
            // test.
            return m_CurEntityId != 0;
        }

        var row = Sheet<CfgFabaoSheet>(m_CurEntityId);
        if (row?.client_info is not { } info
            || MagicWeaponModule.CreateInstance(ref row, EActorPriorityType.EActorPriority_Story, false, EMiniCheckResType.EMiniCheckRes_NoReplace, out var missing) is not { } model)
        {
            return false;
        }

        AttachedFxManager.GetInstance().AddFxByAnimationID4ActorByID(info.ui_afx_id, model, EFxType.EFx_UI, 0f, SceneLayer, false);
        // A record without control_info still becomes turnable, with small bounds of radius 0.7
        // and height 0.1 around the model's origin.
        if (info.control_info is { } control)
        {
            MakeTurnable(model, Vector(control.center), control.radius, control.height);
        }
        else
        {
            MakeTurnable(model, Vector3.Zero, 0.7f, 0.1f);
        }

        Place(bg, model, missing, (m_CurEntityEnum, info.ui_scene_id, 0), mirror: false);
        return true;
    }

    private bool CreateFashionAddAttach(SceneObject scene)
    {
        if (EntityManager.GetInstance().userEntity is not { } user)
        {
            return false;
        }

        if (scene.GetComponent<UISceneBase>() is not { } bg)
        {
            return true;
        }

        // The replacement is kept in m_WeaponId, so later comparisons against that field see the
        // user's weapon. For example, a request with weapon 0 and a user weapon of 12 leaves 12
        // stored.
        if (m_WeaponId <= 0)
        {
            m_WeaponId = user.GodWeaponId;
        }

        // Only the dress is passed on; the 0 for the weapon fashion is dropped by FashionList.
        var fashions = FashionList(m_DressId, 0);
        if (CreateRoleManager.GetInstance().CreateRoleInstance(m_WeaponId, user.Occupation, 0, 0, fashions, true, false, false, false, out var missing) is not { } model)
        {
            return false;
        }

        model.entityID = FashionEntityId;
        // Place is told not to change the layer here, unlike in the other builders that use it.
        Place(bg, model, missing, (ModleEntityType.Fashion, PlayerCameraRow, m_occupation), mirror: true, layer: false);
        model.PlayAnimation(IdleAnim(user.Style, user.GodWeaponId), 0f, 1f, false, 0f);
        return true;
    }

    private bool CreatePetEntityAndAttach(SceneObject scene)
    {
        if (m_CurEntityId == 0 || scene.GetComponent<UISceneBase>() is not { } bg)
        {
            return m_CurEntityId != 0;
        }

        // The pet is created on the Avatar layer; Place then moves it to the backdrop's layer
        // along with its children.
        if (Sheet<CfgPetSheet>(m_CurEntityId) is not { pet_client: { } info } row
            || PetEntity.CreateInstance(row, true, false, EMiniCheckResType.EMiniCheckRes_NoReplace, out var missing, EActorPriorityType.EActorPriority_Story, "stand",
                Layers.NameToLayer("Avatar"), EFxType.EFx_UI) is not { } model)
        {
            return false;
        }

        if (m_CurAttachFxId != 0)
        {
            AttachedFxManager.GetInstance().AddFxByAnimationID4ActorByID(m_CurAttachFxId, model, EFxType.EFx_UI, 0f, SceneLayer, false);
        }

        Place(bg, model, missing, (m_CurEntityEnum, info.ui_scene_id, 0), mirror: false);
        model.InitSimpleAniFsm(info.ui_simplefsm_id);
        var control = info.control_info;
        MakeTurnable(model, control != null ? Vector(control.center) : s_DefaultBoundCenter, control?.radius ?? DefaultBoundRadius, control?.height ?? DefaultBoundHeight);
        // The sheet's scale is applied after Place, which puts the model's local scale back to
        // one.
        model.SetScale(info.scale);
        return true;
    }

    private bool CreateMountEntityAndAttach(SceneObject scene)
    {
        if (m_CurEntityId == 0 || scene.GetComponent<UISceneBase>() is not { } bg)
        {
            return m_CurEntityId != 0;
        }

        var row = Sheet<CfgMountSheet>(m_CurEntityId);
        // A mount must have control_info: without it nothing is built and the answer is false,
        // whereas a pet falls back to the default bounds.
        if (row?.client_info is not { control_info: { } control } info
            || MountModule.CreateInstance(ref row, true, EMiniCheckResType.EMiniCheckRes_NoReplace, out var missing, EActorPriorityType.EActorPriority_Story, "stand") is not { } model)
        {
            return false;
        }

        if (m_CurAttachFxId != 0)
        {
            AttachedFxManager.GetInstance().AddFxByAnimationID4ActorByID(m_CurAttachFxId, model, EFxType.EFx_UI, 0f, SceneLayer, false);
        }

        Place(bg, model, missing, (m_CurEntityEnum, info.ui_scene_id, 0), mirror: false);
        model.InitSimpleAniFsm(info.ui_simplefsm_id);
        MakeTurnable(model, Vector(control.center), control.radius, control.height);
        return true;
    }

    private bool CreateGodWeaponEntityAndAttach(SceneObject scene)
    {
        if (m_CurEntityId == 0 || scene.GetComponent<UISceneBase>() is not { } bg)
        {
            return m_CurEntityId != 0;
        }

        if (Sheet<CfgShenbing>(m_CurEntityId) is not { client: { } client } row || EntityManager.GetInstance().userEntity is not { } user)
        {
            return false;
        }

        // The style is worked out from the user's occupation and the weapon's occu, so the model's
        // look follows the weapon shown as well as the user.
        var style = ShenbingAttachManager.GetInstance().GetPlayerOccByWeapon(user.Occupation, row.occu);
        // The last argument, true, makes CreateWeaponInstance take the animation from ui_anim.
        // Nothing is played here, since the load callback does that.
        if (CreateWeaponInstance(m_CurEntityId, style, null, row, out var missing, false, true) is not { } model)
        {
            return false;
        }

        Place(bg, model, missing, (ModleEntityType.GodWeapon, client.ui_scene_id, 0), mirror: false);
        return true;
    }

    private bool CreateGodWeaponShowEntityAndAttach(SceneObject scene)
    {
        if (m_CurEntityId == 0 || scene.GetComponent<UISceneBg>() is not { } bg)
        {
            return m_CurEntityId != 0;
        }

        // The effect is switched before the records are checked, so it changes even when no model
        // can be built.
        bg.ShowActiveEffect(m_Effect);
        if (EntityManager.GetInstance().userEntity is not { playerFashionShow: { } fashion } user || Sheet<CfgShenbing>(m_CurEntityId) is not { client: { } client } row)
        {
            return false;
        }

        // A statue uses the style derived from the weapon, a weapon change the user's own
        // occupation; the same flag picks the camera kind and the animation below.
        var style = m_EffectStatue ? ShenbingAttachManager.GetInstance().GetPlayerOccByWeapon(user.Occupation, row.occu) : user.Occupation;
        if (CreateRoleManager.GetInstance().CreateRoleInstance(m_CurEntityId, style, 0, 0, fashion, true, false, false, false, out var missing) is not { } model)
        {
            return false;
        }

        var kind = m_EffectStatue ? ModleEntityType.GodWeaponShow : ModleEntityType.GodWeaponChange;
        Place(bg, model, missing, (kind, client.ui_scene_id, 0), mirror: true);
        if (m_EffectStatue)
        {
            // With fewer than two entries, or no name in the first, no animation is started here.
            if (client.ui_anim is { Count: >= 2 } anims && anims[0]?.anim is { } first)
            {
                model.PlayAnimation(first, 0f, 1f, false, 0f);
            }
        }
        else
        {
            model.PlayAnimation(IdleAnim(style, m_CurEntityId), 0f, 1f, false, 0f);
        }

        // The model is hidden once placed and its animation chosen; showTime then carries the
        // requested duration, readable through revealTime, and InstanceAnim performs the reveal.
        model.Owner.SetActive(false);
        showTime = m_GodWeaponShowTime;
        return true;
    }

    private bool CreateMultipleShowEntityAndAttach(SceneObject scene)
    {
        if (scene.GetComponent<UISceneBase>() is not { } bg)
        {
            return true;
        }

        if (CreatePlayerInstance(m_OffWeaponId, m_OffStyle, FashionList(m_DressId, m_WeaponType)?.show_data, out var missing) is not { } model)
        {
            return false;
        }

        ObjectCommonUtils.SetObjLayer(model.Owner, SceneLayer, true);
        // The slot must be the one CreateModel has just cleared, which holds because both read
        // m_OffIndex.
        bg.AttachParentNodeByIndex(model, m_OffIndex, missing);
        bg.SetInstancePos(GetCameraParams(ModleEntityType.Multiple, SlotCameraRow, 0));
        SetInstancePos(model);
        model.PlayAnimation(IdleAnim(m_OffStyle, m_OffWeaponId), 0f, 1f, false, 0f);
        return true;
    }

    private bool CreateMarryShowEntityAndAttach(SceneObject scene)
    {
        if (scene.GetComponent<UIMarrySceneBg>() is not { } marry)
        {
            return true;
        }

        // CreateModel may have cleared just one slot because of a leftover m_OffIndex, so the
        // pair's backdrop is emptied completely here.
        marry.DestroyEntityObj();
        if (EntityManager.GetInstance().userEntity is not { } user)
        {
            return false;
        }

        // The user stands at place 0 and the partner at place 1. If the clone cannot be made, the
        // partner is still built.
        if (user.GetCloneEntityInstance(SceneLayer, false, true) is { } self)
        {
            ObjectCommonUtils.SetObjLayer(self.Owner, SceneLayer, true);
            marry.AttachParentNode(self, 0, null);
            SetInstancePos(self);
            self.PlayAnimation("stand", 0f, 1f, false, 0f);
        }

        if (m_MarryType != 0)
        {
            // A player partner that cannot be created is passed over and the answer is still true;
            // a missing creature partner in the branch below gives false.
            if (CreateMarryInstance(m_OffWeaponId, m_OffStyle, FashionList(m_DressId, m_WeaponType)?.show_data, out var missing) is { } partner)
            {
                ObjectCommonUtils.SetObjLayer(partner.Owner, SceneLayer, true);
                marry.AttachParentNode(partner, 1, missing);
                SetInstancePos(partner);
                partner.PlayAnimation("stand", 0f, 1f, false, 0f);
            }
        }
        else if (BuildCreature(m_MarryNpcId, "") is (var npc, var art, var missing))
        {
            npc.SetScale(art.scale);
            marry.AttachParentNode(npc, 1, missing);
            SetInstancePos(npc);
        }
        else
        {
            return false;
        }

        return true;
    }

    private bool CreatePlayerShowEntityAndAttach(SceneObject scene) => CreatePlayerLook(scene, out _) is not null;

    // The player builder's body: the model when it was built and placed, with the resources it still lacks.
    private CharacterInstance? CreatePlayerLook(SceneObject scene, out List<string> missing)
    {
        // Assigned up front because the condition below can stop at a missing backdrop before
        // CreatePlayerInstance fills the out parameter.
        missing = [];
        if (scene.GetComponent<UISceneBase>() is not { } bg
            || CreatePlayerInstance(m_OffWeaponId, m_OffStyle, FashionList(m_DressId, m_WeaponType)?.show_data, out missing) is not { } model)
        {
            return null;
        }

        // A null mirror leaves the backdrop's mirror as the previous model set it.
        Place(bg, model, missing, (ModleEntityType.Player, PlayerCameraRow, m_occupation), mirror: null);
        model.PlayAnimation(IdleAnim(m_OffStyle, m_OffWeaponId), 0f, 1f, false, 0f);
        if (m_CanRotate)
        {
            MakeTurnable(model, s_DefaultBoundCenter, DefaultBoundRadius, DefaultBoundHeight);
        }

        return model;
    }

    private bool CreateNpcEntityAndAttach(SceneObject scene)
    {
        if (m_CurCreatureID == 0 || scene.GetComponent<UISceneBase>() is not { } bg)
        {
            return m_CurCreatureID != 0;
        }

        if (BuildCreature(m_CurCreatureID, "stand") is not (var model, var art, var missing))
        {
            return false;
        }

        model.SetScale(art.scale);
        ObjectCommonUtils.SetObjLayer(model.Owner, SceneLayer, true);
        // Attached by slot like the multi-model look, so index in ShowCreatureModel decides which
        // earlier model is replaced.
        bg.AttachParentNodeByIndex(model, m_OffIndex, missing);
        bg.SetInstancePos(GetCameraParams(ModleEntityType.Escort, SlotCameraRow, 0));
        SetInstancePos(model);
        AttachedFxManager.GetInstance().AddFxByAnimationID4ActorByID(art.attach_fx_id, model, EFxType.EFx_UI, 0f, -1, false);
        model.PlayAnimation("stand", 0f, 1f, false, 0f);
        return true;
    }

    private bool CreatePlayerEntityAndAttachWithWing(SceneObject scene)
    {
        // The wing needs the player as its carrier, so without a player nothing more is tried. A
        // missing wing record, backdrop component or wing model leaves the player standing alone,
        // and the answer is still true.
        if (CreatePlayerLook(scene, out var missing) is not { } model)
        {
            return false;
        }

        var row = Sheet<CfgWingSheet>(m_CurEntityId);
        // Refers to the same list as the player's missing resources, so names added to it by the
        // wing are collected together with them.
        List<string>? wingMissing = missing;
        if (scene.GetComponent<UISceneBg>() is { } bg && row?.client_info is { } info
            && WingModule.CreateInstance(ref row, EActorPriorityType.EActorPriority_UserOwn, EMiniCheckResType.EMiniCheckRes_NoReplace, ref wingMissing, bg.effects,
                SceneLayer, EFxType.EFx_UI, "stand") is { } wing)
        {
            wing.AddLoadedCallback(LoadedCallBack);
            ObjectCommonUtils.SetObjLayer(wing.Owner, SceneLayer, true);
            WingInstanceManager.GetInstance().InitAnim(wing, row);
            TypeParser.ParseVector3(info.stick_offset, out var offset);
            model.AttachActorInstance(wing, info.wing_stickbone ?? "", offset, info.wing_anchors ?? "", false, true);
            bg.SetWingInStance(wing);

            // The wing's missing resources join the player's: the one wait shows both once the download lands.
            bg.CheckNeedMiniResUpdate(wingMissing);
        }

        return true;
    }

    // Steps 5 to 9 shared by the single-model builders: layer, mount, camera, mirror, the model's own rest.
    private void Place(UISceneBase bg, ActorInstance model, List<string>? missing, (ModleEntityType Kind, int Row, int Occupation) camera, bool? mirror, bool layer = true)
    {
        if (layer)
        {
            ObjectCommonUtils.SetObjLayer(model.Owner, SceneLayer, true);
        }

        bg.AttachParentNode(model, missing);
        bg.SetInstancePos(GetCameraParams(camera.Kind, camera.Row, camera.Occupation));
        if (mirror is { } on)
        {
            bg.SetMirrorStatus(on);
        }

        SetInstancePos(model);
    }

    /// <summary>
    /// Follows two records, from the creature to its client_info and from there by art_id to the
    /// art. A gap in either, or a model that cannot be made, gives null, so callers never get a
    /// partial result.
    /// </summary>
    private static (ActorInstance Model, CfgCreatureArtSheet Art, List<string> Missing)? BuildCreature(int creatureId, string initialAnim)
    {
        if (Sheet<CfgCreatureSheet>(creatureId) is not { client_info: { } info } creature || Sheet<CfgCreatureArtSheet>(info.art_id) is not { } art)
        {
            return null;
        }

        List<string>? missing = [];
        var model = NPCEntity.CreateInstance(creature, false, EActorPriorityType.EActorPriority_Story, EMiniCheckResType.EMiniCheckRes_NoReplace,
            ref missing, EEntityType.NPC, initialAnim);
        return model == null ? null : (model, art, missing ?? []);
    }

    /// <summary>
    /// Adds ModelRotate only if the model has none, so a second call changes just the bounds and
    /// does not stack components.
    /// </summary>
    private static void MakeTurnable(ActorInstance model, Vector3 center, float radius, float height)
    {
        if (model.Owner.GetComponent<ModelRotate>() == null)
        {
            model.Owner.AddComponent<ModelRotate>();
        }

        model.SetControllerBound(center, radius, height, 0f);
    }

    /// <summary>
    /// A null or empty configured name becomes "stand", so callers always have a name to play.
    /// </summary>
    private static string IdleAnim(int style, int weaponId) =>
        PlayerConfigManager.GetInstance().GetPlayerUISceneDefaultAnim(style, weaponId) is { Length: > 0 } anim ? anim : "stand";

    // A player look: the dress first, then the weapon fashion; ids of 0 or less are left out.
    private static PBRoleFashionShow FashionList(int dressId, int weaponType)
    {
        var show = new PBRoleFashionShow();
        foreach (var id in new[] { dressId, weaponType })
        {
            if (id > 0)
            {
                show.show_data.Add(new PBFashionShowData { id = id });
            }
        }

        return show;
    }

    /// <summary>
    /// Text that does not parse gives the zero vector instead of an error, so bounds with a bad
    /// centre sit at the model's origin.
    /// </summary>
    private static Vector3 Vector(string? text) => TypeParser.ParseVector3(text, out var v) ? v : Vector3.Zero;

    /// <summary>
    /// Returns null when there is no such record; the builders test for that in their patterns
    /// before they read a field.
    /// </summary>
    private static T? Sheet<T>(int id)
        where T : class => SheetCfgManager.GetInstance().GetSheetConfigByID<T>(id);
}
