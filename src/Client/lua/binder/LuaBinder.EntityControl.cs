/*
 * Fills script class tables with forwarding entries. A typed entry pairs the name that scripts
 * call with a static lambda; its parameter types form the signature a script call has to fit, and
 * the return type of the called method decides whether the script gets a value back.
 * GetEntityPosition works on the raw LuaCall instead, because it hands back three results, and it
 * relies on OneInt to check and read its argument. Nothing is stored here: both binding methods
 * just add to the LuaClass that the caller passes in.
 */
using Tovrin.Lua;
using Tovrin.Lua.Binding;

/// <summary>
/// The scripts' entity control on <c>CallHostFromLua</c> and the entity queries on <c>EntityManagerToLua</c>; out-values
/// come back as extra results.
/// </summary>
public static partial class LuaBinder
{
    /// <summary>
    /// The quoted names are what scripts look up, so changing one breaks the scripts that call it,
    /// while a renamed host method needs no more than a new lambda body. Arguments go to the host
    /// as given, with no check of ids or ranges on the way. Watch the types of similar entries:
    /// SetUserAutoState takes an int, SetUserGatherState a bool. The lambdas are static, so a new
    /// entry can use its own parameters and static members but can't capture c or other local
    /// state.
    /// </summary>
    private static void BindEntityControlHost(LuaClass c) => c
        .Function("UseSkillByID", static (int skill) => CallHostFromLua.UseSkillByID(skill))
        .Function("SetUserFlySpeedWing", static (int wing) => CallHostFromLua.SetUserFlySpeedWing(wing))
        .Function("ForceStopFlySkill", static () => CallHostFromLua.ForceStopFlySkill())
        .Function("GetUserIsXPStatus", static () => CallHostFromLua.GetUserIsXPStatus())
        .Function("IsAutoFight", static () => CallHostFromLua.IsAutoFight())
        .Function("GetUserAutoState", static () => CallHostFromLua.GetUserAutoState())
        .Function("SetUserAutoState", static (int state) => CallHostFromLua.SetUserAutoState(state))
        .Function("EnableUserAuto", static () => CallHostFromLua.EnableUserAuto())
        .Function("SetTaskAutoTrack", static (bool active) => CallHostFromLua.SetTaskAutoTrack(active))
        .Function("SetUserGatherState", static (bool state) => CallHostFromLua.SetUserGatherState(state))
        .Function("SetSwim", static (bool swim) => CallHostFromLua.SetSwim(swim))
        .Function("LuaSetTarget", static (int id) => CallHostFromLua.LuaSetTarget(id))
        .Function("LuaClearFightBack", static (int code, bool cooling) => CallHostFromLua.LuaClearFightBack(code, cooling))
        .Function("SetSceneFightBack", static (bool on) => CallHostFromLua.SetSceneFightBack(on))
        .Function("SetFightBackLock", static (float time) => CallHostFromLua.SetFightBackLock(time))
        .Function("GetTarget", static () => CallHostFromLua.GetTarget())
        .Function("NpcTalk", static (int map, int npc) => CallHostFromLua.NpcTalk(map, npc))
        .Function("DoMove2NpcTalk", static (int map, int id, int npc) => CallHostFromLua.DoMove2NpcTalk(map, id, npc))
        .Function("IsFindingPath", static () => CallHostFromLua.IsFindingPath())
        .Function("GetPathList", static () => CallHostFromLua.GetPathList())
        .Function("GetPathState", static () => CallHostFromLua.GetPathState())
        .Function("DebugPath", static (bool show) => CallHostFromLua.DebugPath(show))
        .Function("IsBlock", static (float x, float y, float z, bool fly) => CallHostFromLua.IsBlock(x, y, z, fly))
        .Function("OnUpdateFightMode", static (int id, int status) => CallHostFromLua.OnUpdateFightMode(id, status))
        .Function("GetUserEntityFightStatue", static (int id) => CallHostFromLua.GetUserEntityFightStatue(id))
        .Function("GetUserEntityPVEStatue", static (int id) => CallHostFromLua.GetUserEntityPVEStatue(id))
        .Function("OnEntityFlyStateChange", static (int id, int state, bool mark, bool change) => CallHostFromLua.OnEntityFlyStateChange(id, state, mark, change))
        .Function("OnFlyOpenStateChange", static (bool open) => CallHostFromLua.OnFlyOpenStateChange(open))
        .Function("LookAtTarget", static (int id, int target) => CallHostFromLua.LookAtTarget(id, target))
        .Function("PlayAnimationFxSet", static (int id, int afx) => CallHostFromLua.PlayAnimationFxSet(id, afx))
        .Function("OnHuoyueduChange", static (int id, int fx) => CallHostFromLua.OnHuoyueduChange(id, fx))
        .Function("OnJianpoChange", static (int id, int fx) => CallHostFromLua.OnJianpoChange(id, fx))
        .Function("OnEntityFashionChange", static (int id, int weapon, int dress) => CallHostFromLua.OnEntityFashionChange(id, weapon, dress))
        .Function("GetEntityPos", static (int id) => CallHostFromLua.GetEntityPos(id))
        .Raw("GetEntityPosition", static call =>
        {
            // OneInt runs first and insists on exactly one argument, so a call with none ends in a
            // script error that names '0' arguments, and the host is not reached. The tuple is
            // split here so that each coordinate can be pushed as a result of its own.
            var (x, y, z) = CallHostFromLua.GetEntityPosition(OneInt(call));
            // The order of the pushes is the order of the results, and C# evaluates the sum from
            // left to right, so a script can write local x, y, z =
            // CallHostFromLua.GetEntityPosition(id). The sum is the number of results reported to
            // Lua, 1 + 1 + 1 = 3; a push left out of it would not be counted.
            return call.Push(x) + call.Push(y) + call.Push(z);
        });

    /// <summary>
    /// Pairs that look alike differ in their arguments: AddTaskEffect takes an entity id and an
    /// effect but RemoveTaskFx takes the id alone, while AddAttachFx and RemoveAttachFx both need
    /// id and effect. SetEntityState takes its active value as an int, not a bool, followed by a
    /// text that may be null. The entries for the shadow-disable layers take one layer number at a
    /// time, except RemoveAllSimpleShadowDisableLayer, which takes nothing.
    /// </summary>
    private static void BindEntityQueries(LuaClass c) => c
        .Function("GetShowBuffCount", static () => EntityManagerToLua.GetShowBuffCount())
        .Function("GetUserBuffInfo", static (int index) => EntityManagerToLua.GetUserBuffInfo(index))
        .Function("GetUserBuffInfos", static () => EntityManagerToLua.GetUserBuffInfos())
        .Function("GetEntityBuffInfosById", static (int id) => EntityManagerToLua.GetEntityBuffInfosById(id))
        .Function("GetNpcDistance", static (int map, int npc) => EntityManagerToLua.GetNpcDistance(map, npc))
        .Function("InNearestDigRange", static (float x, float z) => EntityManagerToLua.InNearestDigRange(x, z))
        .Function("IsUserClientMoving", static () => EntityManagerToLua.IsUserClientMoving())
        .Function("GetNpcShowName", static (int sheet) => EntityManagerToLua.GetNpcShowName(sheet))
        .Function("GetUserSceneId", static () => EntityManagerToLua.GetUserSceneId())
        .Function("SetEntityOnStand", static (int id) => EntityManagerToLua.SetEntityOnStand(id))
        .Function("AddTaskEffect", static (int id, int fx) => EntityManagerToLua.AddTaskEffect(id, fx))
        .Function("RemoveTaskFx", static (int id) => EntityManagerToLua.RemoveTaskFx(id))
        .Function("AddAttachFx", static (int id, int fx) => EntityManagerToLua.AddAttachFx(id, fx))
        .Function("RemoveAttachFx", static (int id, int fx) => EntityManagerToLua.RemoveAttachFx(id, fx))
        .Function("SetEntityState", static (int id, int active, string? state) => EntityManagerToLua.SetEntityState(id, active, state))
        .Function("PlayGatherState", static (int id, int creature) => EntityManagerToLua.PlayGatherState(id, creature))
        .Function("PlaySpecialEffect", static (int id, int special) => EntityManagerToLua.PlaySpecialEffect(id, special))
        .Function("AddSimpleShadowDisableLayer", static (int layer) => EntityManagerToLua.AddSimpleShadowDisableLayer(layer))
        .Function("RemoveSimpleShadowDisableLayer", static (int layer) => EntityManagerToLua.RemoveSimpleShadowDisableLayer(layer))
        .Function("RemoveAllSimpleShadowDisableLayer", static () => EntityManagerToLua.RemoveAllSimpleShadowDisableLayer());

    // A raw form checks its count itself, with the text the typed forms give.
    private static int OneInt(LuaCall call) =>
        call.ArgCount == 1 ? call.Get<int>(1) : throw new LuaScriptException("no overload for method takes '" + call.ArgCount + "' arguments");
}
