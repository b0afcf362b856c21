using System.Net;
using System.Net.NetworkInformation;

namespace Pulsereel.Platform.Network;

/// <summary>
/// Whether the device has a network as a phone reports it: on the desktop, reachable when the address asked about is
/// on this machine, or when a network interface other than loopback is up.
/// </summary>
public sealed class NetworkStatus
{
    private readonly Func<bool> _interfaceUp;

    public NetworkStatus(Func<bool>? interfaceUp = null) => _interfaceUp = interfaceUp ?? AnyInterfaceUp;

    public bool IsReachable(string address)
    {
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            if (uri.IsFile || uri.IsLoopback) return true;
            if (IPAddress.TryParse(uri.Host, out var ip) && IPAddress.IsLoopback(ip)) return true;
        }
        return _interfaceUp();
    }

    private static bool AnyInterfaceUp()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n =>
                n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }
}
