namespace Tumblemoor.Game.Platform;

/// <summary>How the machine reaches the internet. Values beyond the three named ones can come back and
/// mean "not known".</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

/// <summary>The machine's internet reachability, asked afresh on every read.</summary>
public interface IReachability
{
    NetworkReachability InternetReachability { get; }
}

/// <summary>Always the same answer; with no reachability service a run counts as on a local network.</summary>
public sealed class FixedReachability(NetworkReachability answer = NetworkReachability.ReachableViaLocalAreaNetwork) : IReachability
{
    public NetworkReachability InternetReachability => answer;
}
