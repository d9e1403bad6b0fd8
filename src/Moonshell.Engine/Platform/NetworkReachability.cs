namespace Moonshell.Engine;

public enum NetworkReachability
{
    NotReachable,
    /// <summary>A mobile (carrier) network: downloads may cost the user money.</summary>
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
