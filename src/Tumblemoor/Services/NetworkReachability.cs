using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Tumblemoor.Game.Platform;
using Reachability = Tumblemoor.Game.Platform.NetworkReachability;

namespace Tumblemoor.Services;

/// <summary>
/// Internet reachability from the machine's network interfaces: none usable → not reachable; Ethernet or
/// wireless → a local network; mobile broadband or point-to-point → the carrier's network; anything
/// else (a tunnel alone, say) → a value the game reports as not known.
/// </summary>
public sealed class InterfaceReachability : IReachability
{
    /// <summary>The answer for interfaces of kinds the game has no word for.</summary>
    public const Reachability Unknown = (Reachability)(-1);

    /// <summary>What matters of one interface.</summary>
    public readonly record struct Interface(string Name, NetworkInterfaceType Type, OperationalStatus Status, bool HasRoutableAddress);

    public Reachability InternetReachability
    {
        get
        {
            try
            {
                return Classify(NetworkInterface.GetAllNetworkInterfaces().Select(Describe));
            }
            catch (NetworkInformationException)
            {
                return Unknown;
            }
        }
    }

    public static Reachability Classify(IEnumerable<Interface> interfaces)
    {
        var usable = interfaces.Where(i => i.Status == OperationalStatus.Up && i.Type != NetworkInterfaceType.Loopback && i.HasRoutableAddress).ToList();
        if (usable.Count == 0) return Reachability.NotReachable;
        if (usable.Any(i => IsLocal(i) && !IsMobile(i))) return Reachability.ReachableViaLocalAreaNetwork;
        if (usable.Any(IsMobile)) return Reachability.ReachableViaCarrierDataNetwork;
        return Unknown;
    }

    static bool IsLocal(Interface i) => i.Type is NetworkInterfaceType.Ethernet or NetworkInterfaceType.Ethernet3Megabit
        or NetworkInterfaceType.FastEthernetT or NetworkInterfaceType.FastEthernetFx or NetworkInterfaceType.GigabitEthernet
        or NetworkInterfaceType.Wireless80211;

    // Mobile-broadband modems often present themselves as Ethernet; their names give them away.
    static bool IsMobile(Interface i) => i.Type is NetworkInterfaceType.Ppp or NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
        || i.Name.StartsWith("wwan", StringComparison.Ordinal) || i.Name.StartsWith("ppp", StringComparison.Ordinal);

    static Interface Describe(NetworkInterface n)
    {
        bool routable = false;
        try
        {
            routable = n.GetIPProperties().UnicastAddresses.Any(a => IsRoutable(a.Address));
        }
        catch (NetworkInformationException) { }
        return new Interface(n.Name, n.NetworkInterfaceType, n.OperationalStatus, routable);
    }

    static bool IsRoutable(IPAddress a) => !IPAddress.IsLoopback(a) && a.AddressFamily switch
    {
        AddressFamily.InterNetwork => !(a.GetAddressBytes() is [169, 254, ..]),
        AddressFamily.InterNetworkV6 => !a.IsIPv6LinkLocal,
        _ => false,
    };
}
