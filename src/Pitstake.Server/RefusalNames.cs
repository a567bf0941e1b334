namespace Pitstake.Server;

/// <summary>The words the log uses for each refusal class.</summary>
public static class RefusalNames
{
    public static string Of(Refusal refusal) => refusal switch
    {
        Refusal.Malformed => "malformed",
        Refusal.Oversized => "oversized",
        Refusal.RateLimited => "over-rate",
        Refusal.BeforeHello => "before-hello",
        Refusal.WrongDirection => "server-only-kind",
        Refusal.NotMember => "not-member",
        Refusal.NotOwner => "not-owner",
        Refusal.NotMaster => "not-master",
        Refusal.BadViewId => "bad-view-id",
        Refusal.NotNow => "not-now",
        Refusal.OverLimit => "over-limit",
        Refusal.OutOfRange => "out-of-range",
        _ => refusal.ToString(),
    };

    /// <summary>Classes that only a broken or hostile client produces; enough of them close the connection.</summary>
    public static bool CountsAsMalformed(Refusal refusal) =>
        refusal is Refusal.Malformed or Refusal.Oversized or Refusal.BeforeHello or Refusal.WrongDirection;
}
