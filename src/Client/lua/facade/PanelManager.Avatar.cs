using PBProto;
using Tovrin.Lua;

/// <summary>
/// UI avatar views for the scripts (control kind 20, <see cref="TovrinUIAvatar"/>), panel form only. The forms that
/// show the local player, a look, an NPC or wings first switch an inactive view on, so it takes its slot before
/// the model is placed; the others leave it as it is. A completion function is called with nothing each time the
/// model has loaded, while it lives; the view keeps one, releasing the one it replaces.
/// </summary>
public static partial class PanelManager
{
    private const string AvatarLoadedSlot = "avatar.loaded";

    public static void ShowAvatarByNpcId(int pid, int compid, int npcID, int attachFx, LuaFunction? func)
    {
        if (ActiveAvatar(pid, compid, func) is (_, { } avatar))
        {
            avatar.ShowAvatarByNpcID(npcID, attachFx == 1, Loaded(func));
        }
    }

    public static void ShowUserAvatar(int pid, int compid, LuaFunction? func)
    {
        if (ActiveAvatar(pid, compid, func) is (_, { } avatar))
        {
            avatar.ShowAvatarByUser(Loaded(func));
        }
    }

    public static void ShowFashionAvatar(int pid, int compid, int weapon_id, int dress_id, int avatar_id, int shenbing_id) =>
        ActiveAvatar(pid, compid)?.ShowFashionAvatar(shenbing_id, weapon_id, dress_id, avatar_id);

    /// <summary>A player look, then the UI-scene idle animation of its style and divine weapon; an unknown occupation is a script error.</summary>
    public static void ShowPlayerAvatar(int pid, int compid, int weapon_id, int dress_id, int shenbingId, string? occ, int style)
    {
        var occupation = Occupation(occ);
        if (ActiveAvatar(pid, compid) is { } avatar)
        {
            avatar.ShowPlayerAvatar(weapon_id, dress_id, shenbingId, occupation, (EStyleType)style);
            avatar.PlayAnim(PlayerConfigManager.GetInstance().GetPlayerUISceneDefaultAnim(style, shenbingId));
        }
    }

    public static void ShowWingAvatar(int pid, int compid, int wingId) => ActiveAvatar(pid, compid)?.ShowAvatarByWingID(wingId);

    public static void ShowFxAvatar(int pid, int compid, int npcId, int afx) => ActiveAvatar(pid, compid)?.ShowAvatarByNpcID(npcId, afx);

    public static void ShowMagicWeaponAvatar(int pid, int compid, int mwId) => AvatarOf(pid, compid)?.ShowAvatarByMagicWeaponID(mwId, null);

    public static void ShowMountAvatar(int pid, int compid, int mId) => AvatarOf(pid, compid)?.ShowAvatarByMountID(mId, null);

    public static void ShowPetAvatar(int pid, int compid, int pId) => AvatarOf(pid, compid)?.ShowAvatarByPetID(pId, null);

    public static void ShowUserAvatarWithWeaponId(int pid, int compid, int wId) => AvatarOf(pid, compid)?.ShowUserAvatarWithWeaponId(wId);

    public static void ShowGodWeaponAvatarById(int pid, int compid, int wId, int occu) => AvatarOf(pid, compid)?.ShowGodWeaponAvatarById(wId, occu);

    public static void ShowAvatarAin(int pid, int compid, int aniId) => AvatarOf(pid, compid)?.ShowAnim(aniId);

    public static void ClearSimpleAniFsm(int pid, int compid) => AvatarOf(pid, compid)?.ClearSimpleAniFsm();

    public static void ShowAvatarDongbuAnim(int pid, int compid, int animFsmID, string? animName) => AvatarOf(pid, compid)?.ShowDongbuAnim(animFsmID, animName);

    public static void SetAvatarProperty(int pid, int compid, int avatarID) => AvatarOf(pid, compid)?.SetAvatarProperty(avatarID);

    public static void AddAvatarAfxID(int pid, int compid, int afxID) => AvatarOf(pid, compid)?.AddAfxID(afxID);

    public static void SetAvatarRotate(int pid, int compid, bool rotate) => AvatarOf(pid, compid)?.SetRotate(rotate);

    public static void SetAvatarAniFsm(int pid, int compid, int fsmID, int wingFsmID) => AvatarOf(pid, compid)?.SetAniFsm(fsmID, wingFsmID);

    public static void SetCameraType(int pid, int compid, string? cameraTypeStr) => AvatarOf(pid, compid)?.SetCameraType(cameraTypeStr);

    public static void ShowPlayerAvatarEx(int pid, int compid, string? occ, int shenbing_id, int fashion_id, int wing_id, LuaFunction? func)
    {
        var occupation = Occupation(occ);
        ThroughSlots(pid, compid, func, (slots, avatar, done) => slots.ShowPlayerAvatar(avatar, occupation, shenbing_id, fashion_id, wing_id, done));
    }

    public static void ShowMountAvatarEx(int pid, int compid, int mount_id, LuaFunction? func) =>
        ThroughSlots(pid, compid, func, (slots, avatar, done) => slots.ShowMountAvatar(avatar, mount_id, done));

    public static void ShowPetAvatarEx(int pid, int compid, int pet_id, LuaFunction? func) =>
        ThroughSlots(pid, compid, func, (slots, avatar, done) => slots.ShowPetAvatar(avatar, pet_id, done));

    public static void ShowFabaoAvatarEx(int pid, int compid, int fabao_id, LuaFunction? func) =>
        ThroughSlots(pid, compid, func, (slots, avatar, done) => slots.ShowFabaoAvatar(avatar, fabao_id, done));

    public static void ShowWingAvatarEx(int pid, int compid, int wing_id, LuaFunction? func) =>
        ThroughSlots(pid, compid, func, (slots, avatar, done) => slots.ShowWingAvatar(avatar, wing_id, done));

    public static void ShowShenbingAvatarEx(int pid, int compid, int shenbing_id, int occu, LuaFunction? func) =>
        ThroughSlots(pid, compid, func, (slots, avatar, done) => slots.ShowShenbingAvatar(avatar, shenbing_id, occu, done));

    /// <summary>An occupation by its name in the message contracts or its decimal number, matched exactly.</summary>
    internal static EOccupationType Occupation(string? occ)
    {
        if (!string.IsNullOrEmpty(occ) && Enum.TryParse<EOccupationType>(occ, ignoreCase: false, out var value) && Enum.IsDefined(value)
            && (char.IsAsciiDigit(occ[0]) ? occ == ((int)value).ToString(System.Globalization.CultureInfo.InvariantCulture) : occ == value.ToString()))
        {
            return value;
        }

        throw new LuaScriptException("not an occupation: " + (occ ?? "nil"));
    }

    private static TovrinUIAvatar? AvatarOf(int pid, int compid) => Lua(pid)?.GetAvatarById(compid);

    private static TovrinUIAvatar? ActiveAvatar(int pid, int compid)
    {
        var avatar = AvatarOf(pid, compid);
        if (avatar != null && !avatar.Owner.ActiveSelf)
        {
            avatar.Owner.SetActive(true);
        }

        return avatar;
    }

    // The panel and view of a form with a completion function; a handle naming no view releases the function.
    private static (LuaBehaviour Lua, TovrinUIAvatar Avatar)? ActiveAvatar(int pid, int compid, LuaFunction? func) =>
        Slotted(pid, compid, func) is ({ } lua, { } avatar) && ActiveAvatar(pid, compid) is not null ? (lua, avatar) : null;

    private static (LuaBehaviour Lua, TovrinUIAvatar Avatar)? Slotted(int pid, int compid, LuaFunction? func)
    {
        if (Lua(pid) is { } lua && lua.GetAvatarById(compid) is { } avatar)
        {
            lua.KeepBound(avatar, AvatarLoadedSlot, func);
            return (lua, avatar);
        }

        func?.Dispose();
        return null;
    }

    // The six slot-managed shows: the view found, its completion function kept, the request handed to the slot manager.
    private static void ThroughSlots(int pid, int compid, LuaFunction? func, Action<AvatarManager, TovrinUIAvatar, TovrinUIAvatar.OnLoadActorComplete?> show)
    {
        if (Slotted(pid, compid, func) is (_, { } avatar))
        {
            show(AvatarManager.GetInstance(), avatar, Loaded(func));
        }
    }

    private static TovrinUIAvatar.OnLoadActorComplete? Loaded(LuaFunction? func)
    {
        if (func == null)
        {
            return null;
        }

        return () => TryCall(func);
    }
}
