/*
 * Builds a preview of the local player and a pet from item ids and keeps it until it is released
 * or the backdrop is disabled. Awake looks up the nodes, then InitScene picks the view; it should
 * run before the models are created, because the create methods read m_IsRealScene to decide where
 * a model stands. The OnWardrobe methods and the setters then act on the current copy and do
 * nothing without one. Steps that can change the copy's current model end in ResetPivotTran, which
 * keeps the orbit camera's target on it. The pet's wait for missing resources goes through the
 * helpers of UISceneBase.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using PBProto;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// The wardrobe preview: a full copy of the local player (and optionally a pet) shown either in the backdrop's
/// UI view ("ui_root", before its own camera) or standing in the real world at the player's place, seen by a
/// scene camera that starts where the game camera is and orbits between presets the scripts add. The scripts
/// drive it through the host facade; the backdrop owns the copy, the pet and the camera pivot.
/// </summary>
[SuppressMessage("Style", "IDE1006:Naming Styles", Justification = "The game's field names.")]
public class UIWardrobeSceneBg : Component
{
    /// <summary>
    /// Root object of the level that InitLight searches; the path given there is relative to it.
    /// </summary>
    public const string m_LightRoot = "NodeLevelInfo";
    /// <summary>
    /// Measured in the model's local space, so a model scaled by 2 carries the pivot 3.54 above its
    /// origin.
    /// </summary>
    public const float PivotHeight = 1.77f;

    [NotCloned]
    private Transform? m_UIRoot;
    [NotCloned]
    private Transform? m_SceneRoot;
    [NotCloned]
    private SceneObject? m_DefaultSceneLight;
    /// <summary>
    /// The copy made by InitLight, or null while the default light is in use.
    /// </summary>
    [NotCloned]
    private SceneObject? m_SceneLight;
    [NotCloned]
    private Transform? m_PlayerRoot;
    [NotCloned]
    private Transform? m_PetRoot;
    [NotCloned]
    private Camera? m_UICamera;
    [NotCloned]
    private Component? m_UIPostProcess;
    [NotCloned]
    private Camera? m_SceneCamera;
    [NotCloned]
    private SimpleCamera? m_SceneSimpleCamera;
    /// <summary>
    /// Registered with EntityManager, so it has to be released by its entity id and not just
    /// dropped.
    /// </summary>
    [NotCloned]
    private PlayerEntity? m_WardrobePlayerEntity;
    /// <summary>
    /// Created on first need by ResetPivotTran and moved from model to model; OnDisable destroys
    /// it.
    /// </summary>
    [NotCloned]
    private SceneObject? m_PivotTran;
    [NotCloned]
    private ActorInstance? m_PetInstance;
    [NotCloned]
    private bool m_IsRealScene;
    /// <summary>
    /// Id of the pending wait for the pet's resources; -1 means that none is pending.
    /// </summary>
    [NotCloned]
    private long m_uMiniResRegisterID = -1;

    public PlayerEntity? playerEntity => m_WardrobePlayerEntity;

    public ActorInstance? petInstance => m_PetInstance;

    public SceneObject? pivot => m_PivotTran;

    public SceneObject? sceneLight => m_SceneLight;

    public long miniResRegisterID => m_uMiniResRegisterID;

    public bool isRealScene => m_IsRealScene;

    public Camera? uiCamera => m_UICamera;

    public Transform? playerRoot => m_PlayerRoot;

    /// <summary>
    /// Switches the view only: models that already exist are not moved, and the flag stored here
    /// steers later creations.
    /// </summary>
    public void InitScene(bool isRealScene)
    {
        m_IsRealScene = isRealScene;
        if (isRealScene)
        {
            InitSceneCamera();
            SetActive(m_UIRoot, false);
            SetActive(m_SceneRoot, true);
            // This input state lasts past the call; OnDisable enters Enable again.
            CustomManager.GetInstance().EnterState(CustomManager.EInputState.Disable);
        }
        else
        {
            SetActive(m_UIRoot, true);
            SetActive(m_SceneRoot, false);
        }
    }

    /// <summary>The real view's light: a copy of the level's set-up at <paramref name="path"/>, else the default light.</summary>
    public void InitLight(string? path)
    {
        // The earlier copy goes first, so repeated calls never leave two copied lights in the
        // scene.
        if (m_SceneLight.IsAlive())
        {
            SceneObject.Destroy(m_SceneLight);
        }

        m_SceneLight = null;
        // An empty path, a level without the root object and an unknown path all give null and so
        // lead to the default light.
        var found = string.IsNullOrEmpty(path) ? null : SceneObject.Find(m_LightRoot)?.Transform.Find(path);
        if (found == null)
        {
            SetActive(m_DefaultSceneLight?.Transform, true);
            return;
        }

        // The copy keeps the world place of the level's light but hangs under m_SceneRoot, so it
        // is hidden along with the real view.
        m_SceneLight = SceneObject.Instantiate(found.Owner, found.Position, found.Rotation, m_SceneRoot);

        // The level's light leaves the backdrop's layer out; the copy must light the player's copy on it.
        if (m_SceneLight.GetComponent<Light>() is { } light)
        {
            // The OR only adds a layer: a mask of binary 0101 joined with a layer bit of 1000
            // becomes 1101, and what was lit before stays lit.
            light.CullingMask |= Layers.Mask("UIScene");
        }

        SetActive(m_DefaultSceneLight?.Transform, false);
    }

    public void AddCameraInfo(float distance, float targetX, float targetY) =>
        m_SceneSimpleCamera?.AddCameraInfo(new SimpleCamera.CameraInfo { distance = distance, target_x = targetX, target_y = targetY });

    /// <summary>
    /// The answer is 0 as well when there is no orbit camera.
    /// </summary>
    public int GetSimpleCameraIndex() => m_SceneSimpleCamera.IsAlive() ? m_SceneSimpleCamera.GetCurIndex() : 0;

    public void StartSimpleCamera(int index, bool smooth, bool distance) => m_SceneSimpleCamera?.StartSimpleCamera(index, smooth, distance);

    /// <summary>Builds the copy of the local player in this look, in the chosen view.</summary>
    public void CreatePlayerEntity(int shenbingID, int fashionID, int wingID, int fabaoID, int qihaiID, int jianpoID)
    {
        // The old copy is removed before anything is checked, so a failed creation leaves no
        // player in the preview.
        ReleasePlayerEntity();
        if (EntityManager.GetInstance().userEntity is not { } user)
        {
            return;
        }

        // Weapon and fashion are part of the cloning itself; the remaining pieces are put on
        // afterwards through the copy's modules.
        if (user.CloneFakeEntity(EEntityType.Wardrobe_Player, shenbingID, fashionID) is not PlayerEntity copy || copy.entityType != EEntityType.Wardrobe_Player)
        {
            return;
        }

        // Must be set before the calls below, because they reach the copy through this field.
        m_WardrobePlayerEntity = copy;
        // For this and the next three ids, 0 or less means that the piece is not changed on the
        // clone.
        if (wingID > 0)
        {
            OnWardrobeWingChange(wingID);
        }

        if (fabaoID > 0)
        {
            OnWardrobeFabaoChange(fabaoID);
        }

        if (qihaiID > 0)
        {
            OnWardrobeQihaiChange(qihaiID);
        }

        if (jianpoID > 0)
        {
            OnWardrobeJianpoChange(jianpoID);
        }

        if (m_IsRealScene)
        {
            copy.ForceSetPostion(user.position);
            copy.rotation = user.rotation;
            if (copy.entityDisplay.ActorInstance is { } actor)
            {
                actor.Transform.Rotation = user.rotation;
                actor.DisableControllerBound();
            }
        }
        else if (m_PlayerRoot != null)
        {
            PlaceAtRoot(copy);
        }

        // Comes last because the pivot needs the finished copy's current model as its parent.
        ResetPivotTran();
    }

    /// <summary>
    /// Clearing the field makes a second call harmless, which matters because both OnDisable and
    /// OnDestroy come here.
    /// </summary>
    public void ReleasePlayerEntity()
    {
        if (m_WardrobePlayerEntity != null)
        {
            EntityManager.GetInstance().RemoveEntity(m_WardrobePlayerEntity.entityID);
            m_WardrobePlayerEntity = null;
        }
    }

    /// <summary>
    /// Needs a local player and a pet row with client data; otherwise the previous pet is gone and
    /// no new one appears.
    /// </summary>
    public void CreatePetInstance(int petID, int afxID)
    {
        ReleasePetInstance();
        if (EntityManager.GetInstance().userEntity is not { } user
            || SheetCfgManager.GetInstance().GetSheetConfigByID<CfgPetSheet>(petID) is not { pet_client: { } info } row)
        {
            return;
        }

        var layer = Layers.NameToLayer("UIScene");
        if (PetEntity.CreateInstance(row, true, false, EMiniCheckResType.EMiniCheckRes_NoReplace, out var missing, EActorPriorityType.EActorPriority_Player, "stand",
            layer, EFxType.EFx_UI) is not { } pet)
        {
            return;
        }

        // Set before the wait is registered, since OnMiniResUpdateComplete reads this field to
        // find the pet.
        m_PetInstance = pet;
        UISceneBase.WaitForMissing(ref m_uMiniResRegisterID, missing, OnMiniResUpdateComplete, []);
        ObjectCommonUtils.SetObjLayer(pet.Owner, layer, true);
        pet.SetScale(info.scale);
        if (m_IsRealScene)
        {
            // In the real view the pet gets world coordinates of the player, while in the UI view
            // it becomes a child of m_PetRoot and follows it whenever SetCameraParam moves that
            // node.
            ActorManager.GetInstance().AddToRoot(pet);
            pet.Transform.Position = user.position;
            pet.Transform.Rotation = user.rotation;
        }
        else if (m_PetRoot != null)
        {
            pet.Transform.SetParent(m_PetRoot, false);
            pet.Transform.LocalPosition = Vector3.Zero;
            pet.Transform.LocalRotation = Quaternion.Identity;
        }

        if (afxID > 0)
        {
            AttachedFxManager.GetInstance().AddFxByAnimationID4ActorByID(afxID, pet, EFxType.EFx_UI, 0f, layer, false);
        }

        pet.InitSimpleAniFsm(info.ui_simplefsm_id);
    }

    /// <summary>
    /// The wait is dropped even when there is no pet, so that a late completion cannot act on the
    /// next one.
    /// </summary>
    public void ReleasePetInstance()
    {
        if (m_PetInstance != null)
        {
            ActorManager.GetInstance().RemoveActorInstance(m_PetInstance);
            m_PetInstance = null;
        }

        UISceneBase.DropWait(ref m_uMiniResRegisterID);
    }

    public void OnWardrobeShenbingChange(int shenbingID) => m_WardrobePlayerEntity?.ChangeWeapon(shenbingID, true);

    public void OnWardrobeFashionChange(int fashionID) => m_WardrobePlayerEntity?.ChangeFashion(0, fashionID);

    /// <summary>
    /// Does nothing when there is no copy or the copy has no wing module; the other module calls
    /// work the same way.
    /// </summary>
    public void OnWardrobeWingChange(int wingID) => m_WardrobePlayerEntity?.wingModule?.ChangeWing(wingID, false);

    public void OnWardrobeFabaoChange(int fabaoID) => m_WardrobePlayerEntity?.magicWeaponModule?.ChangeMagicWeapon(fabaoID);

    public void OnWardrobeQihaiChange(int qihaiID) => m_WardrobePlayerEntity?.huoyueduModule?.ChangeHuoyueduFxID(qihaiID, false);

    public void OnWardrobeJianpoChange(int jianpoID) => m_WardrobePlayerEntity?.jianpoModule?.ChangeJianpoFxID(jianpoID);

    /// <summary>
    /// Riding can change which model is the current one, so the pivot is hung up anew afterwards.
    /// </summary>
    public void OnWardrobeMountChange(int mountID, bool silence)
    {
        if (m_WardrobePlayerEntity is not { } copy)
        {
            return;
        }

        copy.mountModule.SetRiding(mountID, silence, 0);
        ResetPivotTran();
    }

    /// <summary>
    /// The cast checks no range, so the state has to be a number defined in EFlyStateType.
    /// </summary>
    public void SetFlyState(int state, bool markServer, bool change) => m_WardrobePlayerEntity?.SetFlyStatus((EFlyStateType)state, markServer, change);

    /// <summary>Makes the copy turnable by dragging; while it rides, its mount turns instead.</summary>
    public void SetPlayerRotate(Vector3 center, float radius, float height)
    {
        if (m_WardrobePlayerEntity?.entityDisplay.ActorInstance is not { } actor)
        {
            return;
        }

        // The bounds are set only when the component is first added; later calls on the same model
        // just switch it on or off.
        var rotate = actor.Owner.GetComponent<ModelRotate>();
        if (rotate == null)
        {
            rotate = actor.Owner.AddComponent<ModelRotate>();
            actor.SetControllerBound(center, radius, height, 0f);
        }

        // Nothing else here switches the two components, so call this again after the copy mounts
        // or dismounts.
        if (m_WardrobePlayerEntity.isRiding)
        {
            rotate.Enabled = false;
            if (m_WardrobePlayerEntity.mountModule.mountInstance is { } mount && mount.Owner.GetComponent<ModelRotate>() == null)
            {
                mount.Owner.AddComponent<ModelRotate>();
                mount.SetControllerBound(center, radius, height, 0f);
            }
        }
        else
        {
            rotate.Enabled = true;
        }
    }

    /// <summary>
    /// Unlike the player's version, each call applies the given bounds again; only the component is
    /// added once.
    /// </summary>
    public void SetPetRotate(Vector3 center, float radius, float height)
    {
        if (m_PetInstance is not { } pet)
        {
            return;
        }

        if (pet.Owner.GetComponent<ModelRotate>() == null)
        {
            pet.Owner.AddComponent<ModelRotate>();
        }

        pet.SetControllerBound(center, radius, height, 0f);
    }

    public void SetPlayerActive(bool active)
    {
        if (m_WardrobePlayerEntity is not { } copy)
        {
            return;
        }

        // The argument is inverted: showing the copy passes false, hiding it passes true.
        copy.OnChangeShowState(!active);
        if (copy.entityDisplay.ActorInstance is { } actor)
        {
            actor.Owner.SetActive(active);
        }

        ResetPivotTran();
    }

    public void SetPetActive(bool active) => m_PetInstance?.Owner.SetActive(active);

    public void SetPlayerScale(float value)
    {
        if (m_WardrobePlayerEntity is not { } copy)
        {
            return;
        }

        // While the copy rides, the mount's model is scaled and the player's own model is left
        // alone.
        var target = copy.isRiding ? copy.mountModule.mountInstance : copy.entityDisplay.ActorInstance;
        if (target != null)
        {
            target.Transform.LocalScale = new Vector3(value, value, value);
        }
    }

    public void SetPlayerOffset(Vector3 offset)
    {
        if (m_WardrobePlayerEntity is { } copy && copy.entityDisplay.ActorInstance is { } actor && m_PlayerRoot != null)
        {
            // Computed from the logic position each time, so offsets do not add up: with (2, 0, 3)
            // and an offset of (0, 0.5, 0), every call gives (2, 0.5, 3).
            actor.Transform.LocalPosition = copy.logicPosition + offset;
        }
    }

    /// <summary>
    /// The three numbers are Euler angles, not a direction vector. Entity and model both receive
    /// the rotation.
    /// </summary>
    public void SetPlayerForward(float x, float y, float z)
    {
        if (m_WardrobePlayerEntity is not { } copy)
        {
            return;
        }

        var rotation = Mathematics.Euler(x, y, z);
        copy.rotation = rotation;
        if (copy.entityDisplay.ActorInstance is { } actor)
        {
            actor.Transform.LocalRotation = rotation;
        }
    }

    public void AttachPlayerEffectID(int afx_id)
    {
        if (m_WardrobePlayerEntity?.entityDisplay.ActorInstance is { } actor)
        {
            AttachedFxManager.GetInstance().AddFxByEffectID4Actor(afx_id, actor, EFxType.EFx_Static, 0f, -1);
        }
    }

    public void AttachPetEffectID(int effect_id)
    {
        if (m_PetInstance != null)
        {
            AttachedFxManager.GetInstance().AddFxByEffectID4Actor(effect_id, m_PetInstance, EFxType.EFx_Static, 0f, -1);
        }
    }

    public void SetPlayerFsmID(int fsmID) => m_WardrobePlayerEntity?.SetFsm(fsmID);

    /// <summary>Places player, pet and the UI camera from a wardrobe camera row.</summary>
    public void SetCameraParam(int cameraID, int occu)
    {
        // Without a UI camera, a player node or a matching row, everything stays as it was.
        if (!m_UICamera.IsAlive() || m_PlayerRoot == null
            || TovrinUISceneManager.GetInstance().GetCameraParams(TovrinUISceneManager.ModleEntityType.Wardrobe, cameraID, occu) is not { } row)
        {
            return;
        }

        m_UICamera.Orthographic = row.projection;
        m_PlayerRoot.LocalPosition = UISceneBase.Vector(row.instancepos);
        m_PlayerRoot.Rotation = UISceneBase.Euler(row.instancerot);
        if (m_WardrobePlayerEntity is { } copy)
        {
            // The copy is placed by world position and not parented to m_PlayerRoot, so it has to
            // be placed again once that node has moved.
            PlaceAtRoot(copy);
        }

        if (m_PetRoot != null)
        {
            // Both nodes are children of ui_root, so equal local positions put the pet at the
            // player's place.
            m_PetRoot.LocalPosition = m_PlayerRoot.LocalPosition;
            m_PetRoot.Rotation = m_PlayerRoot.Rotation;
        }

        // An orthographic row uses its size, a perspective row its view angle. Either is
        // multiplied by the height scale: 40 at a scale of 1.25 gives 50.
        if (row.projection)
        {
            m_UICamera.OrthographicSize = row.size * AutoUIScale.s_HeightScale;
        }
        else
        {
            m_UICamera.FieldOfView = row.cameraview * AutoUIScale.s_HeightScale;
        }

        m_UICamera.Transform.LocalPosition = UISceneBase.Vector(row.camerapos);
        m_UICamera.Transform.Rotation = UISceneBase.Euler(row.camerarot);
        UISceneBase.ApplyPostProcess(m_UIPostProcess, row);
    }

    /// <summary>
    /// A node that is not found leaves its field null, and the methods using it check for that.
    /// </summary>
    protected override void Awake()
    {
        m_UIRoot = Transform.Find("ui_root");
        m_SceneRoot = Transform.Find("scene_root");
        m_DefaultSceneLight = Transform.Find("scene_root/playerlight")?.Owner;
        m_PlayerRoot = Transform.Find("ui_root/player");
        m_PetRoot = Transform.Find("ui_root/pet");
        m_UICamera = Transform.Find("ui_root/Camera")?.Owner.GetComponent<Camera>();
        m_UIPostProcess = UISceneBase.PostProcessOf(m_UICamera);
        var sceneCamera = Transform.Find("scene_root/SceneCamera");
        m_SceneCamera = sceneCamera?.Owner.GetComponent<Camera>();
        m_SceneSimpleCamera = sceneCamera?.Owner.GetComponent<SimpleCamera>();
        // Scales the template's own values once; SetCameraParam later overwrites them from
        // unscaled row values, so the factor is not applied twice.
        if (m_UICamera.IsAlive())
        {
            m_UICamera.FieldOfView *= AutoUIScale.s_HeightScale;
            m_UICamera.OrthographicSize *= AutoUIScale.s_HeightScale;
        }
    }

    /// <summary>
    /// Ends the preview: enabling the backdrop again restores neither player nor pet, so both have
    /// to be created anew.
    /// </summary>
    protected override void OnDisable()
    {
        if (m_PivotTran.IsAlive())
        {
            SceneObject.Destroy(m_PivotTran);
        }

        m_PivotTran = null;
        CustomManager.GetInstance().EnterState(CustomManager.EInputState.Enable);
        ReleasePlayerEntity();
        ReleasePetInstance();
    }

    protected override void OnDestroy()
    {
        ReleasePlayerEntity();
        ReleasePetInstance();
    }

    /// <summary>
    /// Takes a single snapshot of the game camera, so its later moves are not followed. Without a
    /// living game camera the scene camera keeps its own settings.
    /// </summary>
    private void InitSceneCamera()
    {
        if (!m_SceneCamera.IsAlive() || CameraControl.instance?.m_MainCamera is not { } main || !main.IsAlive())
        {
            return;
        }

        m_SceneCamera.Transform.Position = main.Transform.Position;
        m_SceneCamera.Transform.Rotation = main.Transform.Rotation;
        m_SceneCamera.FieldOfView = main.FieldOfView;
        m_SceneCamera.FarClipPlane = main.FarClipPlane;
        m_SceneCamera.NearClipPlane = main.NearClipPlane;
        m_SceneSimpleCamera?.ResetCamera();
    }

    // The copy stands at the UI view's player place, facing as it does.
    private void PlaceAtRoot(PlayerEntity copy)
    {
        if (m_PlayerRoot == null)
        {
            return;
        }

        copy.ForceSetPostion(m_PlayerRoot.Position);
        copy.rotation = m_PlayerRoot.Rotation;
        if (copy.entityDisplay.ActorInstance is { } actor)
        {
            actor.Transform.Rotation = m_PlayerRoot.Rotation;
        }
    }

    // The orbiting camera's pivot rides on the copy's current model (the mount's while riding), at head height.
    private void ResetPivotTran()
    {
        // Without a current model the pivot stays where it is.
        if (m_WardrobePlayerEntity?.curInstance is not { } actor)
        {
            return;
        }

        // The pivot is a child of a model and may have gone with an earlier one, so its life is
        // tested and not just null. The orbit camera is told only of a new pivot, as moving it to
        // another parent keeps the same transform.
        if (!m_PivotTran.IsAlive())
        {
            m_PivotTran = new SceneObject("pivot");
            m_SceneSimpleCamera?.SetTargetPivot(m_PivotTran.Transform);
        }

        m_PivotTran.Transform.SetParent(actor.Transform, false);
        m_PivotTran.Transform.LocalPosition = new Vector3(0f, PivotHeight, 0f);
        m_PivotTran.Transform.LocalRotation = Quaternion.Identity;
    }

    private void OnMiniResUpdateComplete(bool isSuccess, object?[]? args)
    {
        // The wait is over whatever its result, so the id is cleared first and no later release
        // unregisters it again.
        m_uMiniResRegisterID = -1;
        if (isSuccess && m_PetInstance != null)
        {
            m_PetInstance.ChangeShowState(false);
        }
    }

    private static void SetActive(Transform? node, bool active) => node?.Owner.SetActive(active);
}
