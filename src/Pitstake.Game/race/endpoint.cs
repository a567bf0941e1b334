using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.Net;
using Pitstake.Platform.Physics;

namespace Pitstake.Game.race;

/// <summary>
/// The finish line: the first car into its trigger decides the race. The player's car first wins and is paid;
/// the opponent first (the computer, or online the other player's car) ends the race quietly, and the player's
/// arrival then shows the lose panel.
/// </summary>
public sealed class endpoint : Component
{
    public const int winPoints = 50;
    public const int winExp = 100;
    /// <summary>The remote call that tells the other player the race has ended.</summary>
    public const string chatMessage = "ChatMessage";

    /// <summary>The race has ended on this client: a car has finished, or the other player has.</summary>
    public bool ended;
    public GameObject? winpanel;
    public GameObject? lostpanel;
    /// <summary>An online race: a win leaves the room and tells the other player.</summary>
    public bool online;

    protected override void OnTriggerEnter(Collider other)
    {
        var tag = other.GameObject.Tag;
        // Online, the other player's car is tagged "Player" here too, but its arrival is the opponent's
        // finish, as the computer's is offline: counted as ours, it paid this client for the other's win.
        if (tag == objecttags.Player && IsOtherPlayersCar(other)) tag = objecttags.AI;
        if (tag == objecttags.Player)
        {
            if (ended)
            {
                gameover(false);
            }
            else
            {
                ended = true;
                gameover(true);
                if (online) raceroom.of(Engine).sendChatMessage(this);
            }
        }
        if (tag == objecttags.AI && !ended) ended = true;
    }

    private static bool IsOtherPlayersCar(Collider other) =>
        other.GameObject.Transform.Root.GameObject.GetComponent<NetworkView>() is { IsNetworked: true, IsMine: false };

    private void gameover(bool win)
    {
        if (!win)
        {
            (lostpanel ?? throw Missing(nameof(lostpanel))).SetActive(true);
            return;
        }
        (winpanel ?? throw Missing(nameof(winpanel))).SetActive(true);
        if (online) raceroom.of(Engine).leaveroom();
        var store = saveload.instance ?? throw new InvalidOperationException("endpoint: the scene has no profile store to book the win in.");
        store.dataform.points += winPoints;
        store.dataform.exp += winExp;
        store.Save = true;
    }

    /// <summary>The other player has finished: a later arrival here is a loss. Reached by the room's remote call of this name.</summary>
    [RelayCall]
    private void ChatMessage() => ended = true;

    private static InvalidOperationException Missing(string field) => new($"endpoint: the race set-up left {field} unset.");
}
