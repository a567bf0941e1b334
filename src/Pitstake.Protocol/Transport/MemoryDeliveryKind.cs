/*
 * Tells each end's Poll which handler call a delivery leads to.
 */
namespace Pitstake.Protocol.Transport;

internal enum MemoryDeliveryKind
{
    Connect,
    Data,
    Disconnect,
}
