/*
 * Binds script names to CallHostFromLua in two ways. Function entries have typed lambda parameters
 * and forward them directly. Raw entries receive the LuaCall itself, read arguments by 1-based
 * index and return the number of results they pushed; they serve calls with a variable argument
 * list or several results. PushPair is the shared ending for host calls that yield two values.
 */
using Tovrin.Lua;
using Tovrin.Lua.Binding;

/// <summary>The scripts' camera, HUD-event, position, screen, sound and screen-effect operations on <c>CallHostFromLua</c>.</summary>
public static partial class LuaBinder
{
    /// <summary>
    /// A name registered more than once offers several signatures: GetMousePosition takes zero, two
    /// or five arguments, and PlaySound and PlaySoundReturnUID take an id with or without an end
    /// callback. Keep these argument counts distinct when adding another form.
    /// </summary>
    private static void BindCameraHost(LuaClass c) => c
        .Function("SetCameraCullingMask", static (int active) => CallHostFromLua.SetCameraCullingMask(active))
        .Function("SetCameraActive", static (int active) => CallHostFromLua.SetCameraActive(active))
        .Function("SetCameraState", static (string? name, bool force) => CallHostFromLua.SetCameraState(name, force))
        .Function("PlayAnimation", static (string? name, string? state) => CallHostFromLua.PlayAnimation(name, state))
        .Function("OnMainWindowPanelHideEvent", static (string? showlist) => CallHostFromLua.OnMainWindowPanelHideEvent(showlist))
        .Function("OnMainWindowPanelToggleEvent", static (string? panel, bool toggle) => CallHostFromLua.OnMainWindowPanelToggleEvent(panel, toggle))
        .Raw("PushEvent", static call =>
        {
            // A raw entry has no typed signature, so the three fixed arguments are checked by hand
            // before any is read. A call with two fails with "no overload for method takes '2'
            // arguments" and no event is pushed.
            if (call.ArgCount < 3)
            {
                throw new LuaScriptException("no overload for method takes '" + call.ArgCount + "' arguments");
            }

            // Arguments 1 to 3 are the fixed int, bool and float; whatever follows from index 4
            // goes along as the event's own arguments. The 0 returned below tells the script side
            // that there are no results.
            CallHostFromLua.PushEvent(call.Get<int>(1), call.Get<bool>(2), call.Get<float>(3), VarArgs(call, 4));
            return 0;
        })
        .Function("GetMousePosition", static () => CallHostFromLua.GetMousePosition())
        .Function("GetMousePosition", static (int pid, int compid) => CallHostFromLua.GetMousePosition(pid, compid))
        .Function("GetMousePosition", static (int pid, int compid, int x, int y, int z) => CallHostFromLua.GetMousePosition(pid, compid, x, y, z))
        .Function("EntityWorldPosToScreemPos", static (int id) => CallHostFromLua.EntityWorldPosToScreemPos(id))
        .Raw("GetScreenSize", static call => PushPair(call, CallHostFromLua.GetScreenSize()))
        .Raw("GetScreenRealSize", static call => PushPair(call, CallHostFromLua.GetScreenRealSize()))
        .Function("GetScreenOrientation", static () => CallHostFromLua.GetScreenOrientation())
        .Raw("IsOpenEditorLiuHaiPing", static call => PushPair(call, CallHostFromLua.IsOpenEditorLiuHaiPing()))
        .Function("GetMobilePhoneMode", static () => CallHostFromLua.GetMobilePhoneMode())
        .Raw("GetGraphicDefaultParams", static call =>
        {
            var d = CallHostFromLua.GetGraphicDefaultParams(call.Get<int>(1));
            // Operands are evaluated left to right, so the script receives seven results in
            // exactly this order, and the sum is the result count. Reordering the terms would
            // silently change which value each script variable gets.
            return call.Push(d.FxLevel) + call.Push(d.Anti) + call.Push(d.Motion) + call.Push(d.Bloom) + call.Push(d.Depth) + call.Push(d.ResolutionScale) + call.Push(d.ColorG);
        })
        .Function("Get720PResolutionScale", static () => CallHostFromLua.Get720PResolutionScale())
        .Function("TriggerDefaultVibrate", static () => CallHostFromLua.TriggerDefaultVibrate())
        .Function("PlaySound", static (int id) => CallHostFromLua.PlaySound(id))
        .Function("PlaySound", static (int id, LuaFunction? end) => CallHostFromLua.PlaySound(id, end))
        .Function("PlaySoundReturnUID", static (int id) => CallHostFromLua.PlaySoundReturnUID(id))
        .Function("PlaySoundReturnUID", static (int id, LuaFunction? end) => CallHostFromLua.PlaySoundReturnUID(id, end))
        .Function("StopSound", static (int id) => CallHostFromLua.StopSound(id))
        .Function("PauseSound", static (int type) => CallHostFromLua.PauseSound(type))
        .Function("ContinuPlaySound", static (int type) => CallHostFromLua.ContinuPlaySound(type))
        .Function("PlayEffect", static (int type, string? effect, bool queue, bool setting) => CallHostFromLua.PlayEffect(type, effect, queue, setting))
        .Function("GetAttackCount", static () => CallHostFromLua.GetAttackCount());

    /// <summary>
    /// Pushes A before B, so a script reads them as first and second result, and returns the summed
    /// count that a raw entry must report.
    /// </summary>
    private static int PushPair(LuaCall call, (int A, int B) pair) => call.Push(pair.A) + call.Push(pair.B);
}
