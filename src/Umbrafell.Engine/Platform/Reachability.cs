using System.Net.NetworkInformation;

namespace Umbrafell.Engine.Platform;

/// <summary>
/// Whether the device can reach a network, in the game's own words: "WiFi" when a network interface other
/// than loopback is up, else "NotReachable". Tests and the desktop options can set <see cref="Override"/>.
/// </summary>
public sealed class Reachability
{
    public const string WiFi = "WiFi";
    public const string NotReachable = "NotReachable";

    /// <summary>When set, <see cref="Current"/> reports it instead of asking the system.</summary>
    public string? Override { get; set; }

    public string Current => Override ?? Probe();

    public static string Probe()
    {
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(nic =>
                nic.OperationalStatus == OperationalStatus.Up && nic.NetworkInterfaceType != NetworkInterfaceType.Loopback)
                ? WiFi
                : NotReachable;
        }
        catch (NetworkInformationException)
        {
            return NotReachable;
        }
    }
}
