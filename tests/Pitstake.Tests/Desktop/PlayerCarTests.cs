using Pitstake.Desktop.App;
using Pitstake.Game.Tools.Runs;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Xunit;

namespace Pitstake.Tests.Desktop;

public class PlayerCarTests
{
    /// <summary>A network view that says whether this client owns its car.</summary>
    private sealed class TestNetworkView : Component, INetworkView
    {
        public bool IsMine { get; set; }
    }

    public enum Driver { Ai, OtherClient, OwnedHere, Offline }

    private static void AddCar(Scene scene, string name, Driver driver)
    {
        var car = scene.Create(name);
        car.AddComponent<carcontr>(c =>
        {
            c.AI = driver == Driver.Ai;
            // The computer's car in an offline race is offline too.
            c.offline = driver is Driver.Ai or Driver.Offline;
        });
        if (driver is Driver.OtherClient or Driver.OwnedHere)
            car.AddComponent<TestNetworkView>(v => v.IsMine = driver == Driver.OwnedHere);
    }

    [Theory]
    [InlineData(Driver.OwnedHere, "mine")]   // an online race: the other player's copy and the computer are passed over
    [InlineData(Driver.Offline, "mine")]     // an offline race
    [InlineData(null, null)]                 // only cars driven elsewhere
    public void The_players_car_is_the_one_driven_here(Driver? player, string? expected)
    {
        using var engine = TestEngine.WithScene(scene =>
        {
            // The others come first, so a search that took any car would stop at them.
            AddCar(scene, "computer", Driver.Ai);
            AddCar(scene, "other player", Driver.OtherClient);
            if (player is { } p) AddCar(scene, "mine", p);
        });

        Assert.Equal(expected, PlayerCar.Find(engine)?.GameObject.Name);
    }
}
