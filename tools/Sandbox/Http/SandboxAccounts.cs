using System.Collections.Concurrent;

namespace Tovrin.Sandbox;

/// <summary>One role of a sandbox account, as the role-list service reports it.</summary>
public sealed record SandboxRole(int GameId, int GatewayId, int RoleId, string RoleName, int RoleLevel, int RoleOccup, int LoginTime);

/// <summary>The sandbox's accounts and their roles, kept in memory and shared by its services.</summary>
public sealed class SandboxAccounts
{
    private readonly ConcurrentDictionary<string, List<SandboxRole>> m_roles = new(StringComparer.Ordinal);

    public void AddRole(string account, SandboxRole role)
    {
        ArgumentNullException.ThrowIfNull(role);
        var list = m_roles.GetOrAdd(account, _ => []);
        lock (list)
        {
            list.Add(role);
        }
    }

    /// <summary>The roles of an account (a copy), empty for an unknown one.</summary>
    public IReadOnlyList<SandboxRole> RolesOf(string account)
    {
        if (!m_roles.TryGetValue(account, out var list))
        {
            return [];
        }

        lock (list)
        {
            return [.. list];
        }
    }
}
