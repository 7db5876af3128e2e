using Tumblemoor.Game.Platform;

namespace Tumblemoor.Game.Flow;

/// <summary>The label a session reports for the machine's internet connection.</summary>
public static class InternetConnection
{
    public static string Label(NetworkReachability reachability) => reachability switch
    {
        NetworkReachability.NotReachable => "Offline",
        NetworkReachability.ReachableViaCarrierDataNetwork => "Carrier",
        NetworkReachability.ReachableViaLocalAreaNetwork => "Local",
        _ => "N/A",
    };
}
