using System.Numerics;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;

/// <summary>
/// The dialog stage: while the player talks, the dialog panel's own camera shows the speaker in close-up. For an NPC
/// a separate model of it stands on the "Dialog" layer where the NPC stands (or facing the player) and plays its
/// entrance, then its idle animation; for the player's own lines a dialog copy of the player is registered. The
/// world camera draws nothing while the dialog camera is on. The dialog light shines on the speaker while the stage
/// is up.
/// </summary>
public class DialogManager : Singleton<DialogManager>
{
    public const string DefaultAnimName = "stand";
    public const string NpcModelPrefix = "dialog_npc_";

    /// <summary>The dialog copy of a player takes the player's id less this.</summary>
    public const int DialogIdOffset = 50_000_000;

    public ActorInstance? m_ActorInstance;
    public int m_CurNpcId;
    public DialogPlayerEntity? m_Entity;
    public bool m_IsPlayingBorn;
    public bool m_FirstFrame;
    public string m_DefaultAnimName = DefaultAnimName;

    /// <summary>The id of the dialog copy of the player with <paramref name="playerId"/>.</summary>
    public static int DialogEntityId(int playerId) => playerId - DialogIdOffset;

    /// <summary>Puts an NPC on the stage (unless the same NPC stands there already), places the camera and switches it on.</summary>
    public void InitNpcDialogCamera(Camera? camera, int npcId)
    {
        if (m_ActorInstance.IsAlive() && m_CurNpcId == npcId)
        {
            return;
        }

        Release();
        var (position, euler) = BuildNpc(npcId);
        Place(camera, position, euler);
        DialogLight.GetInstance().SetLightActive(true);
    }

    /// <summary>Puts the dialog copy of the local player on the stage and places the camera by the player's dialog camera.</summary>
    public void InitUserDialogCamera(Camera? camera)
    {
        Release();
        if (EntityManager.GetInstance().userEntity is not { } user || user.pbEntityData is not { } data)
        {
            return;
        }

        var copy = ProtoCopy(data);
        copy.entity_id = DialogEntityId(user.entityID);
        m_Entity = EntityManager.GetInstance().AddEntity(copy.entity_id, EEntityType.Dialog_Player, copy) as DialogPlayerEntity;
        if (m_Entity is null || Row(user.GetDialogCameraID()) is not { } row)
        {
            return;
        }

        var rotation = user.trans?.Rotation ?? Quaternion.Identity;
        var position = user.position + Vector3.Transform(Utils.Str2Vec3(row.pos_offset), rotation);
        Place(camera, position, Mathematics.ToEuler(rotation) + Utils.Str2Vec3(row.rot_offset));
        DialogLight.GetInstance().SetLightActive(true);
    }

    /// <summary>On: the dialog camera draws and the world camera draws nothing. Off: the reverse, and the stage is released.</summary>
    public void SetDialogCameraActive(Camera? camera, bool active)
    {
        if (camera.IsAlive())
        {
            camera.Enabled = active;
        }

        CameraControl.SetCameraCullingMask(!active);
        if (!active)
        {
            Release();
        }
    }

    public void Release()
    {
        if (m_ActorInstance.IsAlive())
        {
            // The light hangs under the model: it comes back before the model goes.
            DialogLight.existing?.SetLightParent(null);
            ActorManager.GetInstance().RemoveActorInstance(m_ActorInstance);
        }

        m_ActorInstance = null;
        if (m_Entity is not null)
        {
            EntityManager.GetInstance().RemoveEntity(m_Entity.entityID);
            m_Entity = null;
        }

        (m_IsPlayingBorn, m_FirstFrame, m_CurNpcId, m_DefaultAnimName) = (false, false, 0, DefaultAnimName);
        DialogLight.existing?.SetLightActive(false);
    }

    public override void OnInit()
    {
    }

    /// <summary>The entrance watch: once the entrance has ended, the idle animation.</summary>
    public override void OnUpdate(float deltaTime)
    {
        if (!m_ActorInstance.IsAlive() || !m_IsPlayingBorn)
        {
            return;
        }

        if (m_FirstFrame)
        {
            m_FirstFrame = false;
            return;
        }

        if (m_ActorInstance is CharacterInstance character && character.IsAnimationPlaying())
        {
            return;
        }

        m_IsPlayingBorn = false;
        m_ActorInstance.PlayAnimation(m_DefaultAnimName, 0f, 1f, false, 0f);
    }

    public override void OnReConnect() => Release();

    public override void Clear() => Release();

    private static CfgDialogCameraSheet? Row(int id) => id == 0 ? null : SheetCfgManager.GetInstance().GetSheetConfigByID<CfgDialogCameraSheet>(id);

    private static PBProto.PBEntityData ProtoCopy(PBProto.PBEntityData data) =>
        PBProto.ContractModel.Deserialize<PBProto.PBEntityData>(PBProto.ContractModel.Serialize(data));

    private static void Place(Camera? camera, Vector3 position, Vector3 euler)
    {
        if (!camera.IsAlive())
        {
            return;
        }

        camera.Transform.Position = position;
        camera.Transform.EulerAngles = euler;
        DialogManager.GetInstance().SetDialogCameraActive(camera, true);
    }

    /// <summary>Builds the NPC's dialog model; the camera's place comes back (zero without the rows).</summary>
    private (Vector3 Position, Vector3 Euler) BuildNpc(int npcId)
    {
        var sheet = SheetCfgManager.GetInstance().GetSheetConfigByID<CfgCreatureSheet>(npcId);
        if (sheet?.client_info is null || CharacterEntity.ArtOf(sheet) is not { } art)
        {
            return default;
        }

        var born = art.dialog_init_ani_name;
        var initial = string.IsNullOrEmpty(born) ? art.dialog_default_ani_name : born;
        List<string>? missing = null;
        var model = NPCEntity.CreateInstance(sheet, false, EActorPriorityType.EActorPriority_Story, EMiniCheckResType.EMiniCheckRes_Replace, ref missing,
            EEntityType.NPC, initial);
        if (!model.IsAlive())
        {
            return default;
        }

        m_ActorInstance = model;
        if (!string.IsNullOrEmpty(born))
        {
            model.AddLoadedCallback(_ =>
            {
                if (!ReferenceEquals(m_ActorInstance, model))
                {
                    return;
                }

                m_DefaultAnimName = art.dialog_default_ani_name;
                model.PlayAnimation(born, 0f, 1f, false, 0f);
                (m_FirstFrame, m_IsPlayingBorn) = (true, true);
            });
        }

        m_CurNpcId = npcId;
        ObjectCommonUtils.SetObjLayer(model.Owner, LayerUtils.DialogLayer, true);
        model.Owner.Name = NpcModelPrefix + npcId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (art.scale > 0f)
        {
            model.Transform.LocalScale = new Vector3(art.scale);
        }

        var fxSet = sheet.client_info.attach_fx_id != 0 ? sheet.client_info.attach_fx_id : art.attach_fx_id;
        if (fxSet != 0)
        {
            AttachedFxManager.GetInstance().AddFxByAnimationID4ActorByID(fxSet, model, EFxType.EFx_Static, 0f, LayerUtils.DialogLayer, false);
        }

        if (Row(art.dialog_camera_id) is not { } row)
        {
            return default;
        }

        // Where the NPC stands (the nearest of that kind), else facing the player from the player's own place.
        var entities = EntityManager.GetInstance();
        var user = entities.userEntity;
        var npc = entities.entityList.OfType<NPCEntity>().Where(n => n.GetSheetID() == npcId)
            .OrderBy(n => user is null ? 0f : Vector3.DistanceSquared(n.position, user.position)).FirstOrDefault();
        if (npc is not null)
        {
            model.Transform.SetPositionAndRotation(npc.position, npc.trans?.Rotation ?? Quaternion.Identity);
        }
        else if (user is not null)
        {
            model.Transform.SetPositionAndRotation(user.position, (user.trans?.Rotation ?? Quaternion.Identity) * Mathematics.Euler(0f, 180f, 0f));
        }

        DialogLight.GetInstance().SetLightParent(model.Transform);
        var position = model.Transform.Position + Vector3.Transform(Utils.Str2Vec3(row.pos_offset), model.Transform.Rotation);
        return (position, model.Transform.EulerAngles + Utils.Str2Vec3(row.rot_offset));
    }
}
