using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Net;

namespace Pitstake.Game.online;

/// <summary>
/// The car's answer to "is this car driven here?" from the relay's network view that networked creation
/// gives it. A car made without the relay has no view, and nobody here owns it through this.
/// </summary>
public sealed class RelayViewLink : Component, INetworkView
{
    public bool IsMine => GetComponent<NetworkView>() is { IsMine: true };
}
