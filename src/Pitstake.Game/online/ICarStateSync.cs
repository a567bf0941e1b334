namespace Pitstake.Game.online;

/// <summary>
/// The component that keeps a car's copies on two clients in step over the relay. Cars carry it for online
/// play; the garage's stand and the offline set-ups find it by this type and switch it off or remove it.
/// </summary>
public interface ICarStateSync
{
}
