/*
 * Runs real clients against a relay over an in-memory network and checks what each game sees:
 * matchmaking, room properties, networked objects and calls, streams, level loads and lost
 * connections. A test builds a RelayRig, usually brings its games into one room with IntoOneRoom,
 * acts through one client and then steps game time until the effect shows at the other. Nothing
 * moves between games unless the rig is stepped, so an assertion straight after a request checks
 * its immediate local effect. In a shared room game 0 is the master and game 1 the joiner. Small
 * components at the tests' side record what the views ask of them.
 */
using System.Numerics;
using Pitstake.Platform.Net;
using Pitstake.Protocol.Transport;

namespace Pitstake.Tests.Net;

public class RelayClientTests
{
    /// <summary>
    /// Each test gets a rig of its own and disposes it, so no room, id or message count carries
    /// over from one test to the next.
    /// </summary>
    private static RelayRig Rig(int games = 2, MemoryLinkOptions? link = null, float frameSeconds = 1f / 60f) =>
        new(games, link, frameSeconds: frameSeconds);

    [Fact]
    public void Matchmaking_reports_each_step_in_the_frame_after_it_and_the_states_follow()
    {
        using var rig = Rig();
        var (a, b) = (rig.Client(0), rig.Client(1));
        var (ra, rb) = (rig.Records[0], rig.Records[1]);

        a.Connect();
        Assert.Equal(RelayState.Connecting, a.State);
        Assert.False(a.IsConnected);
        Assert.Empty(ra.Events); // nothing is called back inside a request
        rig.StepUntil(() => ra.Saw("master"));
        Assert.True(a.IsConnected);
        Assert.False(a.InLobby);

        a.JoinLobby();
        rig.StepUntil(() => ra.Saw("lobby"));
        Assert.True(a.InLobby);

        // No room exists yet, so this join has to fail, and the failure must leave the client in
        // its lobby.
        a.JoinRandomRoom();
        rig.StepUntil(() => ra.Saw("random failed"));
        Assert.True(a.InLobby);

        a.CreateRoom(new RoomOptions { MaxPlayers = 2, CustomRoomProperties = new RoomProperties { { "track", 1 }, { "pit", 10 } } });
        rig.StepUntil(() => ra.Saw("joined"));
        // The whole list is compared, so an extra or repeated callback fails the test as surely as
        // a missing one.
        Assert.Equal(["master", "lobby", "random failed", "created", "joined"], ra.Events);
        Assert.True(a.InRoom);
        Assert.False(a.InLobby);
        Assert.True(a.IsMasterClient);

        // This client skips the lobby: a random join works straight from the master.
        b.Connect();
        rig.StepUntil(() => rb.Saw("master"));
        b.JoinRandomRoom();
        // The joiner's "joined" and the first player's "entered" travel separately, so both are
        // awaited before either side is inspected.
        rig.StepUntil(() => rb.Saw("joined") && ra.Saw($"entered {b.LocalPlayerId}"));
        Assert.Equal(["master", "joined"], rb.Events);
        Assert.False(b.IsMasterClient);
        Assert.Equal(a.LocalPlayerId, b.CurrentRoom!.MasterId);
        Assert.True(b.CurrentRoom.TryGetInt("pit", out int pit));
        Assert.Equal(10, pit);
        Assert.Equal(2, a.CurrentRoom!.PlayerCount);
    }

    /// <summary>
    /// The joiner makes the change, not the master, which shows that either player may write the
    /// properties.
    /// </summary>
    [Fact]
    public void Properties_set_with_no_expected_values_overwrite_the_room_for_everyone()
    {
        using var rig = Rig();
        rig.IntoOneRoom(new RoomProperties { { "track", 1 }, { "pit", 10 } });
        var (a, b) = (rig.Client(0), rig.Client(1));

        b.CurrentRoom!.SetProperties(new RoomProperties { { "track", 2 }, { "pit", 30 } });
        // Applied here at once: the joiner reads its own change in the same frame.
        Assert.True(b.CurrentRoom.TryGetInt("pit", out int own));
        Assert.Equal(30, own);

        // The other game learns of the change only through the relay, so it needs frames where the
        // writer needed none.
        rig.StepUntil(() => rig.Records[0].Events.Any(e => e.StartsWith("properties")));
        Assert.True(a.CurrentRoom!.TryGetInt("track", out int track));
        Assert.True(a.CurrentRoom.TryGetInt("pit", out int pit));
        Assert.Equal((2, 30), (track, pit));
        Assert.Equal("properties {track=2, pit=30}", rig.Records[0].Events.Last());
    }

    [Fact]
    public void A_networked_object_is_built_by_name_on_every_client_with_its_owner_and_view_id()
    {
        using var rig = Rig();
        rig.IntoOneRoom();
        var (a, b) = (rig.Client(0), rig.Client(1));

        var car = a.Instantiate(RelayRig.CarTemplate, new Vector3(5, 0, 2), Quaternion.Identity);
        var own = car.GetComponent<NetworkView>()!;
        Assert.True(own.IsMine);
        Assert.Equal(a.LocalPlayerId, own.OwnerId);
        // Each owner has a block of a thousand ids: player 7 would use 7001 to 7999. Blocks of
        // different players cannot overlap, so a view id names one object in the room.
        Assert.InRange(own.ViewId, a.LocalPlayerId * 1000 + 1, a.LocalPlayerId * 1000 + 999);

        rig.StepUntil(() => b.FindView(own.ViewId) is not null);
        var copy = b.FindView(own.ViewId)!;
        Assert.False(copy.IsMine);
        Assert.Equal(a.LocalPlayerId, copy.OwnerId);
        Assert.Equal(new Vector3(5, 0, 2), copy.Transform.Position);
        Assert.Equal("car", copy.Name);
    }

    [Fact]
    public void A_call_to_all_runs_at_once_here_and_later_there_and_one_to_others_only_there()
    {
        using var rig = Rig();
        rig.IntoOneRoom();
        var (a, b) = (rig.Client(0), rig.Client(1));
        var view = a.Instantiate(RelayRig.CarTemplate, Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!;
        // The copy must exist before its call log can be fetched, so the calls are made only after
        // it has been built.
        rig.StepUntil(() => b.FindView(view.ViewId) is not null);
        var here = view.GetComponent<RelayRig.CallLog>()!;
        var there = b.FindView(view.ViewId)!.GetComponent<RelayRig.CallLog>()!;

        view.Rpc("ChatMessage", RpcTarget.All);
        // No step lies between the call and this check, so the local run happened inside Rpc
        // itself.
        Assert.Equal(["ChatMessage"], here.Calls);
        view.Rpc("Lap", RpcTarget.Others, 2, "ann");
        Assert.Equal(["ChatMessage"], here.Calls);

        // Waiting for both calls before comparing makes the check below one of order as well as
        // arrival.
        rig.StepUntil(() => there.Calls.Count == 2);
        Assert.Equal(["ChatMessage", "Lap 2 ann"], there.Calls);
    }

    [Fact]
    public void A_call_made_just_after_leaving_still_reaches_the_room_before_the_leave()
    {
        using var rig = Rig();
        rig.IntoOneRoom();
        var (a, b) = (rig.Client(0), rig.Client(1));
        var view = a.Instantiate(RelayRig.CarTemplate, Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!;
        rig.StepUntil(() => b.FindView(view.ViewId) is not null);
        var there = b.FindView(view.ViewId)!.GetComponent<RelayRig.CallLog>()!;

        // The finish line's order: leave first, then tell the other player.
        a.LeaveRoom();
        // The client has already been asked to leave, yet the call must still go out ahead of the
        // leave, or the other player would not hear it.
        view.Rpc("ChatMessage", RpcTarget.All);

        rig.StepUntil(() => rig.Records[0].Saw("left room") && rig.Records[1].Saw($"player left {a.LocalPlayerId}"));
        Assert.Equal(["ChatMessage"], there.Calls);
        // Leaving puts the client back on the master, which it hears as a second "master" after
        // "left room".
        Assert.Equal(["left room", "master"], rig.Records[0].Events.TakeLast(2));
        Assert.Equal(RelayState.ConnectedToMaster, a.State);
    }

    [Fact]
    public void Objects_of_a_player_who_leaves_are_removed_and_the_master_role_moves()
    {
        using var rig = Rig();
        rig.IntoOneRoom();
        var (a, b) = (rig.Client(0), rig.Client(1));
        var carA = a.Instantiate(RelayRig.CarTemplate, Vector3.Zero, Quaternion.Identity).GetComponent<NetworkView>()!;
        // Both players own a car, so the test can tell removing the leaver's objects from clearing
        // the whole scene.
        var carB = b.Instantiate(RelayRig.CarTemplate, Vector3.One, Quaternion.Identity).GetComponent<NetworkView>()!;
        rig.StepUntil(() => b.FindView(carA.ViewId) is not null && a.FindView(carB.ViewId) is not null);
        var copyOfA = b.FindView(carA.ViewId)!;

        a.LeaveRoom();
        rig.StepUntil(() => rig.Records[1].Saw($"master is {b.LocalPlayerId}"));
        // One more frame lets the removal take effect before the copy is examined.
        rig.Step();

        Assert.False(copyOfA.GameObject.IsAlive);
        Assert.Null(b.FindView(carA.ViewId));
        Assert.True(carB.GameObject.IsAlive);
        Assert.True(b.IsMasterClient);
        Assert.Equal(1, b.CurrentRoom!.PlayerCount);
        // The leaver keeps its own scene as it was, its car still its own.
        Assert.True(carA.GameObject.IsAlive);
        Assert.True(carA.IsMine);
    }

    [Fact]
    public void The_owner_removes_its_object_for_the_room_and_a_copy_cannot_be_removed_for_it()
    {
        using var rig = Rig();
        rig.IntoOneRoom();
        var (a, b) = (rig.Client(0), rig.Client(1));
        var car = a.Instantiate(RelayRig.CarTemplate, Vector3.Zero, Quaternion.Identity);
        // The id is kept in a variable because it is still needed for the lookup after the car has
        // been destroyed.
        int id = car.GetComponent<NetworkView>()!.ViewId;
        rig.StepUntil(() => b.FindView(id) is not null);
        var copy = b.FindView(id)!;

        // Destroying through the client as a non-owner does nothing, here or for the room. The 0.2
        // seconds that follow, 12 frames at 60 a second, would let a wrongly sent removal arrive.
        b.Destroy(copy.GameObject);
        rig.RunFor(0.2);
        Assert.True(copy.GameObject.IsAlive);
        Assert.True(car.IsAlive);

        a.Destroy(car);
        rig.RunFor(0.2);
        Assert.False(car.IsAlive);
        Assert.False(copy.GameObject.IsAlive);
        Assert.Null(b.FindView(id));
    }

    [Fact]
    public void A_removed_target_and_a_target_whose_object_is_gone_hear_nothing_more()
    {
        using var rig = Rig(games: 1);
        var client = rig.Client(0);
        var removed = new RelayRig.Recorder();
        var gone = rig.Games[0].ActiveScene.Create("listener").AddComponent<ListenerComponent>();
        client.AddCallbackTarget(removed);
        // Added twice on purpose: the single "master" below shows that a target is held once
        // however often it is added.
        client.AddCallbackTarget(removed);
        client.AddCallbackTarget(gone);
        client.Connect();
        rig.StepUntil(() => rig.Records[0].Saw("master"));
        Assert.Equal(["master"], removed.Events);
        Assert.Equal(1, gone.Calls);

        client.RemoveCallbackTarget(removed);
        // This listener stays registered and only its object is destroyed, so the client itself
        // has to notice that the target is dead.
        rig.Games[0].Destroy(gone.GameObject);
        client.JoinLobby();
        rig.StepUntil(() => rig.Records[0].Saw("lobby"));
        Assert.Equal(["master"], removed.Events);
        Assert.Equal(1, gone.Calls);
    }

    /// <summary>
    /// Counts connection and lobby callbacks alike, so a call on the dead listener would raise
    /// Calls whichever kind it was.
    /// </summary>
    private sealed class ListenerComponent : Platform.Core.Component, IConnectionCallbacks, ILobbyCallbacks
    {
        public int Calls;
        public void OnConnectedToMaster() => Calls++;
        public void OnDisconnected(string cause) => Calls++;
        public void OnJoinedLobby() => Calls++;
    }

    /// <summary>
    /// The frame lengths matter because 0.1 seconds is 6 frames at 60 a second but 2.4 frames at
    /// 24. A timer restarted at each send would then fire every third frame, 0.125 seconds apart,
    /// giving 24 sends in three seconds and failing the 29 to 31 check.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f)]
    [InlineData(1f / 144f)]
    [InlineData(1f / 24f)]
    public void Owned_views_stream_at_the_serialisation_rate_of_game_time(float frameSeconds)
    {
        using var rig = Rig(frameSeconds: frameSeconds);
        rig.IntoOneRoom();
        var (a, b) = (rig.Client(0), rig.Client(1));
        var car = a.Instantiate(RelayRig.CarTemplate, Vector3.Zero, Quaternion.Identity);
        var sender = car.GetComponent<RelayRig.PoseStreamer>()!;
        rig.StepUntil(() => b.FindView(car.GetComponent<NetworkView>()!.ViewId) is not null);
        var copy = b.FindView(car.GetComponent<NetworkView>()!.ViewId)!.GetComponent<RelayRig.PoseStreamer>()!;

        int sentBefore = sender.Sent;
        rig.RunFor(3.0);
        // 10 a second of game time: 30 in three seconds, whatever the frame length (one either side at the edges).
        Assert.InRange(sender.Sent - sentBefore, 29, 31);
        // The lower bound is one less than for the sender, since the last stream may still be on
        // its way; the counter may lag by one for the same reason.
        Assert.InRange(copy.Received, 28, 31);
        Assert.InRange(copy.Counter, sender.Counter - 1, sender.Counter);
        // The gaps between arrivals are the interval, to within one frame.
        var gaps = copy.ReceivedAt.Zip(copy.ReceivedAt.Skip(1), (x, y) => y - x).ToList();
        Assert.All(gaps, g => Assert.InRange(g, 0.1 - frameSeconds - 1e-6, 0.1 + frameSeconds + 1e-6));
    }

    [Fact]
    public void Only_the_owner_streams_and_a_stream_that_stays_the_same_is_not_sent_again_when_only_changes_go()
    {
        using var rig = Rig();
        rig.IntoOneRoom();
        var (a, b) = (rig.Client(0), rig.Client(1));
        var car = a.Instantiate(RelayRig.CarTemplate, Vector3.Zero, Quaternion.Identity);
        rig.StepUntil(() => b.FindView(car.GetComponent<NetworkView>()!.ViewId) is not null);
        var copyView = b.FindView(car.GetComponent<NetworkView>()!.ViewId)!;
        rig.RunFor(1.0);
        // A second has passed in the room, so a copy that streamed would have written about ten
        // times by now.
        Assert.Equal(0, copyView.GetComponent<RelayRig.PoseStreamer>()!.Sent);

        // A stream of its position only: unchanged while the car stands still.
        var still = car.AddComponent<StillStream>();
        var view = car.GetComponent<NetworkView>()!;
        view.ObservedComponents.Clear();
        view.ObservedComponents.Add(still);
        view.Synchronization = ViewSynchronization.UnreliableOnChange;
        // This first second also lets the new stream's opening message go out, so that it is not
        // counted after the baseline below.
        rig.RunFor(1.0);
        Assert.InRange(still.Written, 9, 11);
        long sent = rig.Hub.UnreliableSent;
        int written = still.Written;
        rig.RunFor(1.0);
        // The view is still written about ten times a second, because only the written values can
        // show whether anything changed; the unchanged message count proves the result was held
        // back.
        Assert.InRange(still.Written - written, 9, 11);
        Assert.Equal(sent, rig.Hub.UnreliableSent);
        // About ten writes follow this move, but only the first differs from what was last sent.
        car.Transform.Position = new Vector3(0, 0, 1);
        rig.RunFor(1.0);
        // One message, counted on both legs: to the relay and on to the other game.
        Assert.Equal(sent + 2, rig.Hub.UnreliableSent);
    }

    [Fact]
    public void A_stream_over_the_limits_is_skipped_and_reported_once_while_the_others_go_on()
    {
        using var rig = Rig();
        rig.IntoOneRoom();
        var (a, b) = (rig.Client(0), rig.Client(1));
        var big = a.Instantiate(RelayRig.CarTemplate, Vector3.Zero, Quaternion.Identity);
        var bigView = big.GetComponent<NetworkView>()!;
        // Joins the streamer already on this view, so the view's combined stream is too large. The
        // copy's streamer receiving nothing shows that the view is skipped whole, not cut short.
        bigView.ObservedComponents.Add(big.AddComponent<ManyValues>());
        var fine = a.Instantiate(RelayRig.CarTemplate, Vector3.One, Quaternion.Identity);
        rig.StepUntil(() => b.FindView(fine.GetComponent<NetworkView>()!.ViewId) is not null);
        var fineCopy = b.FindView(fine.GetComponent<NetworkView>()!.ViewId)!.GetComponent<RelayRig.PoseStreamer>()!;

        rig.RunFor(1.0);
        Assert.InRange(fineCopy.Received, 9, 11);
        Assert.Equal(0, b.FindView(bigView.ViewId)!.GetComponent<RelayRig.PoseStreamer>()!.Received);
        // The view came up for sending about ten times in that second, yet the log has one line
        // for it.
        Assert.Single(rig.Games[0].Log.Recent, l => l.Text.Contains("is not sent"));
    }

    /// <summary>
    /// Writes 40 values in one stream, and the test relies on that being more than the limits
    /// allow. Raising the limits would mean raising this count too.
    /// </summary>
    private sealed class ManyValues : Platform.Core.Component, IObservedComponent
    {
        public void OnSerializeView(RelayStreamData stream)
        {
            if (!stream.IsWriting) return;
            for (int i = 0; i < 40; i++) stream.Send(i);
        }
    }

    /// <summary>
    /// The name is registered in both games but only the second one's builder throws, so the
    /// failure happens while a message is being read there.
    /// </summary>
    [Fact]
    public void A_copy_whose_template_fails_to_build_is_reported_and_the_messages_after_it_are_read()
    {
        using var rig = Rig();
        rig.IntoOneRoom();
        var (a, b) = (rig.Client(0), rig.Client(1));
        a.Templates.Register(new Platform.Core.ObjectTemplate("broken", () => new Platform.Core.GameObject("broken")));
        b.Templates.Register(new Platform.Core.ObjectTemplate("broken", () => throw new InvalidOperationException("no mesh")));
        a.Instantiate("broken", Vector3.Zero, Quaternion.Identity);
        // Made after the broken object, so its message comes behind the failing one; its copy
        // appearing proves that reading went on.
        var car = a.Instantiate(RelayRig.CarTemplate, Vector3.Zero, Quaternion.Identity);
        rig.StepUntil(() => b.FindView(car.GetComponent<NetworkView>()!.ViewId) is not null);
        Assert.True(rig.Games[1].Log.Contains("no mesh", Platform.Core.LogLevel.Error));
    }

    [Fact]
    public void A_stream_is_read_before_the_physics_steps_and_updates_of_its_frame_and_written_after_them()
    {
        using var rig = Rig();
        rig.IntoOneRoom();
        var (a, b) = (rig.Client(0), rig.Client(1));
        var car = a.Instantiate(RelayRig.CarTemplate, Vector3.Zero, Quaternion.Identity);
        var own = car.AddComponent<Moments>();
        car.GetComponent<NetworkView>()!.ObservedComponents.Add(own);
        rig.StepUntil(() => b.FindView(car.GetComponent<NetworkView>()!.ViewId) is not null);
        var copyObject = b.FindView(car.GetComponent<NetworkView>()!.ViewId)!.GameObject;
        // The copy is built from the template, without the component added to the owner's car, so
        // it needs a Moments of its own, observed by its own view.
        var copy = copyObject.AddComponent<Moments>();
        copyObject.GetComponent<NetworkView>()!.ObservedComponents.Add(copy);
        rig.RunFor(1.0);

        // In each frame that carries a stream: read first, then the frame's steps and updates; written after them.
        Assert.Contains(copy.Trace, t => t.EndsWith(" read"));
        // An entry such as "120 read" splits into the frame, "120", and the moment, "read".
        // Entries of the same frame are gathered in the order they were added, so the first one
        // shows what ran first.
        foreach (var frame in copy.Trace.Where(t => t.EndsWith(" read")).Select(t => t.Split(' ')[0]))
        {
            var inFrame = copy.Trace.Where(t => t.Split(' ')[0] == frame).Select(t => t.Split(' ')[1]).ToList();
            Assert.Equal("read", inFrame[0]);
        }
        Assert.Contains(own.Trace, t => t.EndsWith(" write"));
        foreach (var frame in own.Trace.Where(t => t.EndsWith(" write")).Select(t => t.Split(' ')[0]))
        {
            var inFrame = own.Trace.Where(t => t.Split(' ')[0] == frame).Select(t => t.Split(' ')[1]).ToList();
            // Being last puts the write after LateUpdate too. The check for "update" rules out a
            // frame in which the write stood alone.
            Assert.Equal("write", inFrame[^1]);
            Assert.Contains("update", inFrame);
        }
    }

    /// <summary>
    /// Appends an entry at each moment the engine or the view calls it, so the order of the list is
    /// the order of execution, and the frame number in front lets a test group entries by frame.
    /// </summary>
    private sealed class Moments : Platform.Core.Component, IObservedComponent
    {
        public List<string> Trace { get; } = new();

        public void OnSerializeView(RelayStreamData stream) => Trace.Add($"{Time.FrameCount} {(stream.IsWriting ? "write" : "read")}");

        protected internal override void FixedUpdate() => Trace.Add($"{Time.FrameCount} step");

        protected internal override void Update() => Trace.Add($"{Time.FrameCount} update");

        protected internal override void LateUpdate() => Trace.Add($"{Time.FrameCount} late");
    }

    /// <summary>
    /// Written counts the times the view asked for values, not the messages sent, so it keeps
    /// rising while an unchanged stream is held back.
    /// </summary>
    private sealed class StillStream : Platform.Core.Component, IObservedComponent
    {
        public int Written;

        public void OnSerializeView(RelayStreamData stream)
        {
            if (!stream.IsWriting) return;
            stream.Send(Transform.Position);
            Written++;
        }
    }

    /// <summary>
    /// Were the car built as soon as its message was read, it would go into the old scene, which
    /// the level load replaces, and the call on it would be lost as well.
    /// </summary>
    [Fact]
    public void Objects_made_for_a_new_level_wait_until_it_has_loaded()
    {
        using var rig = Rig();
        rig.IntoOneRoom();
        var (a, b) = (rig.Client(0), rig.Client(1));
        a.AutomaticallySyncScene = b.AutomaticallySyncScene = true;

        // The other game is held up while the master loads and builds its car in the new scene: the level load,
        // the car and a call on it then reach it in the same frame.
        a.LoadLevel(1);
        rig.Step(5, paused: 1);
        Assert.Equal("track1", rig.Games[0].Scenes.Active!.Name);
        // Instantiated only once track1 is active in the first game, so the car belongs to the new
        // level from the start.
        var car = a.Instantiate(RelayRig.CarTemplate, Vector3.Zero, Quaternion.Identity);
        var view = car.GetComponent<NetworkView>()!;
        view.Rpc("Lap", RpcTarget.Others, 1, "first");
        rig.Step(5, paused: 1);
        // The second game has run no frames and still shows its old scene, with the level load,
        // car and call waiting to be read.
        Assert.Equal("netmain", rig.Games[1].Scenes.Active!.Name);

        rig.Step();
        Assert.Equal("track1", rig.Games[1].Scenes.Active!.Name);
        // The first frame brought the level; by the end of this second one the held car and its
        // call must have been handled.
        rig.Step();
        var copy = b.FindView(view.ViewId);
        Assert.NotNull(copy);
        Assert.True(copy!.GameObject.IsAlive);
        Assert.Equal("track1", copy.GameObject.Scene!.Name);
        Assert.Equal(["Lap 1 first"], copy.GetComponent<RelayRig.CallLog>()!.Calls);
    }

    /// <summary>
    /// Only the master opts in. The joiner's flag is left as the rig made it, which leaves the
    /// joiner in its own scene.
    /// </summary>
    [Fact]
    public void Without_scene_sync_a_level_load_from_the_master_is_not_followed()
    {
        using var rig = Rig();
        rig.IntoOneRoom();
        rig.Client(0).AutomaticallySyncScene = true;
        rig.Client(0).LoadLevel(2);
        rig.RunFor(0.5);
        Assert.Equal("track2", rig.Games[0].Scenes.Active!.Name);
        Assert.Equal("netmain", rig.Games[1].Scenes.Active!.Name);
    }

    /// <summary>
    /// Both games follow scene loads, so a load accepted from the joiner would show in both. Its
    /// own scene stays as well: the request is dropped, not carried out locally.
    /// </summary>
    [Fact]
    public void Only_the_master_loads_a_level_for_the_room()
    {
        using var rig = Rig();
        rig.IntoOneRoom();
        rig.Client(0).AutomaticallySyncScene = rig.Client(1).AutomaticallySyncScene = true;
        rig.Client(1).LoadLevel(1);
        rig.RunFor(0.5);
        Assert.Equal("netmain", rig.Games[0].Scenes.Active!.Name);
        Assert.Equal("netmain", rig.Games[1].Scenes.Active!.Name);
    }

    [Theory]
    [InlineData(0.0)]
    [InlineData(0.05)]
    [InlineData(0.1)]
    public void The_round_trip_is_measured_on_the_supplied_clock(double oneWaySeconds)
    {
        using var rig = Rig(link: new MemoryLinkOptions(Delay: TimeSpan.FromSeconds(oneWaySeconds)));
        rig.Client(0).Connect();
        // With no delay the measured value may properly stay at 0, so that case waits for the
        // clock to pass 1.5 seconds instead of for a positive reading.
        rig.StepUntil(() => rig.Client(0).RoundTripMs > 0 || (oneWaySeconds == 0 && rig.Client(0).IsConnected && rig.Now > 1.5), 5);
        rig.RunFor(2.0);
        // Both legs, plus up to a frame on each side for the polls.
        double frameMs = rig.FrameSeconds * 1000;
        // For a one-way delay of 0.05 seconds the range is 100 ms to about 134 ms: two legs of 50,
        // two frames of 16.7 and 1 ms of slack.
        Assert.InRange(rig.Client(0).RoundTripMs, 2000 * oneWaySeconds, 2000 * oneWaySeconds + 2 * frameMs + 1);
    }

    [Fact]
    public void A_refused_hello_and_a_server_shutdown_both_end_in_a_disconnection_with_the_reason()
    {
        using var rig = Rig(3);
        var stranger = rig.Client(2);
        // The with expression makes a changed copy of the settings, so the other two games keep
        // the version the relay accepts.
        stranger.Settings = stranger.Settings with { AppVersion = "0.9" };
        stranger.Connect();
        rig.StepUntil(() => rig.Records[2].Saw("disconnected"));
        Assert.Equal(RelayState.Disconnected, stranger.State);
        // There is no "master" before it: the refusal comes before the client counts as connected.
        Assert.Equal(["disconnected"], rig.Records[2].Events);
        Assert.True(rig.Games[2].Log.Contains("Refused"));
        // The refused game is taken out so that the shutdown half runs with the two remaining
        // ones. It is the last in the list, so indexes 0 and 1 still fit.
        rig.Games[2].Dispose();
        rig.Games.RemoveAt(2);

        rig.IntoOneRoom();
        rig.Relay!.BeginShutdown("maintenance");
        rig.StepUntil(() => rig.Records[1].Saw("disconnected"));
        Assert.False(rig.Client(1).IsConnected);
        Assert.False(rig.Client(1).InRoom);
        Assert.Null(rig.Client(1).CurrentRoom);
        Assert.True(rig.Games[1].Log.Contains("maintenance"));
    }

    [Fact]
    public void Connecting_with_no_relay_listening_reports_a_disconnection()
    {
        using var rig = new RelayRig(1, withRelay: false);
        var server = rig.Hub.Server; // made, never started
        // The stopped server is polled like a running one, so the failure comes from its not
        // listening and not from its being left out of the rig.
        rig.AddServer(() => server.Poll(new NoHandler()));
        rig.Client(0).Connect();
        rig.StepUntil(() => rig.Records[0].Saw("disconnected"), 1);
        Assert.Equal(["disconnected"], rig.Records[0].Events);
        Assert.Equal(RelayState.Disconnected, rig.Client(0).State);
    }

    [Fact]
    public void A_disconnect_asked_for_is_reported_like_a_lost_connection()
    {
        using var rig = Rig();
        rig.IntoOneRoom();
        rig.Client(0).Disconnect();
        // The state changes inside the request, but the callback waits for the next frame, hence
        // the step before the events are read.
        Assert.Equal(RelayState.Disconnected, rig.Client(0).State);
        rig.Step();
        Assert.Equal("disconnected", rig.Records[0].Events.Last());
        // Dropping the connection ends the room too, yet the game hears only of the disconnection;
        // the other player sees an ordinary departure.
        Assert.DoesNotContain("left room", rig.Records[0].Events);
        rig.StepUntil(() => rig.Records[1].Saw($"player left {rig.Client(0).LocalPlayerId}"));
    }

    [Fact]
    public void Over_a_lossy_link_calls_all_arrive_in_order_while_streams_thin_out()
    {
        using var rig = Rig(link: new MemoryLinkOptions(UnreliableLoss: 0.3, Delay: TimeSpan.FromMilliseconds(100)));
        rig.IntoOneRoom();
        var (a, b) = (rig.Client(0), rig.Client(1));
        var car = a.Instantiate(RelayRig.CarTemplate, Vector3.Zero, Quaternion.Identity);
        var view = car.GetComponent<NetworkView>()!;
        rig.StepUntil(() => b.FindView(view.ViewId) is not null);
        var copy = b.FindView(view.ViewId)!;
        var sender = car.GetComponent<RelayRig.PoseStreamer>()!;
        int sentBefore = sender.Sent;
        // Twenty calls six frames apart spread over two seconds, so they share the link with about
        // twenty streams.
        for (int lap = 1; lap <= 20; lap++)
        {
            view.Rpc("Lap", RpcTarget.Others, lap, "x");
            rig.Step(6);
        }
        // A message needs 0.2 seconds for its two legs, so half a second is enough for the last
        // call to arrive.
        rig.RunFor(0.5);
        Assert.Equal(Enumerable.Range(1, 20).Select(n => $"Lap {n} x"), copy.GetComponent<RelayRig.CallLog>()!.Calls);
        int sent = sender.Sent - sentBefore;
        int received = copy.GetComponent<RelayRig.PoseStreamer>()!.Received;
        // Two links each lose 30 %: about half arrive; the seed makes the count the same every run.
        Assert.InRange(received, sent * 0.3, sent * 0.7);
    }

    /// <summary>
    /// Poll needs a handler even for a server that accepts no one, so this one has nothing to do.
    /// </summary>
    private sealed class NoHandler : IServerTransportHandler
    {
        public void OnConnected(int connectionId) { }
        public void OnReceived(int connectionId, ReadOnlySpan<byte> data, bool reliable) { }
        public void OnDisconnected(int connectionId, string reason) { }
    }
}
