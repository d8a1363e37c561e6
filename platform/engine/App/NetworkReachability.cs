namespace Orvel.Engine.App;

/// <summary>How the device can reach the network.</summary>
public enum NetworkReachability
{
    /// <summary>No usable network.</summary>
    NotReachable,
    /// <summary>Through a mobile data connection.</summary>
    MobileData,
    /// <summary>Through a local network (wired or wireless).</summary>
    LocalNetwork,
}
