using System.Numerics;
using PBProto;
using Tovrin.Common;
using Tovrin.Common.ClientEvent;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// The role screens' models (registered manager): the create-role presentation of an occupation (its model, effect
/// set, timer and own camera) and the preview model of a chosen role for the select-role screen and the UI scenes.
/// One model is current at a time; it lives until the next <see cref="ClearOldInstance"/>.
/// </summary>
public class CreateRoleManager : BaseSingle<CreateRoleManager>
{
    public const float ROLE_ROTATION_SPEED = 0.6f;

    /// <summary>The built-in template of a presentation camera, filled with the entry's camera name.</summary>
    public const string CameraResourceFormat = "Camera/{0}";

    private readonly vp_Timer.Callback m_OnPresentationEnd;

    public int m_WeaponId = -1;
    public int m_Style = -1;
    public CharacterInstance? m_RoleInstance;
    public Transform? m_RoleInstanceTrans;
    public SceneObject? mCameraEffectObj;
    public CfgCreatePlayerInfo? m_CfgCreatePlayerInfo;

    public CreateRoleManager() => m_OnPresentationEnd = _ => CreateRoleAnimationEnd();

    /// <summary>Cutscenes that cast the player copy its current look from here.</summary>
    public override void OnInit()
    {
        CutscenePlayer.m_OnReplaceUserHandler = CloneUserInstance;
        isInited = true;
    }

    /// <summary>Builds the presentation model of an occupation and gender in place of the current model; none without one.</summary>
    public CharacterInstance? CreateChuangjueInstance(int occu, int gender)
    {
        Clear();
        ClearOldInstance();
        if (CreatePlayerInstanceUtils.CreateChuangjueInstance(occu, gender) is not { } instance)
        {
            return null;
        }

        m_RoleInstance = instance;
        ClientEventManager.PushEventToLua(ClientEventID.GE_CreateInstance_Open, true, 0, 1);
        instance.AddLoadedCallback(CreatePanelRoleLoadedCallback);
        m_CfgCreatePlayerInfo = PlayerConfigManager.GetInstance().GetCreatePlayerInfo(occu, gender);
        return instance;
    }

    /// <summary>
    /// The preview model of a role. The same weapon and style without a fashion view keep the current model; else a
    /// new one is built, placed by the style's select entry (under the select-scene holder with
    /// <paramref name="is_select"/>). None without a template, a weapon row or gender data for the weapon.
    /// </summary>
    public CharacterInstance? CreateRoleInstance(int weaponId, int style, int gender, int wingid, PBRoleFashionShow? pbRoleFashionShow, bool isRotate,
        bool change_shdow, bool auto_remove_old, bool is_select, out List<string> miniResList)
    {
        _ = (gender, wingid, change_shdow);
        miniResList = [];
        if (m_RoleInstance.IsAlive() && weaponId == m_WeaponId && style == m_Style && pbRoleFashionShow == null)
        {
            return m_RoleInstance;
        }

        Clear();
        if (auto_remove_old)
        {
            ClearOldInstance();
        }

        if (PlayerConfigManager.GetInstance().GetCfgPlayerTemplate(style) is not { } template
            || SheetCfgManager.GetInstance().GetSheetConfigByID<CfgShenbing>(weaponId) is not { client: not null } weapon
            || CfgPlayerExtensions.GetCfgPlayerGenderInfo(template, weapon.occu) == null)
        {
            return null;
        }

        var fashions = pbRoleFashionShow?.show_data ?? FashionShowExtend.GetDefaultFashions();
        m_WeaponId = weaponId;
        m_Style = style;
        var options = new PlayerInstanceUtils.PlayerInstanceOtherData { layer = LayerUtils.UserLayer, in_ui = true };
        var select = PlayerConfigManager.GetInstance().GetSelectPlayerInfo(style, 0);
        if (CfgPlayerExtensions.GetSelectAnimation(select, weapon.occu) is { Length: > 0 } animation)
        {
            options.pre_anis = [animation];
        }

        if (PlayerInstanceUtils.CreateInstance(weaponId, style, fashions, options, miniResList) is not { } instance)
        {
            return null;
        }

        m_RoleInstance = instance;
        m_RoleInstanceTrans = instance.Transform;
        if (isRotate)
        {
            instance.Owner.AddComponent<ModelRotate>();
            instance.SetControllerBound(new Vector3(0f, 1.2f, 0f), 1.4f, 2.4f, 0f);
        }

        ObjectCommonUtils.SetObjLayer(instance.Transform, LayerUtils.UserLayer, true);
        if (select != null)
        {
            var position = TypeParser.Vector3OrZero(select.position);
            var angles = TypeParser.Vector3OrZero(select.angles);
            var scale = TypeParser.Vector3OrZero(select.scale);
            if (is_select)
            {
                SelectRotateModel.AttachObj(instance.Transform, position, angles, scale);
            }
            else
            {
                instance.Transform.Position = position;
                instance.Transform.EulerAngles = angles;
                instance.Transform.LocalScale = scale;
            }
        }

        return instance;
    }

    /// <summary>
    /// A copy of the local player's model for a cutscene, with or without the weapon; none without a local player or
    /// a model. The outputs are the player's occupation and its weapon's occupation (both 0 without a player).
    /// </summary>
    public CharacterInstance? CloneUserInstance(bool showWeapon, out int style, out int occu)
    {
        style = 0;
        occu = 0;
        if (EntityManager.GetInstance().userEntity is not { } user)
        {
            return null;
        }

        style = user.Occupation;
        occu = user.weapon_occu;
        return user.GetCloneEntityInstance(-1, showWeapon, true);
    }

    /// <summary>Forgets the preview's weapon and style and ends a running presentation's camera and timer.</summary>
    public override void Clear()
    {
        m_WeaponId = -1;
        m_Style = -1;
        DestroyCamera();
        vp_Timer.Cancel(m_OnPresentationEnd);
    }

    /// <summary>Forgets the presentation entry and gives the current model back to the actor manager.</summary>
    public void ClearOldInstance()
    {
        m_CfgCreatePlayerInfo = null;
        if (m_RoleInstance != null)
        {
            ActorManager.GetInstance().RemoveActorInstance(m_RoleInstance);
            m_RoleInstance = null;
        }
    }

    /// <summary>
    /// The presentation starts once its model has loaded, whether or not the load succeeded: effects, the timer to
    /// its end and its camera.
    /// </summary>
    internal void CreatePanelRoleLoadedCallback(bool success)
    {
        if (m_CfgCreatePlayerInfo is not { } info || !m_RoleInstance.IsAlive())
        {
            return;
        }

        AttachedFxManager.GetInstance().AddFxByAnimationID4ActorByID(info.afx_id, m_RoleInstance, EFxType.EFx_User, 0f, LayerUtils.UserLayer, true);
        vp_Timer.Cancel(m_OnPresentationEnd);
        vp_Timer.In(info.duration, m_OnPresentationEnd);
        if (!string.IsNullOrEmpty(info.camera_ani))
        {
            LoadCameraEffect(m_RoleInstance.Transform, info.camera_ani);
        }
    }

    /// <summary>The presentation ends: the scripts hear it, the model hides and its camera goes.</summary>
    internal void CreateRoleAnimationEnd()
    {
        vp_Timer.Cancel(m_OnPresentationEnd);
        ClientEventManager.PushEventToLua(ClientEventID.GE_AnimationEnd, true, 0);
        if (m_RoleInstance.IsAlive())
        {
            m_RoleInstance.Owner.SetActive(false);
        }

        DestroyCamera();
    }

    /// <summary>Puts a copy of the built-in camera template of that name under <paramref name="parent"/>, in place of an earlier one.</summary>
    internal void LoadCameraEffect(Transform parent, string cameraName)
    {
        DestroyCamera();
        if (BuiltinResources.LoadTemplate(string.Format(System.Globalization.CultureInfo.InvariantCulture, CameraResourceFormat, cameraName)) is not { } template)
        {
            Log.Warning("No presentation camera \"" + cameraName + "\" among the built-in resources");
            return;
        }

        var camera = SceneObject.Instantiate(template, parent);
        camera.Transform.LocalPosition = template.Transform.LocalPosition;
        camera.Transform.LocalScale = template.Transform.LocalScale;
        camera.Transform.LocalRotation = template.Transform.LocalRotation;
        mCameraEffectObj = camera;
    }

    private void DestroyCamera()
    {
        if (mCameraEffectObj.IsAlive())
        {
            SceneObject.Destroy(mCameraEffectObj);
        }

        mCameraEffectObj = null;
    }
}
