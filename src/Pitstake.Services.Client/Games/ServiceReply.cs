namespace Pitstake.Services.Client.Games;

/// <summary>
/// What the server answered: its HTTP status and the body read, or status 0 when no answer came (no server,
/// a timeout, a body that could not be read), with the reason in <see cref="Error"/>.
/// </summary>
public sealed record ServiceReply<T>(int Status, T? Value, string? Error) where T : class
{
    public bool Ok => Status is >= 200 and < 300 && Value is not null;

    internal static ServiceReply<T> NoAnswer(string reason) => new(0, null, reason);
}
