/*
 * Connection states a host can report; NotReachable is the zero value.
 */
namespace Velk.Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
