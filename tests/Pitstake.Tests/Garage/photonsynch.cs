using Pitstake.Game.online;
using Pitstake.Platform.Core;

namespace Pitstake.Tests.Garage;

#pragma warning disable CS8981 // named as the online part's car sync

/// <summary>Stands in for the online car sync that a car template will carry.</summary>
public sealed class photonsynch : Component, ICarStateSync
{
}
