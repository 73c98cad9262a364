/*
 * Registers the script functions that show and adjust avatars on a panel, each a thin forward to
 * the PanelManager method of the same name. BindAvatar takes a LuaClass, chains one Function call
 * per script name onto it and returns the end of the chain, so the caller can go on adding to the
 * same class. Nothing reaches PanelManager while binding; a lambda runs only when a script calls
 * its name. The lambdas are static and capture nothing, so all they work on comes from the
 * script's arguments.
 */
using Tovrin.Lua;
using Tovrin.Lua.Binding;

public static partial class LuaBinder
{
    /// <summary>
    /// The quoted names are what scripts look up, so changing one breaks its callers without a
    /// compile error. Arguments match by position, and pid and id lead every signature. After them
    /// the order differs between similar functions: the fifth argument is avatar in
    /// ShowFashionAvatar but shenbing in ShowPlayerAvatar, and occ comes sixth in ShowPlayerAvatar
    /// but third in ShowPlayerAvatarEx. Most are plain ints, so a swapped pair still compiles.
    /// Nullable strings and callbacks are handed on as they are, with null not replaced.
    /// </summary>
    private static LuaClass BindAvatar(LuaClass c) => c
        .Function("ShowAvatarByNpcId", static (int pid, int id, int npc, int fx, LuaFunction? fn) => PanelManager.ShowAvatarByNpcId(pid, id, npc, fx, fn))
        .Function("ShowUserAvatar", static (int pid, int id, LuaFunction? fn) => PanelManager.ShowUserAvatar(pid, id, fn))
        .Function("ShowFashionAvatar", static (int pid, int id, int weapon, int dress, int avatar, int shenbing) => PanelManager.ShowFashionAvatar(pid, id, weapon, dress, avatar, shenbing))
        .Function("ShowPlayerAvatar", static (int pid, int id, int weapon, int dress, int shenbing, string? occ, int style) => PanelManager.ShowPlayerAvatar(pid, id, weapon, dress, shenbing, occ, style))
        .Function("ShowWingAvatar", static (int pid, int id, int wing) => PanelManager.ShowWingAvatar(pid, id, wing))
        .Function("ShowFxAvatar", static (int pid, int id, int npc, int afx) => PanelManager.ShowFxAvatar(pid, id, npc, afx))
        .Function("ShowMagicWeaponAvatar", static (int pid, int id, int mw) => PanelManager.ShowMagicWeaponAvatar(pid, id, mw))
        .Function("ShowMountAvatar", static (int pid, int id, int mount) => PanelManager.ShowMountAvatar(pid, id, mount))
        .Function("ShowPetAvatar", static (int pid, int id, int pet) => PanelManager.ShowPetAvatar(pid, id, pet))
        .Function("ShowUserAvatarWithWeaponId", static (int pid, int id, int weapon) => PanelManager.ShowUserAvatarWithWeaponId(pid, id, weapon))
        .Function("ShowGodWeaponAvatarById", static (int pid, int id, int weapon, int occu) => PanelManager.ShowGodWeaponAvatarById(pid, id, weapon, occu))
        .Function("ShowAvatarAin", static (int pid, int id, int ani) => PanelManager.ShowAvatarAin(pid, id, ani))
        .Function("ClearSimpleAniFsm", static (int pid, int id) => PanelManager.ClearSimpleAniFsm(pid, id))
        .Function("ShowAvatarDongbuAnim", static (int pid, int id, int fsm, string? name) => PanelManager.ShowAvatarDongbuAnim(pid, id, fsm, name))
        .Function("SetAvatarProperty", static (int pid, int id, int avatar) => PanelManager.SetAvatarProperty(pid, id, avatar))
        .Function("AddAvatarAfxID", static (int pid, int id, int afx) => PanelManager.AddAvatarAfxID(pid, id, afx))
        .Function("SetAvatarRotate", static (int pid, int id, bool rotate) => PanelManager.SetAvatarRotate(pid, id, rotate))
        .Function("SetAvatarAniFsm", static (int pid, int id, int fsm, int wingFsm) => PanelManager.SetAvatarAniFsm(pid, id, fsm, wingFsm))
        .Function("SetCameraType", static (int pid, int id, string? type) => PanelManager.SetCameraType(pid, id, type))
        .Function("ShowPlayerAvatarEx", static (int pid, int id, string? occ, int shenbing, int fashion, int wing, LuaFunction? fn) => PanelManager.ShowPlayerAvatarEx(pid, id, occ, shenbing, fashion, wing, fn))
        .Function("ShowMountAvatarEx", static (int pid, int id, int mount, LuaFunction? fn) => PanelManager.ShowMountAvatarEx(pid, id, mount, fn))
        .Function("ShowPetAvatarEx", static (int pid, int id, int pet, LuaFunction? fn) => PanelManager.ShowPetAvatarEx(pid, id, pet, fn))
        .Function("ShowFabaoAvatarEx", static (int pid, int id, int fabao, LuaFunction? fn) => PanelManager.ShowFabaoAvatarEx(pid, id, fabao, fn))
        .Function("ShowWingAvatarEx", static (int pid, int id, int wing, LuaFunction? fn) => PanelManager.ShowWingAvatarEx(pid, id, wing, fn))
        .Function("ShowShenbingAvatarEx", static (int pid, int id, int shenbing, int occu, LuaFunction? fn) => PanelManager.ShowShenbingAvatarEx(pid, id, shenbing, occu, fn));
}
