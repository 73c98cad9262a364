namespace Tovrin.Net;

/// <summary>Client-side message codes handed to the scripts' message display, which holds their texts.</summary>
public static class MsgCodeDefine
{
    /// <summary>Shown on the loading screen when a start-up step fails, so the client never hangs silently.</summary>
    public const int STARTUP_FAILED_CODE = 90001;

    public const int SAME_SCENE_LOADING = 50006;
    public const int NOT_CHANGE_TARGET = 50022;

    /// <summary>Base of a range: 50050 + n.</summary>
    public const int SkillCanntbeMaskBegin = 50050;
    public const int SkillMustbeMask = 50099;
    public const int Fly_Cannot_Drop = 50900;
    public const int Fly_Dropping = 50901;
    public const int Fly_Cannot_UpDown = 50902;
    public const int Fly_Already_Flying = 50903;
    public const int Fly_Skill_InCD = 50904;
    public const int Fly_Skill_Fobid = 50905;
    public const int Fly_Skill_Use = 50906;
    public const int Fly_Skill_Fobid2 = 50907;
    public const int Fly_DropDown_Fobid = 50908;
    public const int SkillCanntUse = 50909;
    public const int MOUNT_CANNOT_LAND = 53000;
    public const int CHANGE_LINE_PVPSTATE_FORBID = 53001;
    public const int MSG_CANNOT_ATTACK_NEWBIE = 53002;
    public const int MSG_CUR_STATE_CANNOT_MOVE = 53003;
    public const int MSG_CUR_STATE_CANNOT_SKILL = 53004;
    public const int MSG_Finding_Path_Error = 53005;
    public const int MSG_Fight_Back_Player = 53006;
    public const int FORBID_XP = 53100;
    public const int Dongbu_SaveVideoSuccess = 56256;
    public const int Save_Photo_Succeed = 58001;
    public const int LOGIN_CONNECT_TIMEOUT = 80000;
    public const int LOGIN_CONNECT_ERROR = 80001;
    public const int LOGIN_FAILED = 80002;
    public const int LOGIN_ACCOUNT_INVALID = 80003;
    public const int LOGIN_ACCOUNT_NULL = 80004;
    public const int GET_LOGIN_INFO_TIMEOUT = 80005;
    public const int NEW_ROLE_ERROR = 80006;
    public const int NEW_ROLE_TIMEOUT = 80007;
    public const int NEW_ROLE_NAME_INVALID = 80008;
    public const int ROLE_LIST_NULL = 80009;
    public const int JOIN_ROLE_INVALID = 80010;
    public const int JOIN_GAME_TIMEOUT = 80011;
    public const int JOIN_GAME_FAILED = 80012;
    public const int CONNECT_GAME_TIMEOUT = 80013;
    public const int CONNECT_GAME_ERROR = 80014;
    public const int ENTER_GAME_FAILED = 80015;
    public const int ENTER_GAME_NO_USER = 80016;
    public const int ENTER_GAME_TIMEOUT = 80017;
    public const int SCENE_CONFIG_NOT_EXIST = 80018;
    public const int SCENE_NPC_NOT_EXIST = 80019;
    public const int GAME_INFO_NOTICE = 80021;
    public const int ROLE_NAME_LIMIT = 80022;

    /// <summary>The scene server refused the entry more times in a row than the client logs in again for.</summary>
    public const int AUTO_RELOGIN_EXHAUSTED = 80023;

    /// <summary>The scene connection was lost and the client is reconnecting (with the attempt and the attempts allowed).</summary>
    public const int RECONNECTING = 80024;

    /// <summary>A reconnection put the player back in the world.</summary>
    public const int RECONNECTED = 80025;

    /// <summary>Every reconnection attempt failed; the client went back to login.</summary>
    public const int RECONNECT_FAILED = 80026;
}
