namespace Pitstake.Protocol.Transport;

/// <summary>
/// A client link whose server hands out a resume secret in its welcome. The link sends the last one with its
/// next connect, so a server that still holds the old connection from the same address and port knows the new
/// connect is this client's and lets it replace the old one; a connect without it is dropped there.
/// </summary>
public interface IResumableTransport
{
    void RememberResumeSecret(long secret);
}
