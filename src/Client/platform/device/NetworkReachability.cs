using System.Net.NetworkInformation;
using Tovrin.Engine;

/// <summary>
/// The network state as the downloads and the scripts use it: 0 no network, 1 a carrier data network, 2 a
/// local-area network. A desktop has no carrier network: any interface that is up counts as a local network.
/// </summary>
public static partial class NetworkReachability
{
    public const int NotReachable = 0;
    public const int CarrierData = 1;
    public const int LocalArea = 2;

    /// <summary>A fixed state in place of the machine's (tests); null reads the machine.</summary>
    [OwnedBy<PlatformStatics>(null)] internal static partial int? s_fixedState { get; set; }

    /// <summary>The current state; read on any thread.</summary>
    public static int Current
    {
        get
        {
            if (s_fixedState is { } state)
            {
                return state;
            }

            try
            {
                return NetworkInterface.GetIsNetworkAvailable() ? LocalArea : NotReachable;
            }
            catch (NetworkInformationException)
            {
                return NotReachable;
            }
        }
    }
}
