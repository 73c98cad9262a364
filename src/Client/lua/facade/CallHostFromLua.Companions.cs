/*
 * Script calls about mounts, attachments, wings, magic weapons and pets end here and are passed on
 * to the entity that carries them out. Most methods resolve an id through Character and do nothing
 * on null; since they return void, the script gets no sign of it. The pet calls go through
 * EntityManager instead. No state is kept in this class.
 */
using System.Numerics;

/// <summary>The script operations on what rides with a character: mounts and their seats, attached characters and paired actions.</summary>
public static partial class CallHostFromLua
{
    /// <summary>A character mounts (stopping its skill first) or dismounts with 0.</summary>
    public static void OnEntityMountUpdate(int entity_id, int mount_id, int seatId = 0, bool silence = false)
    {
        if (Character(entity_id) is not { } character)
        {
            return;
        }

        // Only mounting stops the running skill, and it does so before SetRiding; a call with
        // mount_id 0 skips this and leaves the skill alone.
        if (mount_id != 0)
        {
            character.skillModule.StopSkill(character.skillModule.curSkillLogicID);
        }

        character.SetRiding(mount_id, silence, seatId);
    }

    /// <summary>
    /// The call acts on the rider, while the driver is passed on only as an id and is not looked up
    /// here. A null bone name becomes an empty string.
    /// </summary>
    public static void RideMultiMount(int driver_entity_id, int ride_entity_id, string stick_bone) =>
        Character(ride_entity_id)?.SetMultiMountRide(driver_entity_id, stick_bone ?? string.Empty, true);

    public static void RestMultiMount(int driver_entity_id, int ride_entity_id) => Character(ride_entity_id)?.SetMultiMountRest(driver_entity_id, true);

    /// <summary>
    /// Unlike the two calls above, this one acts on the driver's own mount module.
    /// </summary>
    public static void ClearMultiMountAttachData(int driver_entity_id) => Character(driver_entity_id)?.mountModule.ClearAttachData();

    public static void PlayMountAction(int entity_id, float time) => Character(entity_id)?.mountModule.PlayMountAction(time);

    public static void EntityAttach(int src_entity_id, int tar_entity_id, string attched_bone, string attch_bone) =>
        Character(src_entity_id)?.OnEntityAttach(tar_entity_id, attched_bone, attch_bone);

    public static void EntityUnAttach(int src_entity_id) => Character(src_entity_id)?.OnEntityUnAttach();

    public static void SetAttachBoneParam(int entity_id, string bone_name, Vector3 pos, Vector3 rot, Vector3 scale) =>
        Character(entity_id)?.SetAttachBoneParam(bone_name, pos, rot, scale);

    public static void SetDongzuoControl(int entity_id, bool state) => Character(entity_id)?.SetDongzuoControl(state);

    public static void SetDongzuoData(int entity_id, int dongzuo_id, int src_id, int tar_id) => Character(entity_id)?.SetDongzuoData(dongzuo_id, src_id, tar_id);

    /// <summary>The user's pet plays a partner action for <paramref name="show_time"/> seconds; every other kind is hidden meanwhile.</summary>
    public static void PlayPartnerAction(int afx_id, float show_time)
    {
        var entities = EntityManager.GetInstance();
        // Hiding takes no duration; show_time goes to the pet alone.
        entities.HideEntityExceptByEntityType(EEntityType.UserPet);
        entities.userPetEntity?.PlayPartnerAction(afx_id, show_time);
    }

    public static void OnEntityPetChange(int entity_id, int pet_id) => EntityManager.GetInstance().GetEntity<PetEntity>(entity_id)?.BuildPet(pet_id, true);

    public static void SetUserPetActiveSkill(int jie) => EntityManager.GetInstance().userPetEntity?.SetActiveSkill(jie);

    /// <summary>
    /// Both the character and its wing module may be null, and either ends the call quietly.
    /// </summary>
    public static void OnWingChange(int entity_id, int wing_id) => Character(entity_id)?.wingModule?.ChangeWing(wing_id, false);

    public static void OnMagicWeaponChange(int entity_id, int mw_id) => Character(entity_id)?.magicWeaponModule?.ChangeMagicWeapon(mw_id);

    public static void PlayFabaoAction(int entity_id, float time) => Character(entity_id)?.magicWeaponModule?.PlayFabaoAction(time);
}
