/*
 * Runs the role screens on one shared list, m_RoleInfoList, which SetRoleList replaces after a
 * login or a role creation. The screens name a role by its index in that list, and
 * GetPBAccRole4Login turns the index into a role or null. Creation goes from OnCreateRole through
 * a request and a timed wait to OnNewRoleResponse, which joins the game with the new role.
 * Deletion and recovery requests change nothing locally; their answers edit the list and have the
 * scripts rebuild the selection panel. A deletion countdown needs both the role's
 * time_before_delete and its arrival time in m_DeleteMarkTicks, so a new mark must update the two
 * together.
 */
using System.Globalization;
using System.Text;
using PBProto;
using Tovrin.Common;
using Tovrin.Common.Config;
using Tovrin.Engine;
using Tovrin.MsgHandle;
using Tovrin.Net;

/// <summary>Role creation, deletion marks, recovery, selection and random names on the role screens.</summary>
public sealed partial class LoginManager
{
    /// <summary>Role-name length limit when the setting is absent or not positive.</summary>
    public const int DefaultRoleNameLength = 12;

    /// <summary>The name the local tables give when the random-name config is missing.</summary>
    public const string NoRandomNameConfig = "Stupid";

    // When each role's deletion mark was received (engine clock, ms): the countdown runs from there.
    private readonly Dictionary<int, long> m_DeleteMarkTicks = [];
    /// <summary>
    /// Reused by GetRandomName, which clears it before building a name; AppendRandom adds to
    /// whatever it holds.
    /// </summary>
    private readonly StringBuilder builder = new();
    private PBRoleFashionShow? m_PBRoleFashionShow;
    private CfgRandomNameConfig? m_CfgRandomNameConfig;
    /// <summary>
    /// Empty unless the selected role has a recording with both a file id and a URL. OnSelectRole's
    /// callback also compares against it to tell whether its answer still fits the selection.
    /// </summary>
    private string m_SelRolePlayAnimFileID = string.Empty;
    private int m_SelRoleSimpleAniFsmID;
    /// <summary>
    /// May refer to a model that has since been destroyed, so read it through selRoleInstance,
    /// which checks that it is alive.
    /// </summary>
    private CharacterInstance? m_SelRoleInstance;

    /// <summary>
    /// This field and the four below hold the role being created: OnCreateRole fills them and
    /// SendNewRoleRequest builds the message from them.
    /// </summary>
    public string? m_RoleName;
    public int m_RoleGender = 1;
    public int m_RoleOccupID;
    public int m_RoleStyle;
    public int m_RoleFaceID;

    internal string selRolePlayAnimFileID => m_SelRolePlayAnimFileID;

    internal int selRoleSimpleAniFsmID => m_SelRoleSimpleAniFsmID;

    /// <summary>Display length: ASCII counts 1, anything else (and "?") counts 2.</summary>
    public static int GetRoleNameLength(string? roleName)
    {
        if (string.IsNullOrEmpty(roleName))
        {
            return 0;
        }

        var length = 0;
        // ASCII encoding turns a character outside ASCII into '?', which is why '?' counts 2 and a
        // typed question mark does too. "Ab?" gives 1 + 1 + 2 = 4, and so does "Abé".
        foreach (var b in Encoding.ASCII.GetBytes(roleName))
        {
            length += b == (byte)'?' ? 2 : 1;
        }

        return length;
    }

    /// <summary>
    /// Checks the name, stores the choices in the fields and sends the request. An empty name is
    /// dropped without a message, while one over the display length limit shows ROLE_NAME_LIMIT; a
    /// name exactly at the limit passes.
    /// </summary>
    public void OnCreateRole(string? roleName, int occu, int style)
    {
        if (string.IsNullOrEmpty(roleName))
        {
            return;
        }

        if (GetRoleNameLength(roleName) > SettingMgr.GetInstance().role_name_length)
        {
            ShowMsgCode(MsgCodeDefine.ROLE_NAME_LIMIT);
            return;
        }

        m_RoleName = roleName;
        // The gender is not the caller's choice: it comes from the occupation's template below,
        // and stays 0 when there is no template.
        m_RoleGender = 0;
        m_RoleOccupID = occu;
        m_RoleStyle = style;
        m_RoleFaceID = 1;
        m_PBRoleFashionShow = PlayerConfigManager.GetInstance().GetPBRoleFashionView();
        if (PlayerConfigManager.GetInstance().GetCfgPlayerTemplate(occu) is { } template)
        {
            m_RoleGender = template.gender_id;
        }

        SendNewRoleRequest();
    }

    private void SendNewRoleRequest()
    {
        if (string.IsNullOrEmpty(m_RoleName))
        {
            ShowMsgCode(MsgCodeDefine.NEW_ROLE_NAME_INVALID);
            return;
        }

        LoginMsgHandler.SendNewRoleRequest(new PBMsgNewRoleRequest
        {
            role_name = m_RoleName,
            gender_id = m_RoleGender,
            style = m_RoleStyle,
            occup_id = m_RoleOccupID,
            role_face = m_RoleFaceID,
            fashion_view = m_PBRoleFashionShow,
        });
        // Starts the wait that AnswerArrived cancels in OnNewRoleResponse; if no answer comes,
        // OnNewRoleTimeout returns the player to login.
        StartTimer(DEF_TIMEOUT, OnNewRoleTimeout);
        ShowConnecting(true);
    }

    public void OnNewRoleResponse(int msgId, PBMsgNewRoleResponse? pb)
    {
        Log.Info(string.Format(CultureInfo.InvariantCulture, "OnNewRoleResponse msgId = {0}, pb = {1}", msgId, pb?.return_code.ToString(CultureInfo.InvariantCulture) ?? "null"));
        // Comes before the checks, so that a null or refused answer also stops the timer and hides
        // the connecting panel. Otherwise the timeout would still fire and throw a player who has
        // already seen the error back to login.
        AnswerArrived("_11_创角消息回复", OnNewRoleTimeout);
        if (pb == null)
        {
            ShowMsgCode(MsgCodeDefine.NEW_ROLE_ERROR);
            return;
        }

        if (!HandleReturnCode(pb.return_code))
        {
            return;
        }

        SetRoleList(pb.acc_role_list);
        if (roleCount == 0)
        {
            ShowMsgCode(MsgCodeDefine.ROLE_LIST_NULL);
            return;
        }

        // The new role is taken to be the last entry. This works on the list in the order the
        // server sent it, so sorting it here by last login, as OnLoginDataResponse does, could
        // join the wrong role. The entry is read before JoinGame so that the report below does not
        // depend on the list afterwards.
        var last = m_RoleInfoList!.acc_role[roleCount - 1];
        JoinGame(roleCount - 1);
        ReportRole(YqSDKInterface.Instance.CreatRole, last.role_id, last.role_name, last.role_lv, 0, string.Empty);
    }

    private void OnNewRoleTimeout(float deltaTime)
    {
        WarnNoAnswer("new-role request", m_ServerIPStr, m_ServerPortVal, DEF_TIMEOUT, MsgCodeDefine.NEW_ROLE_TIMEOUT);
        ShowMsgCode(MsgCodeDefine.NEW_ROLE_TIMEOUT);
        ShowConnecting(false);
        // Return2Login also disconnects, unlike the login timeout, which leaves its connection
        // open for a late answer.
        Return2Login(2);
    }

    /// <summary>Leaves role creation: back to the login screen without roles, else to role selection.</summary>
    public void OnCancelCreateRole() =>
        ClientStateMgr.GetInstance().EnterState(roleCount == 0 ? EGameStateType.Login : EGameStateType.SelectRole);

    /// <summary>
    /// Gives null before a list has arrived and for an index outside it, so callers can pass a
    /// panel's index unchecked and test the result.
    /// </summary>
    public PBAccRole4Login? GetPBAccRole4Login(int index) =>
        m_RoleInfoList != null && index >= 0 && index < m_RoleInfoList.acc_role.Count ? m_RoleInfoList.acc_role[index] : null;

    /// <summary>Display data of a role: "level_template1" with name and level, and the deletion countdown text.</summary>
    public void GetRoleInfoStr(int index, out string roleName, out string delStr, out int occup_id, out int gender_id)
    {
        // The out values are set first, so an unknown index yields empty texts and zeros.
        roleName = string.Empty;
        delStr = string.Empty;
        occup_id = 0;
        gender_id = 0;
        var role = GetPBAccRole4Login(index);
        if (role == null)
        {
            return;
        }

        occup_id = role.occup_id;
        gender_id = role.gender_id;
        var strings = StaticStringManager.GetInstance();
        roleName = FormatSafe(strings.GetStaticString(EStaticStringType.static_string, "level_template1"), role.role_name, role.role_lv);
        var left = DeleteSecondsLeft(role);
        if (left > 0)
        {
            delStr = TimeManager.GetTimeFormat1(left) + strings.GetStaticString(EStaticStringType.static_string, "DeleteString");
        }
    }

    /// <summary>Whole seconds until a marked role is deleted, counted from when its mark arrived; 0 when unmarked or overdue.</summary>
    internal int DeleteSecondsLeft(PBAccRole4Login role)
    {
        if (role.time_before_delete <= 0)
        {
            return 0;
        }

        // A role without a recorded arrival counts as marked just now, which leaves it practically
        // its full time.
        var received = m_DeleteMarkTicks.TryGetValue(role.role_id, out var tick) ? tick : NowMs();
        // The long factor keeps large times from overflowing int. With 60 s marked and 10,500 ms
        // passed, 49,500 ms remain and the result is 49; a remainder under one second gives 0, the
        // same as unmarked.
        var leftMs = (role.time_before_delete * 1000L) - (NowMs() - received);
        return leftMs > 0 ? (int)Math.Min(leftMs / 1000L, int.MaxValue) : 0;
    }

    /// <summary>
    /// Gives -1 when the index has no role, which keeps that case apart from a level of 0.
    /// </summary>
    public int GetRoleLoginLevelByIndex(int index) => GetPBAccRole4Login(index)?.role_lv ?? -1;

    /// <summary>The preview model of the selected role; none before a selection or without a model.</summary>
    internal CharacterInstance? selRoleInstance => m_SelRoleInstance.IsAlive() ? m_SelRoleInstance : null;

    /// <summary>
    /// Selects a role for the preview: its backdrop, its model under the select-scene holder and its selection
    /// animations (a motion-capture recording once it is stored locally). Its deletion mark, 0 without such a role.
    /// </summary>
    public int OnSelectRole(int index)
    {
        // The previous selection is cleared before the lookup, so a failed one leaves no old model
        // or recording behind, and a recording check still pending for the old role no longer
        // matches.
        m_SelRoleInstance = null;
        m_SelRoleSimpleAniFsmID = 0;
        m_SelRolePlayAnimFileID = string.Empty;
        var role = GetPBAccRole4Login(index);
        if (role == null)
        {
            return 0;
        }

        SelectBgObj.SelectBg(role.style - 1);
        var look = role.fashion_view;
        if (role.role_dongbu is { } dongbu && !string.IsNullOrEmpty(dongbu.file_id) && !string.IsNullOrEmpty(dongbu.action_url))
        {
            m_SelRolePlayAnimFileID = dongbu.file_id;
            // The script's first result is the animation id and its second a fashion id; ToInt
            // reads a missing or non-numeric result as 0.
            var answer = ScriptCalls.CallMethod("CallMethodFromHost", "GetDongbuSimpleAniFsm", role.style, role.shenbing_id, role.gender_id, role.wing_id, dongbu.model_id);
            m_SelRoleSimpleAniFsmID = ToInt(answer);
            if (ToInt(answer, 1) is > 0 and var fashionId)
            {
                // A fresh object holds the recording's outfit, so the role's own fashion_view in
                // the list stays unchanged.
                look = new PBRoleFashionShow();
                look.show_data.Add(new PBFashionShowData { id = fashionId });
            }
        }

        var model = CreateRoleManager.GetInstance().CreateRoleInstance(role.shenbing_id, role.style, role.gender_id, role.wing_id, look, false, true, true, true, out _);
        m_SelRoleInstance = model;
        if (model != null)
        {
            // The ordinary selection animation is used when there is no recording or the script
            // gave no positive id for it.
            if (m_SelRolePlayAnimFileID.Length == 0 || m_SelRoleSimpleAniFsmID <= 0)
            {
                model.InitSimpleAniFsm(PlayerConfigManager.GetInstance().GetSelectFsmID(role.style, 0, role.shenbing_id));
            }
            else
            {
                var fileId = m_SelRolePlayAnimFileID;
                var fsmId = m_SelRoleSimpleAniFsmID;
                // The answer may come after the player has picked another role, so the ids are
                // copied to locals and the callback acts only if its file is still the selected
                // one and a live model exists. role_dongbu cannot be null here, because a file id
                // is stored only after that check.
                DongbuManager.GetInstance().CheckDongbuAnimExit(fileId, role.role_dongbu!.action_url, (code, file) =>
                {
                    if (code == 0 && file == m_SelRolePlayAnimFileID && fileId == file && selRoleInstance is { } held)
                    {
                        held.InitDongbuSimpleAniFsm(fsmId, file);
                    }
                });
            }
        }

        // This is the time as received, not counted down; DeleteSecondsLeft gives what remains.
        return role.time_before_delete;
    }

    /// <summary>The create-role presentation of an occupation, with its backdrop.</summary>
    public void CreatePlayerInstance(int style, int gender)
    {
        CreateBgObj.SwitchBgType(style);
        CreateRoleManager.GetInstance().CreateChuangjueInstance(style, gender);
    }

    public void OnDeleteRole(int index)
    {
        // Sends nothing for a role already marked or an index without a role. The list changes
        // only when OnRemoveRoleResponse handles the answer.
        if (GetPBAccRole4Login(index) is { time_before_delete: <= 0 } role)
        {
            LoginMsgHandler.SendRemoveRoleRequest(new PBMsgRemoveRoleRequest { role_id = role.role_id });
        }
    }

    public void OnCancelDeleteRole(int index)
    {
        // The reverse condition of OnDeleteRole: only a marked role can be recovered.
        if (GetPBAccRole4Login(index) is { time_before_delete: > 0 } role)
        {
            LoginMsgHandler.SendRecoverRoleRequest(new PBMsgRecoverRoleRequest { role_id = role.role_id });
        }
    }

    /// <summary>An accepted remove-role answer: the role is marked, or gone when the answer's time is 0.</summary>
    public void OnRemoveRoleResponse(int msgId, PBMsgRemoveRoleResponse? pb)
    {
        if (pb == null || m_RoleInfoList == null)
        {
            return;
        }

        var roles = m_RoleInfoList.acc_role;
        var index = roles.FindIndex(r => r.role_id == pb.role_id);
        if (index >= 0)
        {
            if (pb.time_before_delete != 0)
            {
                roles[index].time_before_delete = pb.time_before_delete;
                // The arrival time must be renewed with the mark, because SetRoleList stamped
                // unmarked roles too. For a list received 300 s ago, a new 600 s mark would
                // otherwise start at 300.
                m_DeleteMarkTicks[pb.role_id] = NowMs();
            }
            else
            {
                // Removal shifts the indexes of the roles behind it, so indexes held by the panel
                // are outdated until the rebuild below.
                roles.RemoveAt(index);
            }
        }

        ScriptCalls.CallMethod("CallMethodFromHost", "InitSelectPlayerPanel");
    }

    /// <summary>A recover-role answer is applied whatever its return code.</summary>
    public void OnRecoverRoleResponse(int msgId, PBMsgRecoverRoleResponse? pb)
    {
        if (pb == null || m_RoleInfoList == null)
        {
            return;
        }

        var role = m_RoleInfoList.acc_role.Find(r => r.role_id == pb.role_id);
        if (role != null)
        {
            // Zero is enough to end the countdown: DeleteSecondsLeft tests it before looking at
            // the arrival time, so the old entry there has no effect.
            role.time_before_delete = 0;
        }

        ScriptCalls.CallMethod("CallMethodFromHost", "InitSelectPlayerPanel");
    }

    /// <summary>A random name for the new role: the server's when switched on and not overdue, else the local tables'.</summary>
    public string? GetRandomName()
    {
        var names = RoleRandomNameManager.GetInstance();
        if (SettingMgr.GetInstance().use_server_random_name && !names.IsUseLocalRandomName())
        {
            return names.GetRoleRandomName();
        }

        // A config that was found is kept; a missing one is looked up again on the next call.
        m_CfgRandomNameConfig ??= XmlCfgManager.GetInstance().GetXmlConfigByName<CfgRandomNameConfig>("random_name_config");
        if (m_CfgRandomNameConfig == null)
        {
            return NoRandomNameConfig;
        }

        builder.Clear();
        AppendRandom(m_CfgRandomNameConfig.family_names);
        AppendRandom(m_CfgRandomNameConfig.names);
        return builder.ToString();
    }

    private void AppendRandom(CfgNameInfo? part)
    {
        // A missing or empty list adds nothing, so the name may consist of one part or be empty.
        if (part?.text is { Count: > 0 } list)
        {
            builder.Append(list[GameRandom.Shared.Range(0, list.Count)]);
        }
    }

    /// <summary>Takes a new role list; every deletion mark in it counts down from now.</summary>
    internal void SetRoleList(PBAccRoleList4Login? list)
    {
        // A null list is allowed and makes roleCount 0. The old arrival times go with the old
        // list.
        m_RoleInfoList = list;
        m_DeleteMarkTicks.Clear();
        var now = NowMs();
        foreach (var role in list?.acc_role ?? [])
        {
            m_DeleteMarkTicks[role.role_id] = now;
        }
    }

    /// <summary>
    /// Engine time since start rather than the wall clock, so changing the device's date does not
    /// move a countdown.
    /// </summary>
    private static long NowMs() => (long)(Time.RealtimeAsDouble * 1000.0);

    private static string FormatSafe(string format, params object?[] args)
    {
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            // A template with broken placeholders is shown unformatted instead of failing the role
            // screen.
            return format;
        }
    }
}
