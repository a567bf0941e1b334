namespace Pitstake.Server;

/// <summary>Why a client's message was dropped: the classes the log counts.</summary>
public enum Refusal
{
    /// <summary>Not a message the reader accepts: unknown kind, bad value, trailing bytes.</summary>
    Malformed,

    /// <summary>Over the size cap.</summary>
    Oversized,

    /// <summary>Over the client's message rate.</summary>
    RateLimited,

    /// <summary>Anything but a hello before the hello.</summary>
    BeforeHello,

    /// <summary>A kind only the server sends.</summary>
    WrongDirection,

    /// <summary>A room message from a client that is in no room.</summary>
    NotMember,

    /// <summary>A stream, call, or removal on a view the sender does not own.</summary>
    NotOwner,

    /// <summary>A level load from a player who is not the room's master client.</summary>
    NotMaster,

    /// <summary>A creation whose view id or owner is not the sender's.</summary>
    BadViewId,

    /// <summary>A request that makes no sense in the client's present state.</summary>
    NotNow,

    /// <summary>A property change, a creation or a level load that would take the room over one of its caps.</summary>
    OverLimit,

    /// <summary>A room property or a level outside what the game can race: a track or stake it has not, a scene that is no race.</summary>
    OutOfRange,
}
