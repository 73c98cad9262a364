/*
 * Maps integer keys to NetClient objects so that callers can address a connection by number.
 * Registering a key builds its client without opening a socket; ConnentSocketServer then starts
 * the connect, and sends go through only once the client reports Ready. Closing leaves the entry
 * in place, so the same key can be connected again.
 */
using System.Globalization;
using Tovrin.Engine;
using Tovrin.Net;

namespace GameBase;

/// <summary>The second client's numbered connections; a connection stays in the pool once made.</summary>
public static class NetClientPool
{
    public const int LoginServerKey = 0;
    public const int GameServerKey = 1;

    // A reset closes every connection, so one test's sockets never outlive it.
    private static readonly Owned<Dictionary<int, NetClient>> s_clients =
        NetStatics.OwnNew(static () => new Dictionary<int, NetClient>(), static clients =>
        {
            foreach (var client in clients.Values)
            {
                client.Close();
            }
        });

    public static IReadOnlyDictionary<int, NetClient> clients => s_clients.Value;

    /// <summary>The client of <paramref name="index"/>, made for host and port the first time.</summary>
    public static NetClient RigisterSocketServer(string host, int port, int index)
    {
        // A known key keeps its first address: registering key 1 again with another host returns
        // the existing client and ignores the new host and port.
        if (!s_clients.Value.TryGetValue(index, out var client))
        {
            // Throws when host is not an IP address; nothing is stored then, so the key stays
            // free.
            client = NetClient.NetClientFactory(host, port, index);
            s_clients.Value[index] = client;
        }

        return client;
    }

    public static void ConnentSocketServer(int index)
    {
        if (!s_clients.Value.TryGetValue(index, out var client))
        {
            Log.Error("connect index is invalid->" + index.ToString(CultureInfo.InvariantCulture));
            return;
        }

        if (client == null || client.IsSocketOk())
        {
            Log.Error("socket 还没有被注册，请先注册再连接");
            return;
        }

        client.Connect();
    }

    /// <summary>
    /// Does not close first: a client that is still Ready is logged and left as it is.
    /// </summary>
    public static void ReConnectSocketServer(int index) => ConnentSocketServer(index);

    public static void SendToSocketServer(int index, int msgId, object? msg)
    {
        if (!s_clients.Value.TryGetValue(index, out var client))
        {
            // A key that was never registered drops the message without a log entry.
            return;
        }

        if (client.IsSocketOk())
        {
            client.SendToSocketServer(msgId, msg);
        }
        else
        {
            Log.Error("目前socket不可用，放弃发送" + client);
        }
    }

    public static void Close(int key)
    {
        if (s_clients.Value.TryGetValue(key, out var client))
        {
            client.Close();
        }
    }

    /// <summary>
    /// Each Close sets the status back to NotConnet, which Connect requires.
    /// </summary>
    public static void CloseAll()
    {
        foreach (var client in s_clients.Value.Values)
        {
            client.Close();
        }
    }
}
