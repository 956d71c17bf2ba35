using System.Net.NetworkInformation;

namespace Vorn.Engine.Core;

/// <summary>How the device can reach a network.</summary>
public enum NetworkReachability
{
    /// <summary>No network.</summary>
    NotReachable,

    /// <summary>Through a carrier data network (any interface that is not a local-area one).</summary>
    ReachableViaCarrierDataNetwork,

    /// <summary>Through a local-area network (Wi-Fi or wired).</summary>
    ReachableViaLocalAreaNetwork,
}

/// <summary>Reachability as the operating system reports it: the interfaces that are up, loopback aside.</summary>
internal static class OsNetwork
{
    public static NetworkReachability Reachability()
    {
        NetworkInterface[] all;
        try
        {
            all = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return NetworkReachability.NotReachable;
        }
        NetworkReachability best = NetworkReachability.NotReachable;
        foreach (NetworkInterface n in all)
        {
            if (n.OperationalStatus is not (OperationalStatus.Up or OperationalStatus.Unknown) || n.NetworkInterfaceType == NetworkInterfaceType.Loopback)
            {
                continue;
            }
            if (n.NetworkInterfaceType is NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.Ethernet
                or NetworkInterfaceType.GigabitEthernet or NetworkInterfaceType.FastEthernetT)
            {
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            }
            best = NetworkReachability.ReachableViaCarrierDataNetwork;
        }
        return best;
    }
}
