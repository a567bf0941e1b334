namespace Pitstake.Contracts;

/// <summary>POST /v1/relay-tickets: a one-use pass the relay takes in a hello, so the races it carries are credited to this player.</summary>
public sealed record RelayTicket(string Ticket, int ExpiresInS);
