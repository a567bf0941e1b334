namespace Pitstake.Game.vehicle;

/// <summary>
/// What a car asks of its network view: whether this client owns the car. Online play puts a
/// component with this on the car; a car without one is owned by nobody here.
/// </summary>
public interface INetworkView
{
    bool IsMine { get; }
}
