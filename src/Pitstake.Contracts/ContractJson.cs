using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Pitstake.Contracts;

/// <summary>
/// The wire form of every request and answer of the games service: member names in camelCase, compact, and
/// numbers only as numbers. Names are matched exactly, as the server always read them; members a type does
/// not know are ignored. Made at build time, so neither side reflects over the types.
/// </summary>
/// <remarks>
/// <see cref="JsonSerializerContext"/>'s <c>Default</c> is what the game sends: text escaped as .NET does by
/// default (non-ASCII letters and HTML's characters as \u escapes). <see cref="ServerAnswers"/> is what the
/// server writes: the same, but with letters and HTML's characters as they are, as ASP.NET writes them.
/// Each side reads either.
/// </remarks>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web,
    PropertyNameCaseInsensitive = false,
    NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(NewPlayer))]
[JsonSerializable(typeof(PlayerCreated))]
[JsonSerializable(typeof(SignedInPlayer))]
[JsonSerializable(typeof(NewScore))]
[JsonSerializable(typeof(ScoreAccepted))]
[JsonSerializable(typeof(RelayTicket))]
[JsonSerializable(typeof(LeaderboardPage))]
[JsonSerializable(typeof(LeaderboardOwnRow))]
[JsonSerializable(typeof(ServedAdvert))]
[JsonSerializable(typeof(NewView))]
[JsonSerializable(typeof(ViewBegun))]
[JsonSerializable(typeof(ViewCompleted))]
[JsonSerializable(typeof(Problem))]
public sealed partial class ContractJson : JsonSerializerContext
{
    /// <summary>The server's answers: quotes, backslashes and control characters escaped, other text left readable.</summary>
    // The same options as the attribute's: a context's Default may not be made yet while this is.
    public static ContractJson ServerAnswers { get; } = new(new JsonSerializerOptions(JsonSerializerDefaults.Web)
    {
        PropertyNameCaseInsensitive = false,
        NumberHandling = JsonNumberHandling.Strict,
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    });
}
