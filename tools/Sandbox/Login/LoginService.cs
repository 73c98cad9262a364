/*
 * Answers the login-server messages of a client. The constructor registers one handler per request
 * id on the GameServer; a handler decodes the frame body, works on the shared LoginAccounts store
 * and replies on the same session. A successful login leaves its account in the session's Items,
 * where the role and join handlers look it up, so a connection has to log in before those requests
 * can succeed. Joining issues a ticket in LoginAccounts and returns its session id with the scene
 * server's endpoint. Role lists and role marks are changed under a lock on the account, while held
 * logins have a lock of their own.
 */
using System.Collections.Immutable;
using System.Globalization;
using PBProto;
using Tovrin.Engine;
using Tovrin.Sandbox.Scene;
using Tovrin.Sandbox.Tcp;

namespace Tovrin.Sandbox.Login;

/// <summary>
/// The sandbox's login server on top of a <see cref="GameServer"/>: logs accounts in (creating them on their
/// first login and checking the password digest afterwards), lists, creates, marks and recovers roles, hands
/// out random names and answers a join with a ticket for the scene server. Switches let a test make it drop
/// the connection or queue the login.
/// </summary>
public sealed class LoginService
{
    /// <summary>
    /// These codes go out in an answer's return_code; on success the handlers leave that field
    /// untouched.
    /// </summary>
    public const int CodeNoAccount = 1001;
    public const int CodeWrongPassword = 1002;
    public const int CodeBadRoleName = 1003;
    public const int CodeNoSuchRole = 1004;
    /// <summary>
    /// Sent for role creation only: remove, recover and join answer CodeNoSuchRole when the session
    /// has no account.
    /// </summary>
    public const int CodeNotLoggedIn = 1005;
    public const int CodeAlreadyMarked = 1006;

    /// <summary>The role name is another role's: told apart from an unsuitable one, so the player knows to pick another.</summary>
    public const int CodeNameTaken = 1007;

    /// <summary>
    /// The key under which AnswerLogin stores the account in the session's Items and AccountOf
    /// reads it back.
    /// </summary>
    private const string AccountItem = "login.account";

    private static readonly ImmutableArray<string> s_familyNames = ["Ash", "Bright", "Cloud", "Dawn", "Ember", "Frost", "Gale", "Iron", "Jade", "Moon"];
    private static readonly ImmutableArray<string> s_givenNames = ["wind", "leaf", "stone", "river", "blade", "song", "flame", "star", "wing", "vale"];

    private readonly LoginAccounts m_accounts;
    private readonly SceneService m_scene;
    /// <summary>
    /// Guards m_held alone; it is released before any login is answered.
    /// </summary>
    private readonly Lock m_heldLock = new();
    private readonly List<(GameSession Session, UplinkFrame Frame)> m_held = [];

    public LoginService(GameServer server, LoginAccounts accounts, SceneService scene)
    {
        ArgumentNullException.ThrowIfNull(server);
        Server = server;
        m_accounts = accounts ?? throw new ArgumentNullException(nameof(accounts));
        m_scene = scene ?? throw new ArgumentNullException(nameof(scene));
        // Registration comes after the null checks, so a constructor that throws leaves no handler
        // behind on the server.
        server.Register((int)CORE_MOD_MSGID.MSGID_CORE_LOGIN_DATA_REQUEST, OnLogin);
        server.Register((int)CORE_MOD_MSGID.MSGID_CORE_NEW_ROLE_REQUEST, OnNewRole);
        server.Register((int)CORE_MOD_MSGID.MSGID_CORE_REMOVE_ROLE_REQUEST, OnRemoveRole);
        server.Register((int)CORE_MOD_MSGID.MSGID_CORE_RECOVER_ROLE_REQUEST, OnRecoverRole);
        server.Register((int)CORE_MOD_MSGID.MSGID_CORE_ADDIN_GAME_REQUEST, OnJoinGame);
        server.Register((int)CORE_MOD_MSGID.MSGID_CORE_ROLE_RANDOM_NAME_REQUEST, OnRandomName);
    }

    public GameServer Server { get; }

    public LoginAccounts Accounts => m_accounts;

    /// <summary>Close the connection when a login request arrives, without answering.</summary>
    public bool DropOnLogin { get; set; }

    /// <summary>Queue positions reported before the login answer (0: no queue).</summary>
    public int LoginQueue { get; set; }

    /// <summary>Answer nothing to logins (a login server that has gone silent).</summary>
    public bool IgnoreLogin { get; set; }

    /// <summary>Hold login answers until <see cref="ReleaseLogins"/> (a login server that answers late).</summary>
    public bool HoldLogin { get; set; }

    /// <summary>Logins received and held, not answered yet.</summary>
    public int HeldLogins
    {
        get
        {
            lock (m_heldLock)
            {
                return m_held.Count;
            }
        }
    }

    /// <summary>Seconds a role stays marked before deletion; 0 deletes at once.</summary>
    public int DeleteDelaySeconds { get; set; } = 86400;

    /// <summary>
    /// Host and port are read at each join, so a change shows in the next join answer.
    /// </summary>
    public string ChargeHost { get; set; } = "127.0.0.1";

    public int ChargePort { get; set; } = 7102;

    /// <summary>
    /// T has to be the message type that belongs to the id the calling handler was registered for,
    /// as the body is decoded as T without a look at the id.
    /// </summary>
    private static T Read<T>(UplinkFrame frame) => ContractModel.Deserialize<T>(frame.Body);

    /// <summary>
    /// The switches are tried in a fixed order: dropping wins over ignoring, and ignoring over
    /// holding. With both DropOnLogin and HoldLogin set, the connection closes and nothing is held.
    /// </summary>
    private void OnLogin(GameSession session, UplinkFrame frame)
    {
        if (DropOnLogin)
        {
            session.Close();
            return;
        }

        if (IgnoreLogin)
        {
            return;
        }

        if (HoldLogin)
        {
            lock (m_heldLock)
            {
                m_held.Add((session, frame));
            }

            return;
        }

        AnswerLogin(session, frame);
    }

    /// <summary>Answers every held login now, in order; a held session that has closed meanwhile gets nothing.</summary>
    public void ReleaseLogins()
    {
        (GameSession Session, UplinkFrame Frame)[] held;
        // The list is copied and emptied in one locked step and answered outside the lock, so each
        // held login is taken by one release and new arrivals need not wait for the sends.
        // HoldLogin stays as it was: logins that arrive later are held for the next release while
        // it is set.
        lock (m_heldLock)
        {
            held = [.. m_held];
            m_held.Clear();
        }

        foreach (var (session, frame) in held)
        {
            AnswerLogin(session, frame);
        }
    }

    private void AnswerLogin(GameSession session, UplinkFrame frame)
    {
        // Held frames are decoded only here, so LoginQueue counts with the value it has at
        // release, not at arrival.
        var request = Read<PBMsgLoginDataRequest>(frame);
        // Counts down without pausing: a LoginQueue of 3 sends positions 3, 2 and 1, then the
        // login answer follows. Zero or a negative value sends no position.
        for (var position = LoginQueue; position > 0; position--)
        {
            session.Send((int)CORE_MOD_MSGID.MSGID_CORE_LOGIN_QUEUE_RESPONSE, new PBMsgLoginQueueResponse { queue_pos = position });
        }

        var answer = new PBMsgLoginDataResponse { game_id = 1 };
        var name = request.user_name;
        // A channel login brings a token instead of a digest; the sandbox trusts the channel.
        var credential = string.IsNullOrEmpty(request.password) ? "channel:" + request.other_token : request.password;
        // This check has to come before LogIn, which creates an account for any name it has not
        // seen. A request without a name, or with neither password nor token, must not get that
        // far.
        if (string.IsNullOrEmpty(name) || (string.IsNullOrEmpty(request.password) && string.IsNullOrEmpty(request.other_token)))
        {
            answer.return_code = CodeNoAccount;
        }
        else if (m_accounts.LogIn(name, credential, out var created) is not { } account)
        {
            // A new account takes the credential it was created with, so only an account that
            // already existed can end up here.
            answer.return_code = CodeWrongPassword;
            Log.Info("sandbox: wrong password for " + name);
        }
        else
        {
            // From here on the session's requests act on this account; a further successful login
            // on the same connection replaces it.
            session.Items[AccountItem] = account;
            answer.acc_id = account.AccId;
            answer.user_name = account.Name;
            answer.acc_role_list = RoleList(account);
            Log.Info("sandbox: " + (created ? "created and logged in " : "logged in ") + name);
        }

        session.Send((int)CORE_MOD_MSGID.MSGID_CORE_LOGIN_DATA_RESPONSE, answer);
    }

    private void OnNewRole(GameSession session, UplinkFrame frame)
    {
        var request = Read<PBMsgNewRoleRequest>(frame);
        var answer = new PBMsgNewRoleResponse();
        if (AccountOf(session) is not { } account)
        {
            answer.return_code = CodeNotLoggedIn;
        }
        else if (string.IsNullOrWhiteSpace(request.role_name) || request.role_name.Length > 32)
        {
            // The limit counts UTF-16 units: 32 pass, 33 are refused, and so is a name of nothing
            // but white space.
            answer.return_code = CodeBadRoleName;
        }
        else if (m_accounts.IsNameTaken(request.role_name))
        {
            // The comparison covers the roles of all accounts and is ordinal, so "Ash" and "ash"
            // count as two different names.
            answer.return_code = CodeNameTaken;
        }
        else
        {
            // AddRole assigns the id and the starter weapon and returns the stored record itself,
            // not a copy. A new role starts at level 1 with the current time as its last login.
            var role = m_accounts.AddRole(account, request.role_name, request.occup_id, 1, (int)new DateTimeOffset(SystemClock.UtcNow).ToUnixTimeSeconds(), request.gender_id, request.style);
            // AddRole has no parameters for these two, so they are set on the stored record, and
            // before RoleList copies it, or the answer would lack them.
            role.role_face = request.role_face;
            role.fashion_view = request.fashion_view;
            answer.acc_role_list = RoleList(account);
        }

        session.Send((int)CORE_MOD_MSGID.MSGID_CORE_NEW_ROLE_RESPONSE, answer);
    }

    private void OnRemoveRole(GameSession session, UplinkFrame frame)
    {
        var request = Read<PBMsgRemoveRoleRequest>(frame);
        var answer = new PBMsgRemoveRoleResponse { role_id = request.role_id };
        var account = AccountOf(session);
        // FindRole locks the account itself, so it is called outside the lock taken further down.
        // A missing account and an unknown role get the same code.
        var role = account == null ? null : FindRole(account, request.role_id);
        if (account == null || role == null)
        {
            answer.return_code = CodeNoSuchRole;
        }
        else if (role.time_before_delete > 0)
        {
            // A positive time_before_delete is the mark. Refusing a second request keeps the value
            // the first one set.
            answer.return_code = CodeAlreadyMarked;
        }
        else
        {
            lock (account)
            {
                // With a delay of 86400 the role stays in the list and carries that number as its
                // mark; with 0 or less it leaves the list at once.
                if (DeleteDelaySeconds <= 0)
                {
                    account.Roles.Remove(role);
                }
                else
                {
                    role.time_before_delete = DeleteDelaySeconds;
                }
            }

            // A negative delay is reported as 0, the same answer as for a role deleted at once.
            answer.time_before_delete = Math.Max(0, DeleteDelaySeconds);
        }

        session.Send((int)CORE_MOD_MSGID.MSGID_CORE_REMOVE_ROLE_RESPONSE, answer);
    }

    private void OnRecoverRole(GameSession session, UplinkFrame frame)
    {
        var request = Read<PBMsgRecoverRoleRequest>(frame);
        var answer = new PBMsgRecoverRoleResponse { role_id = request.role_id };
        var account = AccountOf(session);
        if (account == null || FindRole(account, request.role_id) is not { } role)
        {
            answer.return_code = CodeNoSuchRole;
        }
        else
        {
            lock (account)
            {
                // Zero means unmarked. Recovering a role that was not marked changes nothing and
                // still succeeds.
                role.time_before_delete = 0;
            }
        }

        session.Send((int)CORE_MOD_MSGID.MSGID_CORE_RECOVER_ROLE_RESPONSE, answer);
    }

    private void OnJoinGame(GameSession session, UplinkFrame frame)
    {
        var request = Read<PBMsgAddInGameRequest>(frame);
        var answer = new PBMsgAddInGameResponse { role_id = request.role_id };
        var account = AccountOf(session);
        if (account == null || FindRole(account, request.role_id) is not { } role)
        {
            answer.return_code = CodeNoSuchRole;
        }
        else
        {
            lock (account)
            {
                // Written under the account's lock because RoleList may be cloning the same record
                // for another session.
                role.last_login_sec = (int)new DateTimeOffset(SystemClock.UtcNow).ToUnixTimeSeconds();
            }

            // The ticket is stored before the answer goes out, so the session id can already be
            // looked up when the client brings it to the scene server.
            var ticket = m_accounts.IssueTicket(account, role.role_id);
            answer.acc_id = account.AccId;
            answer.scene_listen_ip = m_scene.Host;
            answer.scene_listen_port = m_scene.ConnectPort;
            answer.scene_session_id = ticket.SessionId;
            answer.charge_server_ip = ChargeHost;
            answer.charge_server_port = ChargePort;
        }

        session.Send((int)CORE_MOD_MSGID.MSGID_CORE_ADDIN_GAME_RESPONSE, answer);
    }

    private void OnRandomName(GameSession session, UplinkFrame frame)
    {
        var request = Read<PBMsgRoleRandomNameRequest>(frame);
        var answer = new PBMsgRoleRandomNameResponse();
        // The client's numbers are forced into 1 to 10: a request for 0 gets one name, a request
        // for 50 gets ten. Both lists draw on the same words.
        answer.male_name.AddRange(FreeNames(Math.Clamp(request.male_num, 1, 10)));
        answer.female_name.AddRange(FreeNames(Math.Clamp(request.female_num, 1, 10)));
        session.Send((int)CORE_MOD_MSGID.MSGID_CORE_ROLE_RANDOM_NAME_RESPONSE, answer);
    }

    private IEnumerable<string> FreeNames(int count)
    {
        var names = new List<string>();
        // The attempt limit ends the loop even when free names run out: for 10 names it stops
        // after 200 tries, and the list may then be shorter than asked.
        for (var attempt = 0; names.Count < count && attempt < count * 20; attempt++)
        {
            // Ten family names, ten given names and the numbers 10 to 99 make 9000 possible names,
            // such as "Frostwing42".
            var name = s_familyNames[Random.Shared.Next(s_familyNames.Length)] + s_givenNames[Random.Shared.Next(s_givenNames.Length)]
                + Random.Shared.Next(10, 100).ToString(CultureInfo.InvariantCulture);
            if (!names.Contains(name) && !m_accounts.IsNameTaken(name))
            {
                names.Add(name);
            }
        }

        return names;
    }

    /// <summary>
    /// Null until a login has succeeded on this session; callers turn that into an error code.
    /// </summary>
    private static LoginAccount? AccountOf(GameSession session) =>
        session.Items.TryGetValue(AccountItem, out var value) ? value as LoginAccount : null;

    /// <summary>
    /// Returns the stored record, not a copy, so callers lock the account again before they change
    /// it.
    /// </summary>
    private static PBAccRole4Login? FindRole(LoginAccount account, int roleId)
    {
        lock (account)
        {
            return account.Roles.Find(r => r.role_id == roleId);
        }
    }

    // A copy, so the client's answer never shares records the server keeps changing.
    private static PBAccRoleList4Login RoleList(LoginAccount account)
    {
        var list = new PBAccRoleList4Login();
        // The lock spans the whole loop, since a role added or removed during the enumeration
        // would make it throw.
        lock (account)
        {
            foreach (var role in account.Roles)
            {
                list.acc_role.Add((PBAccRole4Login)ContractModel.Model.DeepClone(role));
            }
        }

        return list;
    }
}
