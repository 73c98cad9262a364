/// <summary>The server-list entries the scripts look up by gateway id; 0 or "" when no list is loaded or nothing matches.</summary>
public static partial class EntityManagerToLua
{
    /// <summary>The server id of the entry the player entity's gateway names.</summary>
    public static int GetServerIndex(int entityId) =>
        EntityManager.GetInstance().GetEntity<PlayerEntity>(entityId) is { } player ? GetServerIndexByGateWayID(player.gateWayID) : 0;

    public static int GetServerIndexByGateWayID(int gateWayID) =>
        ServerManager.instance.GetServerInfoByGatewayID(gateWayID) is { } info ? ServerManager.ToNumber(info.m_ServerID) : 0;

    public static string GetServerNameByGateWayID(int gateWayID) => ServerManager.instance.GetServerInfoByGatewayID(gateWayID)?.m_ServerName ?? string.Empty;
}
