using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Net;
using Pitstake.Platform.Physics;

namespace Pitstake.Game.content.race;

/// <summary>On the finish line beside its <see cref="Pitstake.Game.race.endpoint"/>: tells the scene's race status who arrived when.</summary>
public sealed class FinishClock : Component
{
    private RaceStatus? status;

    protected override void Start() => status = Engine.FindObjectOfType<RaceStatus>();

    protected override void OnTriggerEnter(Collider other) => status?.arrived(other.GameObject.Tag, OtherPlayers(other));

    /// <summary>Online both cars carry the player's tag: the one not driven here is the other player's.</summary>
    private static bool OtherPlayers(Collider other) =>
        other.GameObject.GetComponentInParent<carcontr>()?.GetComponent<NetworkView>() is { IsMine: false };
}
