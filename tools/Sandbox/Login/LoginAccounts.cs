using System.Collections.Concurrent;
using System.Security.Cryptography;
using PBProto;

namespace Tovrin.Sandbox.Login;

/// <summary>One sandbox account: the password digest it was created with and its roles.</summary>
public sealed class LoginAccount(string name, int accId, string digest)
{
    public string Name { get; } = name;

    public int AccId { get; } = accId;

    /// <summary>The digest the first login brought; later logins must bring the same one.</summary>
    public string Digest { get; } = digest;

    /// <summary>The roles, in creation order (guard with the account itself).</summary>
    public List<PBAccRole4Login> Roles { get; } = [];
}

/// <summary>A join ticket: which role of which account may enter the scene server with this session id.</summary>
public sealed record SceneTicket(int SessionId, LoginAccount Account, int RoleId);

/// <summary>
/// The accounts, roles and join tickets the sandbox's login and scene servers share. Accounts are created on
/// their first login; roles get ids from one counter, so ids never repeat across accounts.
/// </summary>
public sealed class LoginAccounts
{
    private readonly ConcurrentDictionary<string, LoginAccount> m_accounts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<int, SceneTicket> m_tickets = new();
    private int m_nextAccId = 1000;
    private int m_nextRoleId = 10000;

    /// <summary>The role list the HTTP side serves, kept in step with the roles made here (none when not wired).</summary>
    public SandboxAccounts? RoleDirectory { get; set; }

    /// <summary>An account that comes with three roles of the demo on its first login (role screens to look at).</summary>
    public string? DemoRolesAccount { get; set; }

    public LoginAccount? Find(string name) => m_accounts.TryGetValue(name, out var account) ? account : null;

    /// <summary>The account of that name, created with the digest on first use; none when the digest does not match.</summary>
    public LoginAccount? LogIn(string name, string digest, out bool created)
    {
        var made = false;
        var account = m_accounts.GetOrAdd(name, n =>
        {
            made = true;
            return new LoginAccount(n, Interlocked.Increment(ref m_nextAccId), digest);
        });
        created = made;
        if (made && string.Equals(name, DemoRolesAccount, StringComparison.Ordinal))
        {
            AddRole(account, name + "_剑", 1, level: 12, gender: 1, style: 1);
            AddRole(account, name + "_法", 3, level: 8, gender: 1, style: 3);
            AddRole(account, name + "_影", 2, level: 5, gender: 2, style: 2);
        }

        var same = CryptographicOperations.FixedTimeEquals(
            System.Text.Encoding.ASCII.GetBytes(account.Digest.ToUpperInvariant()),
            System.Text.Encoding.ASCII.GetBytes(digest.ToUpperInvariant()));
        return same ? account : null;
    }

    /// <summary>Adds a role to an account (for fixtures and for role creation).</summary>
    public PBAccRole4Login AddRole(LoginAccount account, string name, int occupation, int level = 1, int lastLogin = 0, int gender = 1, int style = 1)
    {
        ArgumentNullException.ThrowIfNull(account);
        var role = new PBAccRole4Login
        {
            role_id = Interlocked.Increment(ref m_nextRoleId),
            role_name = name,
            occup_id = occupation,
            role_lv = level,
            last_login_sec = lastLogin,
            gender_id = gender,
            style = style,
            shenbing_id = StarterWeapon(occupation),
        };
        lock (account)
        {
            account.Roles.Add(role);
        }

        RoleDirectory?.AddRole(account.Name, new SandboxRole(1, 1, role.role_id, name, level, occupation, lastLogin));
        return role;
    }

    /// <summary>The demo's divine weapon a new role starts with: the staff for the staff occupations (3 and 4), else the sword.</summary>
    public static int StarterWeapon(int occupation) => occupation is 3 or 4 ? 2001 : 1001;

    /// <summary>Creates the account ahead of its first login (a fixture), with the digest the client will send.</summary>
    public LoginAccount Create(string name, string digest) => m_accounts.GetOrAdd(name, n => new LoginAccount(n, Interlocked.Increment(ref m_nextAccId), digest));

    public bool IsNameTaken(string name) => m_accounts.Values.Any(a =>
    {
        lock (a)
        {
            return a.Roles.Any(r => string.Equals(r.role_name, name, StringComparison.Ordinal));
        }
    });

    public SceneTicket IssueTicket(LoginAccount account, int roleId)
    {
        var ticket = new SceneTicket(RandomNumberGenerator.GetInt32(1, int.MaxValue), account, roleId);
        m_tickets[ticket.SessionId] = ticket;
        return ticket;
    }

    public SceneTicket? FindTicket(int sessionId) => m_tickets.TryGetValue(sessionId, out var ticket) ? ticket : null;
}
