/*
 * Forwards script calls to the war-soul or wardrobe scene that the UI scene manager returns at the
 * moment of the call. Scene operations go through the Zhanhun or Wardrobe property, so a call made
 * while its scene is missing is dropped here, not kept for later. Scripts therefore have to bring
 * up the scene before they dress, light or move anything in it. The loading picture methods at the
 * end use no scene: they push client events that carry a level or nothing.
 */
using System.Numerics;
using Tovrin.Common.ClientEvent;

/// <summary>
/// The scripts' controls of the two backdrops that have them (the war-soul and the wardrobe scene) and the
/// loading screen's picture choice. A backdrop operation acts on the scene of its kind shown now and does
/// nothing (a query answers 0) when none is.
/// </summary>
public static partial class CallHostFromLua
{
    /// <summary>
    /// Asked of the manager anew on each read, never stored, so a replaced scene is picked up by
    /// the next call and no stale one is used.
    /// </summary>
    private static UIZhanhunScene? Zhanhun => TovrinUISceneManager.GetInstance().GetZhanhunScene();

    private static UIWardrobeSceneBg? Wardrobe => TovrinUISceneManager.GetInstance().GetWardrobeScene();

    public static void CreateZhanhunNpc(int npcId, int afxId) => Zhanhun?.CreateInstance(npcId, afxId);

    public static void ShowPinEffect(int pinLv, string? effect) => Zhanhun?.ShowPinEffect(pinLv, effect);

    /// <summary>
    /// The scene takes the effect first and the ids after it, while scripts pass the effect last,
    /// so keep the reordering when changing either side.
    /// </summary>
    public static void ShowZhanhunActive(int npcId, int afxId, string? effect) => Zhanhun?.PlayActiveEffect(effect, npcId, afxId);

    public static void ZhanhunPinUpgrade(int pinLv, string? activeEffect, string? effect) => Zhanhun?.PlayPinUpgradeEffect(pinLv, activeEffect, effect);

    /// <summary>
    /// Three of the five arguments are strings, so a swap would still compile; only their order
    /// tells the upgrade effect from the two pin effects.
    /// </summary>
    public static void ZhanhunUpgrade(string? activeEffect, int npcId, int afxId, string? pinEffect, string? pinActiveEffect) =>
        Zhanhun?.PlayUpgradeEffect(activeEffect, npcId, afxId, pinEffect, pinActiveEffect);

    public static void InitDardrobeScene(bool isRealScene) => Wardrobe?.InitScene(isRealScene);

    public static void InitWardrobeLight(string? path) => Wardrobe?.InitLight(path);

    /// <summary>A camera preset; the scripts may leave off the target height (0).</summary>
    public static void AddCameraInfo(float distance, float targetX, float targetY = 0f) => Wardrobe?.AddCameraInfo(distance, targetX, targetY);

    /// <summary>
    /// A 0 can mean no wardrobe scene is shown or be the scene's own answer; the script cannot tell
    /// which from the number.
    /// </summary>
    public static int GetSimpleCameraIndex() => Wardrobe?.GetSimpleCameraIndex() ?? 0;

    public static void StartSimpleCamera(int index, bool smooth, bool distance) => Wardrobe?.StartSimpleCamera(index, smooth, distance);

    /// <summary>
    /// Six plain ints in a row: the compiler cannot catch two swapped ids, so the order here must
    /// stay the one the scripts pass.
    /// </summary>
    public static void CreateWardrobePlayerEntity(int shenbingID, int fashionID, int wingID, int fabaoID, int qihaiID, int jianpoID) =>
        Wardrobe?.CreatePlayerEntity(shenbingID, fashionID, wingID, fabaoID, qihaiID, jianpoID);

    public static void ReleaseWardrobePlayerEntity() => Wardrobe?.ReleasePlayerEntity();

    public static void CreateWardrobePetInstance(int petID, int afxID) => Wardrobe?.CreatePetInstance(petID, afxID);

    public static void ReleaseWardrobePetInstance() => Wardrobe?.ReleasePetInstance();

    public static void OnWardrobeShenbingChange(int shenbingID) => Wardrobe?.OnWardrobeShenbingChange(shenbingID);

    public static void OnWardrobeFashionChange(int fashionID) => Wardrobe?.OnWardrobeFashionChange(fashionID);

    public static void OnWardrobeWingChange(int wingID) => Wardrobe?.OnWardrobeWingChange(wingID);

    public static void OnWardrobeFabaoChange(int fabaoID) => Wardrobe?.OnWardrobeFabaoChange(fabaoID);

    public static void OnWardrobeMountChange(int mountID, bool silence) => Wardrobe?.OnWardrobeMountChange(mountID, silence);

    public static void OnWardrobeQihaiChange(int qihaiID) => Wardrobe?.OnWardrobeQihaiChange(qihaiID);

    public static void OnWardrobeJianpoChange(int jianpoID) => Wardrobe?.OnWardrobeJianpoChange(jianpoID);

    public static void OnWardrobeFlyStateChange(int state, bool markServer, bool change) => Wardrobe?.SetFlyState(state, markServer, change);

    /// <summary>
    /// The centre arrives as three floats and is packed into one vector; radius and height stay
    /// separate.
    /// </summary>
    public static void OnWardrobeSetPlayerRotate(float centerX, float centerY, float centerZ, float radius, float height) =>
        Wardrobe?.SetPlayerRotate(new Vector3(centerX, centerY, centerZ), radius, height);

    public static void OnWardrobeSetPetRotate(float centerX, float centerY, float centerZ, float radius, float height) =>
        Wardrobe?.SetPetRotate(new Vector3(centerX, centerY, centerZ), radius, height);

    public static void SetWardrobePlayerActive(bool active) => Wardrobe?.SetPlayerActive(active);

    public static void SetWardrobePetActive(bool active) => Wardrobe?.SetPetActive(active);

    public static void SetWardrobePlayerScale(float value) => Wardrobe?.SetPlayerScale(value);

    public static void SetWardrobePlayerOffset(float x, float y, float z) => Wardrobe?.SetPlayerOffset(new Vector3(x, y, z));

    /// <summary>
    /// Unlike the offset, the direction is handed over as three loose floats, with no normalising
    /// here.
    /// </summary>
    public static void SetWardrobePlayerForward(float x, float y, float z) => Wardrobe?.SetPlayerForward(x, y, z);

    public static void SetWardrobeEffectID(bool is_pet, int effect_id)
    {
        // Reads the scene once into a local, so the null test and the call that follows use the
        // same object.
        if (Wardrobe is not { } wardrobe)
        {
            return;
        }

        if (is_pet)
        {
            wardrobe.AttachPetEffectID(effect_id);
        }
        else
        {
            wardrobe.AttachPlayerEffectID(effect_id);
        }
    }

    public static void SetWardrobePlayerFsmID(int fsmID) => Wardrobe?.SetPlayerFsmID(fsmID);

    public static void SetWardrobeCameraParam(int cameraID, int occu) => Wardrobe?.SetCameraParam(cameraID, occu);

    /// <summary>The loading picture of role number <paramref name="index"/> (from 1) of the account; nothing for no such role.</summary>
    public static void SelectPlayerLoadTexture(int index)
    {
        // Scripts count roles from 1 and the login manager from 0: index 1 asks for role 0, index
        // 3 for role 2.
        var level = LoginManager.GetInstance().GetRoleLoginLevelByIndex(index - 1);
        // Only -1 stops the event; a level of 0 would still be sent.
        if (level != -1)
        {
            // Listeners receive the role's level, not its index, so the picture can only be chosen
            // by level.
            ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_SelectPlayerLoadTexture, true, 0f, [level]);
        }
    }

    /// <summary>
    /// Sent without arguments, so a listener has to do without a level here.
    /// </summary>
    public static void FirstSelectPlayerLoadTexture() =>
        ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_FirstSelectPlayerLoadTexture, true, 0f);

    /// <summary>
    /// The level goes out as given, with none of the -1 test made when a role is selected.
    /// </summary>
    public static void UpdateUserLevel(int level) => ClientEventManager.GetInstance().PushEvent(ClientEventID.CE_UpdateUserLevel, true, 0f, [level]);

    /// <summary>A role just created: the same road as a level change.</summary>
    public static void CreatePlayerLoadTexture(int level) => UpdateUserLevel(level);
}
