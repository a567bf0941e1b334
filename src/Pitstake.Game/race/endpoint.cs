using System.Numerics;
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

    /// <summary>
    /// The other player's car, as this game shows it, went from <paramref name="from"/> to <paramref name="to"/> in
    /// one step. It follows its owner's updates, and after a late one it may jump the depth of the line, which no
    /// trigger sees; a path through the line is its arrival all the same.
    /// </summary>
    public void copymoved(Vector3 from, Vector3 to)
    {
        if (ended || (box ??= GetComponent<BoxCollider>()) is not { } trigger) return;
        var toLocal = Quaternion.Inverse(Transform.Rotation);
        var a = Vector3.Transform(from - Transform.Position, toLocal) - trigger.Center;
        var b = Vector3.Transform(to - Transform.Position, toLocal) - trigger.Center;
        if (SegmentMeetsBox(a, b, trigger.Size / 2f)) ended = true;
    }

    // The line's trigger, looked up once: a copy hands its path over every physics step.
    private BoxCollider? box;

    /// <summary>Whether the segment from a to b meets the box of these half sizes round the origin.</summary>
    private static bool SegmentMeetsBox(Vector3 a, Vector3 b, Vector3 half)
    {
        float enter = 0f, leave = 1f;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = a[axis], run = b[axis] - a[axis], h = half[axis];
            if (MathF.Abs(run) < 1e-6f)
            {
                if (MathF.Abs(start) > h) return false;
                continue;
            }
            float t0 = (-h - start) / run, t1 = (h - start) / run;
            if (t0 > t1) (t0, t1) = (t1, t0);
            enter = MathF.Max(enter, t0);
            leave = MathF.Min(leave, t1);
            if (enter > leave) return false;
        }
        return true;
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
