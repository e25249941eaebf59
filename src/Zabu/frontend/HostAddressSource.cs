using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;

namespace Zabu.Multiplayer.Lan;

/// <summary>One IPv4 address of a network interface, with what the desktop rule asks of it.</summary>
public readonly record struct InterfaceAddress(IPAddress address, bool isUp, bool isLoopback, bool hasGateway);

/// <summary>Where the host's own addresses come from; tests give their own lists and system descriptions.</summary>
public interface IHostAddressSource
{
    /// <summary>The machine's own host name resolved into its addresses, in the order given (may throw).</summary>
    IReadOnlyList<IPAddress> ResolveOwnHostName();
    /// <summary>The free-text description of the operating system.</summary>
    string osDescription { get; }
    /// <summary>A desktop system (Linux, Windows, macOS), where the interfaces are asked first.</summary>
    bool isDesktop { get; }
    IReadOnlyList<InterfaceAddress> InterfaceAddresses();
}

/// <summary>The machine's own answers.</summary>
public sealed class SystemHostAddressSource : IHostAddressSource
{
    public IReadOnlyList<IPAddress> ResolveOwnHostName() => Dns.GetHostEntry(Dns.GetHostName()).AddressList;

    public string osDescription => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public bool isDesktop => !OperatingSystem.IsAndroid() && !OperatingSystem.IsIOS() &&
        (OperatingSystem.IsLinux() || OperatingSystem.IsWindows() || OperatingSystem.IsMacOS());

    public IReadOnlyList<InterfaceAddress> InterfaceAddresses()
    {
        var list = new List<InterfaceAddress>();
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            IPInterfaceProperties props;
            try { props = nic.GetIPProperties(); }
            catch (NetworkInformationException) { continue; }
            bool gateway = props.GatewayAddresses.Any(g => g.Address.AddressFamily == AddressFamily.InterNetwork && !g.Address.Equals(IPAddress.Any));
            foreach (var ua in props.UnicastAddresses)
            {
                if (ua.Address.AddressFamily != AddressFamily.InterNetwork) continue;
                list.Add(new InterfaceAddress(ua.Address, nic.OperationalStatus == OperationalStatus.Up,
                    nic.NetworkInterfaceType == NetworkInterfaceType.Loopback || IPAddress.IsLoopback(ua.Address), gateway));
            }
        }
        return list;
    }
}
