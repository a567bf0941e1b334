namespace Pitstake.Protocol.Transport;

/// <summary>One event waiting in a memory transport's inbox until its time has come.</summary>
internal readonly record struct MemoryDelivery(MemoryDeliveryKind Kind, int ConnectionId, byte[]? Data, bool Reliable, string? Reason);
