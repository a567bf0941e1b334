using System.Net;
using System.Net.NetworkInformation;
using Pitstake.Platform.Core;
using Pitstake.Platform.Net;

namespace Pitstake.Game.online;

/// <summary>
/// Whether the device can reach a network: some interface is up, or the relay server is on this machine,
/// which needs none. A <see cref="Fixed"/> service overrides the answer (a test, a machine with no network).
/// </summary>
public static class Reachability
{
    public static bool Of(Engine engine)
    {
        if (engine.Services.Get<Fixed>() is { } answer) return answer.Reachable;
        if (NetworkInterface.GetIsNetworkAvailable()) return true;
        var host = RelaySettings.FromPreferences(engine.Prefs).Host;
        return host == "localhost" || (IPAddress.TryParse(host, out var address) && IPAddress.IsLoopback(address));
    }

    public sealed record Fixed(bool Reachable);
}
