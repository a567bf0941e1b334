namespace Pitstake.Platform.Net;

/// <summary>A component that a network view streams: it writes its state on the owner's side and reads it on the copies.</summary>
public interface IObservedComponent
{
    void OnSerializeView(RelayStreamData stream);
}
