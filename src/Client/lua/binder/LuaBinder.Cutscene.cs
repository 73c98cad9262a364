/*
 * Lets scripts start, pause, continue, stop and skip cutscenes, sending some calls to
 * CallHostFromLua and those on the current cutscene mostly straight to CinemaManager.
 */
using Tovrin.Lua;
using Tovrin.Lua.Binding;

/// <summary>The scripts' cutscene operations on <c>CallHostFromLua</c>.</summary>
public static partial class LuaBinder
{
    /// <summary>
    /// GetInstance runs inside each lambda, so the manager is fetched when a script calls, not
    /// while binding. PlayCutscene without a callback passes null for it.
    /// </summary>
    private static void BindCutsceneHost(LuaClass c) => c
        .Function("PlayCutscene", static (int id) => CallHostFromLua.PlayCutscene(id, null))
        .Function("PlayCutscene", static (int id, LuaFunction? luafun) => CallHostFromLua.PlayCutscene(id, luafun))
        .Function("PlayCutsceneEx", static (int type, int id, string? param) => CallHostFromLua.PlayCutsceneEx(type, id, param))
        .Function("PlayCurCutscene", static () => CinemaManager.GetInstance().ReallyPlayCutscene())
        .Function("PauseCurCutscene", static () => CinemaManager.GetInstance().PauseCurCutscene())
        .Function("ContinueCurCutscene", static () => CinemaManager.GetInstance().ContinueCurCutscene())
        .Function("StopCurCutscene", static () => CinemaManager.GetInstance().StopCurCutscene())
        .Function("EnableSkipCurCutscene", static () => CallHostFromLua.EnableSkipCurCutscene());
}
