/// <summary>
/// The UI scenes' models behind panels: each call goes to the UI scene manager's operation of the same name,
/// which rebuilds the current backdrop's model.
/// </summary>
public static partial class PanelManager
{
    /// <summary>Shows a model in the UI scene; the scripts may leave off <paramref name="isForce"/> (true) and <paramref name="occu"/> (0).</summary>
    public static void Show3DModel(int entityEnum, int entityId, int attachFxId, bool isForce = true, int occu = 0) =>
        UIScene.Show3DModel(entityEnum, entityId, attachFxId, isForce, occu);

    /// <summary>The scene takes the divine weapon as its weapon id and the weapon as its weapon type.</summary>
    public static void ShowPlayerModel(int weapon_id, int dress_id, int shenbingId, int style, bool canRotate, int occu = 0) =>
        UIScene.ShowPlayerModel(shenbingId, style, dress_id, weapon_id, canRotate, occu);

    /// <summary>
    /// Reorders its arguments as ShowPlayerModel does, with wingId placed between weapon_id and
    /// canRotate. For example, weapon_id 5, dress_id 3, shenbingId 9, style 2 and wingId 7 arrive
    /// as 9, 2, 3, 5, 7. All five are ints, so a swapped pair still compiles. Here occu has no
    /// default and must be given.
    /// </summary>
    public static void ShowPlayerWithWingModel(int weapon_id, int dress_id, int shenbingId, int style, int wingId, bool canRotate, int occu) =>
        UIScene.ShowPlayerWithWingModel(shenbingId, style, dress_id, weapon_id, wingId, canRotate, occu);

    /// <summary>
    /// Goes to ClearActorInstance, the one call here whose name differs from the scene manager's.
    /// </summary>
    public static void Clear3DModel() => UIScene.ClearActorInstance();

    /// <summary>
    /// A null bgName is passed on as it is; nothing is checked or replaced on the way.
    /// </summary>
    public static void PreviewWardrobeScene(string? bgName) => UIScene.PreviewWardrobeScene(bgName);

    /// <summary>The backdrop now asked for; empty while none was.</summary>
    public static string? GetCurBgName() => UIScene.GetCurBgName();

    /// <summary>
    /// The order stays as the scripts give it, weapon before dress, unlike ShowPlayerModel, which
    /// moves the weapon behind the dress.
    /// </summary>
    public static void ShowFashionModel(int weaponId, int dressId, int occupation) => UIScene.ShowFashionModel(weaponId, dressId, occupation);

    public static void ShowCreatureModel(int index, int sheetID, int modleEntityType) => UIScene.ShowCreatureModel(index, sheetID, modleEntityType);

    public static void ShowGodWeaponModel(int weaponId, float showtime, string? effect, bool statue) => UIScene.ShowGodWeaponModel(weaponId, showtime, effect, statue);

    /// <summary>
    /// Nothing is swapped here: weaponId stays the weapon id and weaponType has its own argument,
    /// so the mapping of ShowPlayerModel must not be copied to this call.
    /// </summary>
    public static void ShowMultipModel(int weaponId, int style, int dressId, int weaponType, int index) => UIScene.ShowMultipModel(weaponId, style, dressId, weaponType, index);

    /// <summary>
    /// Takes the same four weapon and dress values as ShowMultipModel in the same order, with
    /// marryType put before them and npciId after. All six are ints, so only their position tells
    /// them apart.
    /// </summary>
    public static void ShowMarryModel(int marryType, int weaponId, int style, int dressId, int weaponType, int npciId) => UIScene.ShowMarryModel(marryType, weaponId, style, dressId, weaponType, npciId);

    public static void OnlySetJianpoEffect(int id) => UIScene.OnlySetJianpoEffect(id);

    public static void SetMUISceneRoot(bool active) => UIScene.SetMUISceneRoot(active);

    public static void SetMUISceneRootByAvatar(bool active) => UIScene.SetMUISceneRootByAvatar(active);

    public static void ClearMulPlayerByIndex(string? sceneName, int index) => UIScene.ClearMulPlayerByIndex(sceneName, index);

    public static void ClearMulPlayerEntity(string? sceneName) => UIScene.ClearMulPlayerEntity(sceneName);

    public static void PlayInstanceAnim(string? anim) => UIScene.PlayInstanceAnim(anim);

    public static void ShowInstanceAnim(int animFsmID) => UIScene.ShowInstanceAnim(animFsmID);

    public static void ClearInstanceSimpleAniFsm() => UIScene.ClearInstanceSimpleAniFsm();

    public static void ShowInstanceDongbuAnim(int animFsmID, string? animName) => UIScene.ShowInstanceDongbuAnim(animFsmID, animName);

    /// <summary>
    /// The Multi calls take the index first and then the same arguments as their single-model
    /// counterparts, here PlayInstanceAnim. The index is not range-checked before it is passed on.
    /// </summary>
    public static void PlayMultiInstanceAnim(int index, string? anim) => UIScene.PlayMultiInstanceAnim(index, anim);

    public static void ShowMultiInstanceAnim(int index, int animFsmID) => UIScene.ShowMultiInstanceAnim(index, animFsmID);

    public static void ClearMultiInstanceAnim(int index) => UIScene.ClearMultiInstanceAnim(index);

    public static void ShowMultiInstanceDongbuAnim(int index, int animID, string? animName) => UIScene.ShowMultiInstanceDongbuAnim(index, animID, animName);

    /// <summary>
    /// Unlike the animation calls around it, this one hands the scene manager's int back to the
    /// script unchanged.
    /// </summary>
    public static int PlayAudioByAnimationID(int fxID) => UIScene.PlayAudioByAnimationID(fxID);

    public static void PlayAddFxByAnimationID4ActorByID(int fxID, bool play_audio) => UIScene.PlayAddFxByAnimationID4ActorByID(fxID, play_audio);

    public static void ShowActiveEffect(string? effect) => UIScene.ShowActiveEffect(effect);

    /// <summary>
    /// Asks for the manager on every call instead of keeping it in a field, so no call here works
    /// on a reference saved earlier.
    /// </summary>
    private static TovrinUISceneManager UIScene => TovrinUISceneManager.GetInstance();
}
