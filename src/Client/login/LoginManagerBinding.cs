/*
 * Exposes the login manager to Lua by adding named functions and properties to a LuaClass builder.
 * A script first obtains the singleton through GetInstance, then passes that manager as the first
 * argument of the other calls. Each entry forwards to the LoginManager member and keeps no state
 * of its own, so what a script changes here is seen at once by the C# code that shares the
 * singleton. For example, the m_ShengbingQuickChange flag set through this table is consumed by
 * LoginMsgHandler when the next skill list arrives.
 */
using Tovrin.Lua;
using Tovrin.Lua.Binding;

/// <summary>The login manager as the login screens' scripts see it: its operations and public fields.</summary>
internal static class LoginManagerBinding
{
    /// <summary>
    /// The chain returns the builder it was given, so the caller can keep adding to it. The quoted
    /// names are what scripts look up: renaming a C# member leaves its string unchanged, and
    /// changing a string breaks the scripts that use it. A property given one lambda is read-only
    /// for scripts (AccId, userAccount, roleCount); a second lambda adds the setter.
    /// disConnectRetCode crosses as an int, and the cast back accepts any number, even one with no
    /// enum member. GetRoleNameLength takes a manager like its neighbours but ignores it, because
    /// the C# method is static.
    /// </summary>
    internal static LuaClass Bind(LuaClass c) => c
        .Function("GetInstance", static () => LoginManager.GetInstance())
        .Function("LoginEntrance", static (LoginManager m, string? account, string? password, string? ip, string? port) => m.LoginEntrance(account, password, ip, port))
        .Function("RequestLogin", static (LoginManager m, string? account, string? password) => m.RequestLogin(account, password))
        .Function("LoginSDKEntrance", static (LoginManager m) => m.LoginSDKEntrance())
        .Function("SDKStartLogin", static (LoginManager m) => m.SDKStartLogin())
        .Function("Lua_SDKStartLogin", static (LoginManager m) => m.Lua_SDKStartLogin())
        .Function("SDKRequestLogin", static (LoginManager m) => m.SDKRequestLogin())
        .Function("Lua_SDKRequestLogin", static (LoginManager m) => m.Lua_SDKRequestLogin())
        .Function("SDKLoginFinished", static (LoginManager m, string? user, string? token, string? version, string? time) => m.SDKLoginFinished(user, token, version, time))
        .Function("Lua_SDKLogout", static (LoginManager m) => m.Lua_SDKLogout())
        .Function("SetLoginIP", static (LoginManager m, string? ip, string? port) => m.SetLoginIP(ip, port))
        .Function("SelectServer", static (LoginManager m, string? id, string? name) => m.SelectServer(id, name))
        .Function("SendURLRoleList", static (LoginManager m, string? user) => m.SendURLRoleList(user))
        .Function("SetOpLoginState", static (LoginManager m, bool state) => m.SetOpLoginState(state))
        .Function("UpdateRoleLevel", static (LoginManager m, int level) => m.UpdateRoleLevel(level))
        .Function("UpdateRoleVipLevel", static (LoginManager m, int level) => m.UpdateRoleVipLevel(level))
        .Function("OnQuitGame", static (LoginManager m) => m.OnQuitGame())
        .Function("NoticeRequest", static (LoginManager m) => m.NoticeRequest())
        .Function("StartLoadNoticeConf", static (LoginManager m, LuaFunction? func) => m.StartLoadNoticeConf(func))
        .Function("JoinGame", static (LoginManager m, int index) => m.JoinGame(index))
        .Function("RequestJoinGame", static (LoginManager m, int roleId) => m.RequestJoinGame(roleId))
        .Function("RequestEnterGameScene", static (LoginManager m, int session, int roleId, int accId) => m.RequestEnterGameScene(session, roleId, accId))
        .Function("DoReloginGame", static (LoginManager m) => m.DoReloginGame())
        .Function("OnEnterGameSceneNotify", static (LoginManager m) => m.OnEnterGameSceneNotify())
        .Function("Return2Login", static (LoginManager m, int code) => m.Return2Login(code))
        .Function("OnReConnectServer", static (LoginManager m) => m.OnReConnectServer())
        .Function("OnSceneServerDisconnected", static (LoginManager m) => m.OnSceneServerDisconnected())
        .Function("OnLogout", static (LoginManager m) => m.OnLogout())
        .Function("OnSwitchLogout", static (LoginManager m) => m.OnSwitchLogout())
        .Function("GetRoleNameLength", static (LoginManager m, string? name) => LoginManager.GetRoleNameLength(name))
        .Function("OnCreateRole", static (LoginManager m, string? name, int occu, int style) => m.OnCreateRole(name, occu, style))
        .Function("OnCancelCreateRole", static (LoginManager m) => m.OnCancelCreateRole())
        .Raw("GetRoleInfoStr", static call =>
        {
            // The out values come back as extra results.
            string name = string.Empty, del = string.Empty;
            // These starting values are required: the call below is conditional, so the compiler
            // cannot count on the out arguments being assigned. They are also what the script
            // receives when there is no manager.
            int occup = 0, gender = 0;
            // Argument 1 is the manager and argument 2 the role index, counted from one. With a
            // null manager the whole call is skipped, including the reading of the index, and the
            // results stay as two empty strings and two zeros.
            call.Get<LoginManager>(1)?.GetRoleInfoStr(call.Get<int>(2), out name, out del, out occup, out gender);
            // Four results go back on either path, in the order of the out parameters, so a script
            // can write name, del, occup, gender = m:GetRoleInfoStr(i). Reordering this list would
            // silently swap values in the scripts.
            return call.PushValues([name, del, occup, gender]);
        })
        .Function("GetRoleLoginLevelByIndex", static (LoginManager m, int index) => m.GetRoleLoginLevelByIndex(index))
        .Function("OnSelectRole", static (LoginManager m, int index) => m.OnSelectRole(index))
        .Function("CreatePlayerInstance", static (LoginManager m, int style, int gender) => m.CreatePlayerInstance(style, gender))
        .Function("OnDeleteRole", static (LoginManager m, int index) => m.OnDeleteRole(index))
        .Function("OnCancelDeleteRole", static (LoginManager m, int index) => m.OnCancelDeleteRole(index))
        .Function("GetRandomName", static (LoginManager m) => m.GetRandomName())
        .Function("GetClientVersionStr", static (LoginManager m) => m.GetClientVersionStr())
        .Function("GetResVersionStr", static (LoginManager m) => m.GetResVersionStr())
        .Property("AccId", static (LoginManager m) => m.AccId)
        .Property("userAccount", static (LoginManager m) => m.userAccount)
        .Property("roleCount", static (LoginManager m) => m.roleCount)
        .Property("disConnectRetCode", static (LoginManager m) => (int)m.disConnectRetCode, static (m, v) => m.disConnectRetCode = (DisConnectRetCode)v)
        .Property("m_IsActiveLogin", static (LoginManager m) => m.m_IsActiveLogin, static (m, v) => m.m_IsActiveLogin = v)
        .Property("m_ShengbingQuickChange", static (LoginManager m) => m.m_ShengbingQuickChange, static (m, v) => m.m_ShengbingQuickChange = v)
        .Property("m_RightFlag", static (LoginManager m) => m.m_RightFlag, static (m, v) => m.m_RightFlag = v)
        .Property("isDebug", static (LoginManager m) => m.isDebug, static (m, v) => m.isDebug = v)
        .Property("m_RoleName", static (LoginManager m) => m.m_RoleName, static (m, v) => m.m_RoleName = v)
        .Property("m_RoleGender", static (LoginManager m) => m.m_RoleGender, static (m, v) => m.m_RoleGender = v)
        .Property("m_RoleOccupID", static (LoginManager m) => m.m_RoleOccupID, static (m, v) => m.m_RoleOccupID = v)
        .Property("m_RoleStyle", static (LoginManager m) => m.m_RoleStyle, static (m, v) => m.m_RoleStyle = v)
        .Property("m_RoleFaceID", static (LoginManager m) => m.m_RoleFaceID, static (m, v) => m.m_RoleFaceID = v);
}
