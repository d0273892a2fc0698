namespace Coilfall.Engine.Platform;

/// <summary>How the device can reach the network right now, as the platform reports it.</summary>
public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
