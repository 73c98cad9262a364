/*
 * Registers the script functions for mounts, attachments, pets, wings and magic weapons,
 * forwarding to CallHostFromLua. Null strings from scripts become empty ones here before the host
 * sees them. Two entries are raw: OnEntityMountUpdate because it picks a host overload by argument
 * count, and SetAttachBoneParam because it packs loose numbers into vectors through Vec.
 */
using System.Numerics;
using Tovrin.Lua.Binding;

public static partial class LuaBinder
{
    private static LuaClass BindCompanionHost(LuaClass c) => c
        .Raw("OnEntityMountUpdate", static call =>
        {
            // Four or more arguments select the long overload and anything less the short one.
            // With three, only the first two are read and the third is ignored.
            if (call.ArgCount >= 4)
            {
                CallHostFromLua.OnEntityMountUpdate(call.Get<int>(1), call.Get<int>(2), call.Get<int>(3), call.Get<bool>(4));
            }
            else
            {
                CallHostFromLua.OnEntityMountUpdate(call.Get<int>(1), call.Get<int>(2));
            }

            return 0;
        })
        .Function("RideMultiMount", static (int driver, int rider, string? bone) => CallHostFromLua.RideMultiMount(driver, rider, bone ?? string.Empty))
        .Function("RestMultiMount", static (int driver, int rider) => CallHostFromLua.RestMultiMount(driver, rider))
        .Function("ClearMultiMountAttachData", static (int driver) => CallHostFromLua.ClearMultiMountAttachData(driver))
        .Function("PlayMountAction", static (int id, float time) => CallHostFromLua.PlayMountAction(id, time))
        .Function("EntityAttach", static (int src, int tar, string? attached, string? attach) =>
            CallHostFromLua.EntityAttach(src, tar, attached ?? string.Empty, attach ?? string.Empty))
        .Function("EntityUnAttach", static (int src) => CallHostFromLua.EntityUnAttach(src))
        .Raw("SetAttachBoneParam", static call =>
        {
            // Scripts hand the three vectors as nine numbers: position, rotation (degrees), scale.
            CallHostFromLua.SetAttachBoneParam(call.Get<int>(1), call.Get<string?>(2) ?? string.Empty, Vec(call, 3), Vec(call, 6), Vec(call, 9));
            return 0;
        })
        .Function("SetDongzuoControl", static (int id, bool state) => CallHostFromLua.SetDongzuoControl(id, state))
        .Function("OnEntityPetChange", static (int id, int pet) => CallHostFromLua.OnEntityPetChange(id, pet))
        .Function("SetUserPetActiveSkill", static (int jie) => CallHostFromLua.SetUserPetActiveSkill(jie))
        .Function("OnWingChange", static (int id, int wing) => CallHostFromLua.OnWingChange(id, wing))
        .Function("OnMagicWeaponChange", static (int id, int weapon) => CallHostFromLua.OnMagicWeaponChange(id, weapon))
        .Function("PlayFabaoAction", static (int id, float time) => CallHostFromLua.PlayFabaoAction(id, time))
        .Function("SetDongzuoData", static (int id, int dongzuo, int src, int tar) => CallHostFromLua.SetDongzuoData(id, dongzuo, src, tar));

    /// <summary>
    /// Reads three consecutive arguments as X, Y and Z. SetAttachBoneParam starts at 3, 6 and 9, so
    /// its vectors take arguments 3 to 5, 6 to 8 and 9 to 11, after the id and the bone name.
    /// </summary>
    private static Vector3 Vec(Tovrin.Lua.LuaCall call, int first) => new(call.Get<float>(first), call.Get<float>(first + 1), call.Get<float>(first + 2));
}
