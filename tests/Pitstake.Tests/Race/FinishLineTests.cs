/*
 * Checks what happens when bodies reach the finish line, how a result panel fades in and how water
 * stops a car. The finish line tests create a FinishLineRig, put in place whatever must precede
 * the arrival, then run the bodies in and read the panels, the profile and the two probes around
 * the line. The probes are needed because a save request lasts only until the store's next frame,
 * so the end state would not show it. The panel and water tests build small scenes of their own.
 */
using System.Numerics;
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Game.race;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.UI;
using Xunit;

namespace Pitstake.Tests.Race;

public sealed class FinishLineTests
{
    private const string P = objecttags.Player;
    private const string A = objecttags.AI;
    private const string U = objecttags.Untagged;

    /// <summary>
    /// The first Player or AI collider ends the race; other tags, including lower-case ones, are
    /// ignored. A Player that finds the race ended gets the lose panel, so two Players in a row
    /// open both panels, yet the win is booked once. An AI alone ends the race without opening a
    /// panel.
    /// </summary>
    [Theory]
    // the tags of the colliders in the order they enter -> win panel, lose panel, points and exp booked, save requests, ended
    [InlineData(new[] { P }, true, false, 50, 100, 1, true)]
    [InlineData(new[] { P, A }, true, false, 50, 100, 1, true)]
    [InlineData(new[] { A, P }, false, true, 0, 0, 0, true)]
    [InlineData(new[] { P, P }, true, true, 50, 100, 1, true)]
    [InlineData(new[] { A, P, P }, false, true, 0, 0, 0, true)]
    [InlineData(new[] { U, P }, true, false, 50, 100, 1, true)]
    [InlineData(new[] { U, A, P }, false, true, 0, 0, 0, true)]
    [InlineData(new[] { A }, false, false, 0, 0, 0, true)]
    [InlineData(new[] { U }, false, false, 0, 0, 0, false)]
    [InlineData(new[] { "player", "ai" }, false, false, 0, 0, 0, false)]
    public void The_first_car_across_decides(string[] order, bool win, bool lost, int points, int exp, int saveRequests, bool ended)
    {
        using var rig = FinishLineRig.Create(order);
        // The results are compared as gains, so the test does not depend on what a fresh profile
        // holds.
        int pointsBefore = rig.Profile.points, expBefore = rig.Profile.exp;
        rig.RunPast();

        // Every body went in, one at a time and in order, each seen once.
        Assert.Equal(order, rig.After.Entries.Select(e => e.Tag));
        // The bodies are 4 units apart at speed 10, so they enter about 0.4 s apart and no two
        // share a frame.
        Assert.Equal(order.Length, rig.After.Entries.Select(e => e.Frame).Distinct().Count());
        Assert.Equal(win, rig.WinPanel.ActiveSelf);
        Assert.Equal(lost, rig.LostPanel.ActiveSelf);
        Assert.Equal(pointsBefore + points, rig.Profile.points);
        Assert.Equal(expBefore + exp, rig.Profile.exp);
        // Counts the entries during which the flag went from down to up, by pairing the probe
        // before the line with the one after it. Reading the flag at the end would miss requests
        // the store had already served.
        int raised = rig.Before.Entries.Zip(rig.After.Entries).Count(p => !p.First.SaveRequested && p.Second.SaveRequested);
        Assert.Equal(saveRequests, raised);
        Assert.Equal(ended, rig.Line.ended);
    }

    [Fact]
    public void The_win_is_in_the_profile_file_after_the_stores_next_frame()
    {
        using var rig = FinishLineRig.Create(P);
        var before = playerdataform.FromJson(File.ReadAllBytes(rig.ProfileFile));
        // The file is read before each step, so it must still hold the old numbers right up to the
        // frame of the entry. The 200 frame cap stops a body that never arrives from looping for
        // ever; the single entry asserted below then fails.
        for (int frame = 0; frame < 200 && rig.After.Entries.Count == 0; frame++)
        {
            var onDisk = playerdataform.FromJson(File.ReadAllBytes(rig.ProfileFile));
            Assert.Equal((before.points, before.exp), (onDisk.points, onDisk.exp));
            rig.Engine.Step();
        }
        var entry = Assert.Single(rig.After.Entries);
        // Booked in memory at the entry, with the request raised; the store writes it at its frame step.
        Assert.True(entry.SaveRequested);
        Assert.Equal(before.points + endpoint.winPoints, entry.Points);
        rig.Engine.Step();
        var written = playerdataform.FromJson(File.ReadAllBytes(rig.ProfileFile));
        // Written as plain numbers rather than through the constants, so a changed reward shows up
        // here.
        Assert.Equal((before.points + 50, before.exp + 100), (written.points, written.exp));
        // The store lowers the flag once it has written, otherwise it would go on asking for a
        // save.
        Assert.False(saveload.instance.Save);
    }

    [Fact]
    public void A_ChatMessage_received_before_the_player_arrives_makes_the_arrival_a_loss()
    {
        using var rig = FinishLineRig.Create(P);
        // The method is not public, so it is called by name: renaming it still compiles and fails
        // only when this test runs. The message must come before RunPast, since a lone Player
        // would otherwise win.
        typeof(endpoint).GetMethod("ChatMessage", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!.Invoke(rig.Line, null);
        int points = rig.Profile.points;
        rig.RunPast();
        Assert.True(rig.LostPanel.ActiveSelf);
        Assert.False(rig.WinPanel.ActiveSelf);
        Assert.Equal(points, rig.Profile.points);
    }

    /// <summary>
    /// Both calls go into one list, so their order is checked as well as their number.
    /// </summary>
    private sealed class FakeRoom : IRaceRoom
    {
        public List<string> Calls { get; } = new();
        public void leaveroom() => Calls.Add("leave");
        public void sendChatMessage(endpoint line) => Calls.Add("ChatMessage");
    }

    [Theory]
    [InlineData(false, "")]
    [InlineData(true, "leave ChatMessage")]
    public void Online_a_win_leaves_the_room_then_tells_the_other_player(bool online, string calls)
    {
        // The second Player arrives after the win and loses, which must not leave the room or send
        // the message again.
        using var rig = FinishLineRig.Create(P, P);
        var room = new FakeRoom();
        // The room has to be in use before the bodies arrive, because the win calls it at the
        // entry.
        raceroom.use(rig.Engine, room);
        rig.Line.online = online;
        rig.RunPast();
        Assert.Equal(calls, string.Join(" ", room.Calls));
        Assert.True(rig.WinPanel.ActiveSelf);
    }

    [Fact]
    public void The_result_panel_hides_the_controls_and_fades_its_image_in_over_201_steps()
    {
        GameObject? panel = null, controls = null;
        Image? image = null;
        using var engine = TestEngine.WithScene(scene =>
        {
            var canvas = scene.Create("Canvas");
            canvas.AddComponent<Canvas>();
            controls = new GameObject("controls");
            controls.Transform.SetParent(canvas.Transform);
            panel = new GameObject("winpanel");
            panel.Transform.SetParent(canvas.Transform);
            image = panel.AddComponent<Image>(i => i.Color = new Color(0.2f, 0.3f, 0.4f, 0f));
            panel.AddComponent<gameoverpanel>(g =>
            {
                g.winning = true;
                g.controlepanel = controls;
                g.myimage = image;
            });
            // The panel starts inactive, and the ten frames that follow show that it neither hides
            // the controls nor fades until it is switched on.
            panel.SetActive(false);
        });
        engine.Step(10);
        Assert.True(controls!.ActiveSelf);
        Assert.Equal(0f, image!.Color.A);

        panel!.SetActive(true);
        var alphas = new List<float>();
        for (int frame = 0; frame < 400; frame++)
        {
            engine.Step();
            Assert.False(controls.ActiveSelf);
            alphas.Add(image.Color.A);
        }
        // At 60 frames a second each 0.01 s wait lasts one frame, so the fade climbs every frame, then stops.
        int steps = alphas.Zip(alphas.Skip(1)).TakeWhile(p => p.Second > p.First).Count() + 1;
        // The count adds one to the climbing pairs because the first recorded alpha, itself a
        // climb from 0, has no earlier value in the list: 200 pairs make 201 steps.
        Assert.Equal(201, steps);
        Assert.All(alphas.Skip(steps), a => Assert.Equal(alphas[steps - 1], a));
        // The fade ends slightly above 1 and is not capped: 1.005 over 201 steps is about 0.005 a
        // step.
        Assert.InRange(alphas[^1], 1.004f, 1.006f);
        Assert.Equal((0.2f, 0.3f, 0.4f), (image.Color.R, image.Color.G, image.Color.B));
    }

    [Fact]
    public void An_opaque_result_image_does_not_change()
    {
        Image? image = null;
        using var engine = TestEngine.WithScene(scene =>
        {
            var controls = scene.Create("controls");
            var panel = scene.Create("lostpanel");
            image = panel.AddComponent<Image>(i => i.Color = new Color(1f, 1f, 1f, 1f));
            panel.AddComponent<gameoverpanel>(g =>
            {
                g.controlepanel = controls;
                g.myimage = image;
            });
        });
        engine.Step(30);
        Assert.Equal(1f, image!.Color.A);
        // An unchanged alpha could also come from a fade still waiting, so this makes sure that no
        // routine is left running.
        Assert.Equal(0, engine.Scheduler.RunningCount);
    }

    [Theory]
    [InlineData(P, true)]
    [InlineData(A, true)]
    [InlineData(U, false)]
    [InlineData("Obstacle", false)]
    public void Water_stops_a_car_dead_and_keeps_it(string tag, bool frozen)
    {
        using var engine = TestEngine.Create();
        // Nothing lies under the car, so without gravity it glides straight on and only the water
        // can stop it.
        engine.Physics.Gravity = Vector3.Zero;
        engine.Scenes.Register("water", scene =>
        {
            var water = scene.Create("water");
            water.Transform.Position = new Vector3(0f, 0f, 5f);
            water.AddComponent<BoxCollider>(c =>
            {
                c.Size = new Vector3(20f, 4f, 4f);
                c.IsTrigger = true;
            });
            water.AddComponent<watercheck>();
            var car = scene.Create("car");
            car.AddComponent<Body>(b => b.Mass = 1000f);
            // The tag sits on the child's collider while the body is on the parent, so the water
            // must get from the one to the other.
            var collider = new GameObject("collider") { Tag = tag };
            collider.Transform.SetParent(car.Transform, worldPositionStays: false);
            collider.AddComponent<BoxCollider>(c => c.Size = new Vector3(1.8f, 1.2f, 1f));
        });
        engine.Scenes.LoadNow("water");
        var body = engine.Find("car")!.GetComponent<Body>()!;
        engine.Step();
        body.Velocity = new Vector3(0f, 0f, 10f);
        // The water begins at z = 3 and the collider reaches 0.5 ahead, so they touch at about z =
        // 2.5, after 0.25 s. The first second covers that; the second one shows whether the car
        // stays put.
        engine.RunFor(1f);
        var at = body.Transform.Position;
        engine.RunFor(1f);
        Assert.Equal(frozen, body.IsKinematic);
        if (frozen)
        {
            Assert.Equal(at, body.Transform.Position);
            // Leaves room for the distance covered between touching the water and being stopped.
            Assert.InRange(at.Z, 2f, 4f);
        }
        else
        {
            // An ignored car keeps its speed of 10 and gains about 10 units in the second run,
            // well over the 5 asked for.
            Assert.True(body.Transform.Position.Z > at.Z + 5f);
        }
    }
}
