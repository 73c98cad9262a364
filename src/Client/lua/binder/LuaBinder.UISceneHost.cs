/*
 * Adds scene and wardrobe operations to the LuaClass it is given, each forwarding to a static
 * CallHostFromLua method. Most are typed lambdas, whose arguments the binding layer reads; three
 * are raw forms that fetch their arguments by position and report how many results they return. No
 * state is kept here, so any order among the create, change and release calls is a matter for the
 * scripts and the host.
 */
using Tovrin.Lua.Binding;

/// <summary>The scripts' war-soul, wardrobe and loading-picture operations on <c>CallHostFromLua</c>.</summary>
public static partial class LuaBinder
{
    /// <summary>
    /// Player and pet have separate entries for creating, releasing, rotating and showing, whereas
    /// SetWardrobeEffectID serves both and picks by its first argument, a bool named pet. The
    /// rotate entries take five floats in the order x, y, z, radius, height; since the types are
    /// all alike, a swapped pair would go unnoticed by the compiler.
    /// </summary>
    private static void BindUISceneHost(LuaClass c) => c
        .Function("CreateZhanhunNpc", static (int npc, int afx) => CallHostFromLua.CreateZhanhunNpc(npc, afx))
        .Function("ShowPinEffect", static (int lv, string? effect) => CallHostFromLua.ShowPinEffect(lv, effect))
        .Function("ShowZhanhunActive", static (int npc, int afx, string? effect) => CallHostFromLua.ShowZhanhunActive(npc, afx, effect))
        .Function("ZhanhunPinUpgrade", static (int lv, string? active, string? effect) => CallHostFromLua.ZhanhunPinUpgrade(lv, active, effect))
        .Raw("ZhanhunUpgrade", static call =>
        {
            // Positions count from 1 and must follow the host method's parameter order: text, two
            // ints, two texts. If a parameter is added or moved there, the indexes and types here
            // have to change with it.
            CallHostFromLua.ZhanhunUpgrade(call.Get<string?>(1), call.Get<int>(2), call.Get<int>(3), call.Get<string?>(4), call.Get<string?>(5));
            // A raw form returns its number of results; 0 means the script gets nothing back.
            return 0;
        })
        .Function("InitDardrobeScene", static (bool real) => CallHostFromLua.InitDardrobeScene(real))
        .Function("InitWardrobeLight", static (string? path) => CallHostFromLua.InitWardrobeLight(path))
        .Raw("AddCameraInfo", static call =>
        {
            // The third number is optional. AddCameraInfo(1, 2) reaches the host as (1, 2, 0) and
            // AddCameraInfo(1, 2, 5) as (1, 2, 5). The count is tested first so that position 3 is
            // not read when the script left it out.
            CallHostFromLua.AddCameraInfo(call.Get<float>(1), call.Get<float>(2), call.ArgCount >= 3 ? call.Get<float>(3) : 0f);
            return 0;
        })
        .Function("GetSimpleCameraIndex", static () => CallHostFromLua.GetSimpleCameraIndex())
        .Function("StartSimpleCamera", static (int index, bool smooth, bool distance) => CallHostFromLua.StartSimpleCamera(index, smooth, distance))
        .Raw("CreateWardrobePlayerEntity", static call =>
        {
            // Six ints are read in order, so the compiler can't catch two swapped positions;
            // compare them with the host method's parameter list when changing either side.
            CallHostFromLua.CreateWardrobePlayerEntity(call.Get<int>(1), call.Get<int>(2), call.Get<int>(3), call.Get<int>(4), call.Get<int>(5), call.Get<int>(6));
            return 0;
        })
        .Function("ReleaseWardrobePlayerEntity", static () => CallHostFromLua.ReleaseWardrobePlayerEntity())
        .Function("CreateWardrobePetInstance", static (int pet, int afx) => CallHostFromLua.CreateWardrobePetInstance(pet, afx))
        .Function("ReleaseWardrobePetInstance", static () => CallHostFromLua.ReleaseWardrobePetInstance())
        .Function("OnWardrobeShenbingChange", static (int id) => CallHostFromLua.OnWardrobeShenbingChange(id))
        .Function("OnWardrobeFashionChange", static (int id) => CallHostFromLua.OnWardrobeFashionChange(id))
        .Function("OnWardrobeWingChange", static (int id) => CallHostFromLua.OnWardrobeWingChange(id))
        .Function("OnWardrobeFabaoChange", static (int id) => CallHostFromLua.OnWardrobeFabaoChange(id))
        .Function("OnWardrobeMountChange", static (int id, bool silence) => CallHostFromLua.OnWardrobeMountChange(id, silence))
        .Function("OnWardrobeQihaiChange", static (int id) => CallHostFromLua.OnWardrobeQihaiChange(id))
        .Function("OnWardrobeJianpoChange", static (int id) => CallHostFromLua.OnWardrobeJianpoChange(id))
        .Function("OnWardrobeFlyStateChange", static (int state, bool mark, bool change) => CallHostFromLua.OnWardrobeFlyStateChange(state, mark, change))
        .Function("OnWardrobeSetPlayerRotate", static (float x, float y, float z, float radius, float height) => CallHostFromLua.OnWardrobeSetPlayerRotate(x, y, z, radius, height))
        .Function("OnWardrobeSetPetRotate", static (float x, float y, float z, float radius, float height) => CallHostFromLua.OnWardrobeSetPetRotate(x, y, z, radius, height))
        .Function("SetWardrobePlayerActive", static (bool active) => CallHostFromLua.SetWardrobePlayerActive(active))
        .Function("SetWardrobePetActive", static (bool active) => CallHostFromLua.SetWardrobePetActive(active))
        .Function("SetWardrobePlayerScale", static (float value) => CallHostFromLua.SetWardrobePlayerScale(value))
        .Function("SetWardrobePlayerOffset", static (float x, float y, float z) => CallHostFromLua.SetWardrobePlayerOffset(x, y, z))
        .Function("SetWardrobePlayerForward", static (float x, float y, float z) => CallHostFromLua.SetWardrobePlayerForward(x, y, z))
        .Function("SetWardrobeEffectID", static (bool pet, int id) => CallHostFromLua.SetWardrobeEffectID(pet, id))
        .Function("SetWardrobePlayerFsmID", static (int id) => CallHostFromLua.SetWardrobePlayerFsmID(id))
        .Function("SetWardrobeCameraParam", static (int camera, int occu) => CallHostFromLua.SetWardrobeCameraParam(camera, occu))
        .Function("SelectPlayerLoadTexture", static (int index) => CallHostFromLua.SelectPlayerLoadTexture(index))
        .Function("FirstSelectPlayerLoadTexture", static () => CallHostFromLua.FirstSelectPlayerLoadTexture())
        .Function("UpdateUserLevel", static (int level) => CallHostFromLua.UpdateUserLevel(level))
        .Function("CreatePlayerLoadTexture", static (int level) => CallHostFromLua.CreatePlayerLoadTexture(level));
}
