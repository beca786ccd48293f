/*
 * Grades the network connection that Application.internetReachability passes on from its platform
 * services.
 */
namespace Tarn.Engine;

public enum NetworkReachability
{
    NotReachable,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
