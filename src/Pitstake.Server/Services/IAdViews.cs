namespace Pitstake.Server.Services;

/// <summary>
/// Adverts served and their views, timed on the server's clock: one server keeps them in memory
/// (<see cref="AdViews"/>); a cluster keeps them in Redis (<see cref="RedisAdViews"/>), since a
/// view begun on one node may be completed on another.
/// </summary>
public interface IAdViews
{
    /// <summary>The next house advert for a unit and the id it is served under.</summary>
    ValueTask<(Guid AdId, HouseAdvert Advert)> ServeAsync(string unitId);

    /// <summary>Starts the one view of an advert served for this unit, for a viewer (a player or an address).</summary>
    ValueTask<(AdViews.Start Result, Guid ViewId)> BeginAsync(string unitId, Guid adId, string viewer);

    /// <summary>Completes a view that has run its full length and was not completed before.</summary>
    ValueTask<(AdViews.Completion Result, string UnitId, string Signature)> CompleteAsync(Guid viewId);
}
