namespace Pitstake.Desktop.Cli;

/// <summary>A relay server's address from the command line: a host name or address, and a UDP port.</summary>
public sealed record RelayAddress(string Host, int Port);
