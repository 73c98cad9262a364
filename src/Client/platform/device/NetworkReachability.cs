using System.Net.NetworkInformation;
using Tovrin.Engine;

/// <summary>
/// The network state as the downloads and the scripts use it: 0 no network, 1 a carrier data network, 2 a
/// local-area network. A desktop has no carrier network: any interface that is up counts as a local network.
/// The loopback interface never counts for <see cref="Current"/>, but a server on this machine is reached over it,
/// so <see cref="For"/> answers for a given server.
/// </summary>
public static partial class NetworkReachability
{
    public const int NotReachable = 0;
    public const int CarrierData = 1;
    public const int LocalArea = 2;

    /// <summary>A fixed state in place of the machine's, for every server (tests); null reads the machine.</summary>
    [OwnedBy<PlatformStatics>(null)] internal static partial int? s_fixedState { get; set; }

    /// <summary>The machine's interfaces as (kind, status) in place of the system's (tests); null reads the system.</summary>
    [OwnedBy<PlatformStatics>(null)] internal static partial Func<IReadOnlyList<(NetworkInterfaceType Type, OperationalStatus Status)>>? s_interfaces { get; set; }

    /// <summary>The current state; read on any thread.</summary>
    public static int Current => s_fixedState ?? Read(loopbackServer: false);

    /// <summary>
    /// The state for talking to the server of <paramref name="url"/>: one on this machine (a loopback address or
    /// "localhost") is reachable while the loopback interface is there, whatever the other interfaces say.
    /// </summary>
    public static int For(string? url) => s_fixedState ?? Read(IsLoopbackServer(url));

    private static int Read(bool loopbackServer)
    {
        try
        {
            var interfaces = s_interfaces?.Invoke()
                ?? [.. NetworkInterface.GetAllNetworkInterfaces().Select(static i => (i.NetworkInterfaceType, i.OperationalStatus))];
            foreach (var (type, status) in interfaces)
            {
                // Linux reports its loopback interface's status as unknown: only a loopback that is down is gone.
                if (type == NetworkInterfaceType.Loopback ? loopbackServer && status != OperationalStatus.Down
                    : type != NetworkInterfaceType.Tunnel && status == OperationalStatus.Up)
                {
                    return LocalArea;
                }
            }

            return NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NotReachable;
        }
    }

    private static bool IsLoopbackServer(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && !uri.IsFile && uri.IsLoopback;
}
