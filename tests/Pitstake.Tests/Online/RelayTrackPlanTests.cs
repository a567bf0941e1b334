/*
 * Loads each race track twice, through the game's catalogue and through the relay's shipped set,
 * and requires finish, start, lengths and heading to agree within small tolerances, so that the
 * two readings of a track cannot drift apart unnoticed.
 */
using System.Numerics;
using Pitstake.Game.content.tracks;
using Pitstake.Server.Tracks;
using Xunit;

namespace Pitstake.Tests.Online;

/// <summary>The relay reads the race tracks from the game's own files: its finish line and race length are the game's.</summary>
public sealed class RelayTrackPlanTests
{
    public static TheoryData<int> RaceTracks() => [.. Enumerable.Range(1, TrackCatalog.RaceTracks.Count)];

    [Theory]
    [MemberData(nameof(RaceTracks))]
    public void The_relay_places_the_start_and_the_finish_where_the_game_builds_them(int track)
    {
        // Track numbers run from 1, so the catalogue's list is indexed one lower, while the relay
        // takes the number as it is.
        var game = TrackCatalog.Load(TrackCatalog.RaceTracks[track - 1]);
        var relay = Pitstake.Server.Tracks.RaceTracks.Shipped.AtScene(track);

        Assert.NotNull(relay);
        Assert.Equal(TrackCatalog.RaceTracks.Count, Pitstake.Server.Tracks.RaceTracks.Shipped.Count);
        Assert.True(Vector2.Distance(new Vector2(game.Finish.Position.X, game.Finish.Position.Z), relay.Finish) < 0.5f,
            $"finish at {relay.Finish}, the game's at {game.Finish.Position}");
        var gameStart = new Vector2(game.PlayerStart.Position.X, game.PlayerStart.Position.Z);
        Assert.True(Vector2.Distance(gameStart, relay.Starts[0]) < 0.5f, $"start at {relay.Starts[0]}, the game's at {gameStart}");
        Assert.InRange(relay.RaceLength, game.RaceLength - 2f, game.RaceLength + 2f);
        Assert.InRange(relay.Length, game.Line.Length - 0.5f, game.Line.Length + 0.5f);
        // the line runs the way the road does
        float yaw = MathF.Atan2(relay.FinishHeading.X, relay.FinishHeading.Y) * 180f / MathF.PI;
        // Wraps the difference into -180 to 180 before taking its size, so headings either side of
        // the seam still agree: 359.8 becomes 899.8, then 179.8, then -0.2.
        Assert.InRange(MathF.Abs(((yaw - game.Finish.Euler.Y) % 360f + 540f) % 360f - 180f), 0f, 0.5f);
    }
}
