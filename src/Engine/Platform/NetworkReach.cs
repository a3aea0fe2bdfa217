/*
 * Network connection kinds, matching the names the Host:Reachability setting takes.
 */
namespace Engine.Platform;

public enum NetworkReach
{
    /// <summary>
    /// Zero, so an unset field reads as this.
    /// </summary>
    None,
    CarrierData,
    LocalNetwork,
}
