namespace Pitstake.Platform.Net;

/// <summary>Who runs a remote call: everybody in the room (the sender at once, locally), or everybody else.</summary>
public enum RpcTarget { All, Others }
