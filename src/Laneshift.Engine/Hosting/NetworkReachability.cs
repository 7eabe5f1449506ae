using System.Net.NetworkInformation;

namespace Laneshift.Engine.Hosting;

/// <summary>
/// Whether the machine has a network to reach: some interface other than the loopback is up.
/// Reads the interfaces' state only; nothing is sent.
/// </summary>
public static class NetworkReachability
{
    /// <summary>The machine's interfaces, read now.</summary>
    public static bool Check()
    {
        try
        {
            var interfaces = NetworkInterface.GetAllNetworkInterfaces();
            var states = new (NetworkInterfaceType Type, OperationalStatus Status)[interfaces.Length];
            for (int i = 0; i < interfaces.Length; i++) states[i] = (interfaces[i].NetworkInterfaceType, interfaces[i].OperationalStatus);
            return AnyReachable(states);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    /// <summary>True when an interface that is not the loopback is up.</summary>
    public static bool AnyReachable(IEnumerable<(NetworkInterfaceType Type, OperationalStatus Status)> interfaces)
    {
        foreach (var (type, status) in interfaces)
            if (type != NetworkInterfaceType.Loopback && status == OperationalStatus.Up) return true;
        return false;
    }
}
