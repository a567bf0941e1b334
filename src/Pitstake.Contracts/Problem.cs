namespace Pitstake.Contracts;

/// <summary>
/// Every refusal's body (application/problem+json): the status, its reason phrase and what was wrong.
/// <see cref="Error"/> repeats <see cref="Detail"/> for clients that read it there.
/// </summary>
public sealed record Problem(string Type, string Title, int Status, string Detail, string Error)
{
    public const string MediaType = "application/problem+json";

    public static Problem For(int status, string title, string detail) => new("about:blank", title, status, detail, detail);
}
