using System.Collections.Immutable;
using Tovrin.Common;

/// <summary>A cutscene actor replacement the scripts chose: occupation, divine weapon and fashion.</summary>
public sealed record CinemraReplaceInfo(int m_Occu, int m_ShenbingID, int m_FashionID);

/// <summary>
/// Typed calls into the scripts' table <c>CallMethodFromHost</c>: each packs its arguments, calls the function
/// of its name and reads the answer with a fixed default, so callers never see a script value.
/// </summary>
public static class CallLuaMethodManager
{
    public const string Table = "CallMethodFromHost";

    private static readonly Tovrin.Engine.Owned<bool[]> s_registered = CoreStatics.OwnNew(() => new bool[(int)ECallLuaMethodType.ECLM_Count]);

    // What some answers fall back on or leave behind is the game's: it hands that over at start (GameTables).
    private static readonly Tovrin.Engine.Owned<GameSide> s_game = CoreStatics.OwnNew(static () => new GameSide(static () => true, static () => 0, static () => { }));

    /// <summary>
    /// Hands over whether loading backgrounds may change, the user's level when the scripts know none, and what
    /// a lost connection resets once the scripts were told.
    /// </summary>
    public static void UseGame(Func<bool> loadingBackgrounds, Func<int> userLevel, Action connectionLost) =>
        s_game.Value = new GameSide(loadingBackgrounds, userLevel, connectionLost);


    /// <summary>The scripts ask to hear a notification (types 0 to 6; nothing resets it for the run).</summary>
    public static void RegisterCallLuaMethod(ECallLuaMethodType type) => SetRegistered(type, true);

    public static void UnRegisterCallLuaMethod(ECallLuaMethodType type) => SetRegistered(type, false);

    public static bool IsRegistered(ECallLuaMethodType type) => InRange(type) && s_registered.Value[(int)type];

    private static bool InRange(ECallLuaMethodType type) => type >= ECallLuaMethodType.ECLM_None && type < ECallLuaMethodType.ECLM_Count;

    private static void SetRegistered(ECallLuaMethodType type, bool registered)
    {
        if (InRange(type))
        {
            s_registered.Value[(int)type] = registered;
        }
    }

    // The scripts' function of each notification: its type's name without the prefix, made once.
    private static readonly ImmutableArray<string> s_notificationNames = [.. Enumerable.Range(0, (int)ECallLuaMethodType.ECLM_Count)
        .Select(static t => ((ECallLuaMethodType)t).ToString()["ECLM_".Length..])];

    public static void OnCallLuaMethod(ECallLuaMethodType type, params object?[]? values)
    {
        if (Heard(type))
        {
            Call(s_notificationNames[(int)type], type == ECallLuaMethodType.ECLM_MoveCallBack ? values ?? [] : []);
        }
    }

    /// <summary>A notification without values, or the end of a move with how it ended: no list, no boxed flag.</summary>
    public static void OnCallLuaMethod(ECallLuaMethodType type)
    {
        if (Heard(type))
        {
            ScriptCalls.CallMethod<object>(Table, s_notificationNames[(int)type], out _);
        }
    }

    /// <inheritdoc cref="OnCallLuaMethod(ECallLuaMethodType)"/>
    public static void OnCallLuaMethod(ECallLuaMethodType type, bool success)
    {
        if (!Heard(type))
        {
            return;
        }

        // Only the end of a move passes its values on, as the list form does.
        if (type == ECallLuaMethodType.ECLM_MoveCallBack)
        {
            ScriptCalls.CallMethod<bool, object>(Table, s_notificationNames[(int)type], success, out _);
        }
        else
        {
            OnCallLuaMethod(type);
        }
    }

    private static bool Heard(ECallLuaMethodType type) =>
        type > ECallLuaMethodType.ECLM_None && type < ECallLuaMethodType.ECLM_Count && s_registered.Value[(int)type];

    // ----- answers read -----

    public static string GetLoadingBgTexPath(int sceneID, ref bool isShowTips, string? preBgTexPath)
    {
        if (!s_game.Value.LoadingBackgrounds())
        {
            return string.Empty;
        }

        var results = Call("GetLoadingBgTexPath", sceneID, preBgTexPath);
        if (results is { Length: >= 2 })
        {
            isShowTips = ScriptResults.OneFlag(results, 2);
            return ScriptResults.Text(results, 1);
        }

        isShowTips = true;
        return string.Empty;
    }

    public static string GetPreLoadingBgTexPath() => s_game.Value.LoadingBackgrounds() ? Text("GetPreLoadingBgTexPath") : string.Empty;

    public static string GetLoadingBgTexPathByLevel(int level) =>
        s_game.Value.LoadingBackgrounds() ? ScriptResults.Text(Call("GetLoadingBgTexPathByLevel", level), 1) : string.Empty;

    public static string GetRandomLoadingTip() => Text("GetRandomLoadingTip");

    public static string GetMiniDownloadAllTip() => Text("GetMiniDownloadAllTip");

    public static string GetMiniDownloadSceneTip() => Text("GetMiniDownloadSceneTip");

    public static bool IsTriggerStatusOpen(string trigger_id) => ScriptResults.OneFlag(Call("IsTriggerStatusOpen", trigger_id), 1);

    public static bool HasNpcFunction(int sheetID) => ScriptResults.OneFlag(Call("HasNpcFunction", sheetID), 1);

    public static bool IsFunctionNPC(int sheetID, out int funcId)
    {
        funcId = ScriptResults.Int(Call("IsFunctionNPC", sheetID), 1);
        return funcId != 0;
    }

    /// <summary>Has the scripts show a message code (first value) with its parameters; the flag they answer.</summary>
    public static bool ParseMsgCode(object?[]? args) => ScriptResults.Flag(Call("ParseMsgCode", args ?? []), 1);

    /// <summary>True for return code 0 (no script call); any other code has the scripts show its message and gives false.</summary>
    public static bool ParseReturnCode(object?[]? args)
    {
        if (args is not { Length: > 0 })
        {
            return false;
        }

        if (ScriptResults.Whole(args[0]) == 0)
        {
            return true;
        }

        ParseMsgCode(args);
        return false;
    }

    public static bool IsMountOpen() => Flag("IsMountOpen");

    public static bool IsUserGather() => Flag("IsUserGather");

    public static List<int> GetCanGatherList(float radius) => ScriptResults.Ints(Call("GetCanGatherList", radius));

    public static double GetMemoryCount() => ScriptResults.Double(Call("GetMemoryCount"), 1);

    public static float GetPetSpeed() => ScriptResults.Float(Call("GetPetSpeed"), 1);

    public static int GetPetJie() => Int("GetPetJie");

    public static List<int> GetCinemaReplayRoleIDList(string key, int count) => ScriptResults.Ints(Call("GetCinemaReplayRoleIDList", key, count));

    /// <summary>The answer in groups of three integers; a group with a value that does not read, or an incomplete last group, is left out.</summary>
    public static List<CinemraReplaceInfo> GetCinemraReplaceInfo(string key)
    {
        var results = Call("GetCinemraReplaceInfo", key);
        var list = new List<CinemraReplaceInfo>();
        for (var i = 0; results != null && i + 3 <= results.Length; i += 3)
        {
            if (Read(results[i]) is { } occu && Read(results[i + 1]) is { } weapon && Read(results[i + 2]) is { } fashion)
            {
                list.Add(new CinemraReplaceInfo(occu, weapon, fashion));
            }
        }

        return list;

        static int? Read(object? v) => ScriptResults.Whole(v) is { } w && w >= int.MinValue && w <= int.MaxValue ? (int)w : null;
    }

    public static int GetUserLevel()
    {
        var level = Int("GetUserLevel");
        return level != 0 ? level : s_game.Value.UserLevel();
    }

    public static int GetUserVipLevel() => Int("GetUserVipLevel");

    public static int GetYuanBao() => Int("GetYuanBao");

    public static int GetUserZhuanShengLv() => Int("GetUserZhuanShengLv");

    public static long GetUserBangPaiID() => ScriptResults.Long(Call("GetUserBangPaiID"), 1);

    public static int GetUserBangPaiTitle() => Int("GetUserBangPaiTitle");

    public static int GetTeamID() => Int("GetTeamID");

    public static int GetUserActiveOccu() => Int("GetUserActiveOccu");

    public static bool IsSelfSongshenServer() => Flag("IsSongshenServerEx");

    public static int GetDongbuSimpleAniFsm(int occu, int shenbing_id, int gender_id, int wing_id, string model_id, out int fashionID)
    {
        var results = Call("GetDongbuSimpleAniFsm", occu, shenbing_id, gender_id, wing_id, model_id);
        fashionID = ScriptResults.Int(results, 2);
        return ScriptResults.Int(results, 1);
    }

    // ----- notifications -----

    public static void ResetLoadingTips() => Call("ResetLoadingTips");

    /// <summary>A share screenshot was saved.</summary>
    public static void TakePhotoSuc() => Call("TakePhotoSuc");

    public static void SystemSettingInitFixed(int g_lvl, int p_max, int p_cur) => Call("SystemSettingInitFixed", g_lvl, p_max, p_cur);

    public static void SystemSettingInitGraphic(int color_grading, float resolution_scale, int anti, int fx_level, bool enable_depth, bool enable_bloom, bool enable_motion) =>
        Call("SystemSettingInitGraphic", color_grading, resolution_scale, anti, fx_level, enable_depth, enable_bloom, enable_motion);

    public static void SystemSettingInitBloomLimitByLevel(int level) => Call("SystemSettingInitBloomLimitByLevel", level);

    public static void OpenNPCFunc(int npcSheetID, int funcID) => Call("OpenNPCFunc", npcSheetID, funcID);

    public static void OpenClientNPC(int npcSheetID, int funcID) => Call("OpenClientNPC", npcSheetID, funcID);

    public static void OpenNPC(int entityID, int funcID) => Call("OpenNPC", entityID, funcID);

    public static void StopDialogAction(int npcSheetID, int taskID) => Call("StopDialogAction", npcSheetID, taskID);

    public static void OnClickTextEvent(string paramStr, System.Numerics.Vector3 screenPosition) =>
        Call("OnClickTextEvent", paramStr, screenPosition.X, screenPosition.Y, screenPosition.Z);

    public static void CloseUICheckTaskAutoTrack() => Call("CloseUICheckTaskAutoTrack");

    public static void StopTaskAutoTrack() => Call("StopTaskAutoTrack");

    public static void PauseTaskAutoTrack() => Call("PauseTaskAutoTrack");

    public static void RecoverTaskAutoTrack(bool force) => Call("RecoverTaskAutoTrack", force);

    public static void StopUserFollow() => Call("StopUserFollow");

    public static void CreateBubbleAlone(int id, int id2) => Call("ShowTalkAlone", id, id2);

    public static void CreateBubbleTalk(int id) => Call("CreateBubbleTalk", id);

    public static void ShowTalkAlone(int entity_id, int bubble_id) => Call("ShowTalkAlone", entity_id, bubble_id);

    public static void OpenClickSelectPanel() => Call("OpenClickSelectPanel");

    public static void ShowHudSkill() => Call("ShowHudSkill");

    /// <summary>Tells the scripts the connection is lost; the disconnect reason is reset whatever they did.</summary>
    public static void LostConnectionPrompt(bool check_update)
    {
        try
        {
            Call("LostConnectionPrompt", check_update);
        }
        finally
        {
            s_game.Value.ConnectionLost();
        }
    }

    public static void PlayAside(int id) => Call("ShowAside", id);

    public static void OnClickGuide() => Call("OnClickGuide");

    public static void OnHideGuide() => Call("OnHideGuide");

    public static void ResetEffectPosition() => Call("ResetEffectPosition");

    public static void UserBuffEffectChange(int[] effects) => Call("UserBuffEffectChange", [effects]);

    public static void PlayCutsceneAside(int id) => Call("PlayCutsceneAside", id);

    public static void PlayCutsceneDialoge(int id) => Call("PlayCutsceneDialoge", id);

    public static void PlayCutsceneCaption(int id) => Call("PlayCutsceneCaption", id);

    public static void CallLuaMethodToLua(string func_name, params object?[]? values) => Call(func_name, values ?? []);

    private static object?[]? Call(string function, params object?[] values) => ScriptCalls.CallMethod(Table, function, values);

    private static string Text(string function) => ScriptResults.Text(Call(function), 1);

    private static int Int(string function) => ScriptResults.Int(Call(function), 1);

    private static bool Flag(string function) => ScriptResults.Flag(Call(function), 1);

    private sealed record GameSide(Func<bool> LoadingBackgrounds, Func<int> UserLevel, Action ConnectionLost);
}
