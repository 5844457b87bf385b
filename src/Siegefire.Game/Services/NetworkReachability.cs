using System.Net.NetworkInformation;

namespace Siegefire.Game.Services;

/// <summary>Whether the internet can be reached by any means at the moment of asking.</summary>
public interface INetworkReachability
{
    bool IsInternetReachable { get; }
}

/// <summary>The desktop asks whether any network interface is up (not the loopback).</summary>
public sealed class SystemNetworkReachability : INetworkReachability
{
    public bool IsInternetReachable
    {
        get
        {
            try
            {
                return NetworkInterface.GetIsNetworkAvailable();
            }
            catch (NetworkInformationException)
            {
                return false;
            }
        }
    }
}

public sealed class FixedNetworkReachability(bool reachable = true) : INetworkReachability
{
    public bool IsInternetReachable { get; set; } = reachable;
}
