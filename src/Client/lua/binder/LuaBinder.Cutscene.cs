using Tovrin.Lua.Binding;

/// <summary>The scripts' cutscene and camera-state operations on <c>CallHostFromLua</c>.</summary>
public static partial class LuaBinder
{
    private static void BindCutsceneHost(LuaClass c) => c
        .Function("PlayCutscene", static (int id) => CinemaManager.GetInstance().PlayCutscene(id, null, null, null))
        .Function("PlayCurCutscene", static () => CinemaManager.GetInstance().ReallyPlayCutscene())
        .Function("PauseCurCutscene", static () => CinemaManager.GetInstance().PauseCurCutscene())
        .Function("ContinueCurCutscene", static () => CinemaManager.GetInstance().ContinueCurCutscene())
        .Function("StopCurCutscene", static () => CinemaManager.GetInstance().StopCurCutscene())
        .Function("EnableSkipCurCutscene", static () => CinemaManager.GetInstance().EnableSkipCurCutscene());
}
