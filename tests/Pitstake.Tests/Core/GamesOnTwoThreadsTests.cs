/*
 * Checks that engines sharing a process keep their state apart. The main test runs a menu and then
 * a race on each of two threads, held in step by a barrier, and after every frame checks who owns
 * the class-wide instances. Each thread leaves its results in its own array slots, and the test's
 * thread judges them once both have ended. Two smaller tests cover an engine nested inside another
 * on one thread, and particle throws that must not depend on engines made earlier.
 */
using Pitstake.Game.online;
using Pitstake.Game.profile;
using Pitstake.Game.services;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Effects;
using Pitstake.Tests.Garage;
using Pitstake.Tests.Race;
using Xunit;

namespace Pitstake.Tests.Core;

/// <summary>
/// Two whole games in one process, each on its own thread: the class-wide instances the components reach
/// each other by are each thread's own engine's, frame by frame, and neither game touches the other's files.
/// </summary>
public sealed class GamesOnTwoThreadsTests
{
    private const int Games = 2;

    /// <summary>
    /// Every live class-wide instance there is now belongs to this engine and, where it has one, this profile;
    /// each one read is noted in <paramref name="seen"/>, removed ones too (the leaderboard's outlives its menu).
    /// </summary>
    private static void AllMine(Engine engine, string dataDir, string when, HashSet<object> seen)
    {
        Assert.Same(engine, Engine.Current);
        // A null passes and is not noted, as some instances exist only in certain scenes. Whatever
        // is not a component is cast to a transform, which serves the skid marks' holder.
        // Ownership is checked only for live objects, though removed ones still count as seen.
        void Own(object? c, string what)
        {
            if (c is null) return;
            seen.Add(c);
            var obj = c is Component component ? component.GameObject : ((Pitstake.Platform.Core.Transform)c).GameObject;
            if (obj.IsAlive) Assert.True(ReferenceEquals(engine, obj.Engine), $"{when}: {what} is another engine's");
        }
        // The profile store is the one instance that must exist and be alive after every frame, in
        // the menu and the race alike.
        Assert.NotNull(saveload.instance);
        Assert.True(saveload.instance.GameObject.IsAlive, $"{when}: the profile store is a removed one");
        Own(saveload.instance, nameof(saveload));
        Assert.StartsWith(dataDir, saveload.instance.FilePath, StringComparison.Ordinal);
        Own(networkmanager.Instance, nameof(networkmanager));
        Own(imortalads.Instance, nameof(imortalads));
        Own(PlayGamesController.Instance, nameof(PlayGamesController));
        Own(infotext.instance, nameof(infotext));
        Own(environmentsound.instance, nameof(environmentsound));
        Own(wheeleffect.skidTrailsDetachedParent, "the skid marks' holder");
    }

    [Fact]
    public void An_engine_made_and_dropped_inside_another_hands_the_thread_back()
    {
        var root = Path.Combine(Path.GetTempPath(), "pitstake-tests", Guid.NewGuid().ToString("N"));
        EngineOptions In(string name) => new() { DataDir = Path.Combine(root, name, "data"), ConfigDir = Path.Combine(root, name, "config"), LogToConsole = false };
        try
        {
            using var game = new Engine(In("game"));
            // The inner engine is disposed of at the end of this statement, before the next
            // assertion, which therefore tests that disposal puts the outer one back as current.
            using (var measuring = new Engine(In("measuring")))
                Assert.Same(measuring, Engine.Current);
            Assert.Same(game, Engine.Current);
        }
        finally
        {
            if (Directory.Exists(root)) Directory.Delete(root, recursive: true);
        }
    }

    [Fact]
    public void Two_games_on_two_threads_each_see_only_their_own_instances_and_profile()
    {
        var root = Path.Combine(Path.GetTempPath(), "pitstake-tests", Guid.NewGuid().ToString("N"));
        var dataDirs = new string[Games];
        var configDirs = new string[Games];
        for (int i = 0; i < Games; i++)
        {
            dataDirs[i] = Path.Combine(root, $"game{i}", "data");
            configDirs[i] = Path.Combine(root, $"game{i}", "config");
            // Each profile is written before its game starts, with 100 points for game 0 and 200
            // for game 1, so a game that read the other's file would show the wrong number.
            var form = playerdataform.Initial(Pitstake.Game.content.cars.CarTemplates.Count);
            form.points = 100 * (i + 1);
            Directory.CreateDirectory(dataDirs[i]);
            File.WriteAllBytes(Path.Combine(dataDirs[i], "profile.json"), form.ToJson());
        }

        // Lockstep: every frame of one game runs while the other's frame of the same number runs.
        using var barrier = new Barrier(Games);
        // One slot per game in each array: a thread writes only to its own index and the test
        // reads them after the joins, so no lock is needed.
        var failures = new Exception?[Games];
        var pointsInRace = new int[Games];
        var sawSkidHolder = new bool[Games];
        var seen = new HashSet<object>[Games];
        var threads = new Thread[Games];
        for (int g = 0; g < Games; g++)
        {
            // The lambda needs its own copy: the loop variable is shared by all the closures and
            // would have moved on by the time the threads run.
            int i = g;
            // Compares by reference, so two distinct objects can never count as one through an
            // Equals of their own.
            seen[i] = new HashSet<object>(ReferenceEqualityComparer.Instance);
            threads[i] = new Thread(() =>
            {
                try
                {
                    // The run is made on this thread, since the current engine and the instances
                    // belong to the thread. It is disposed of on leaving the try block, before
                    // this game gives up its place at the barrier.
                    using var run = new MenuRun(dataDirs[i], configDirs[i]);
                    var engine = run.Engine;
                    void Frames(int n, string when)
                    {
                        for (int f = 0; f < n; f++)
                        {
                            // Waiting before the step makes both games start each frame together.
                            // Both must therefore ask for the same number of frames in the same
                            // order.
                            barrier.SignalAndWait();
                            engine.Step();
                            AllMine(engine, dataDirs[i], $"game {i}, {when}, frame {f}", seen[i]);
                        }
                    }

                    Frames(60, "menu");
                    Assert.NotNull(networkmanager.Instance);
                    Assert.NotNull(imortalads.Instance);
                    Assert.NotNull(PlayGamesController.Instance);
                    Assert.Equal(100 * (i + 1), run.Profile.points);

                    // A different amount for each game: 100 becomes 107 and 200 becomes 208, so a
                    // mixed-up save shows in the race and in the file.
                    run.Profile.points += 7 + i;
                    saveload.instance.Save = true;
                    Frames(10, "after the save");

                    // The race's settings go into the prefs before the scene loads, so that they
                    // are in place when it is built.
                    foreach (var (key, value) in RaceSceneRig.OfflineRace()) engine.Prefs.SetInt(key, value);
                    engine.Scenes.LoadNow("testnet1");
                    Frames(600, "race");
                    Assert.NotNull(environmentsound.instance);
                    // Fails both when there is no race status and when its go time is still unset
                    // after the 600 frames.
                    Assert.NotNull(engine.FindObjectOfType<Pitstake.Game.content.race.RaceStatus>()?.goTime);
                    // These must be copied out here, because the same class-wide names read on the
                    // test's thread would not give this game's instances.
                    sawSkidHolder[i] = wheeleffect.skidTrailsDetachedParent is not null;
                    pointsInRace[i] = saveload.instance.dataform.points;
                    Assert.Equal(0, engine.Lifecycle.Errors.Tracked);
                }
                catch (Exception ex)
                {
                    // Kept for the test's thread to report, as an exception that escaped a thread
                    // would end the whole process.
                    failures[i] = ex;
                }
                finally
                {
                    // A game that failed or finished early must not hold the other at the barrier.
                    barrier.RemoveParticipant();
                }
            }, 16 * 1024 * 1024)
            { Name = $"game {i}" };
        }
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        try
        {
            for (int i = 0; i < Games; i++)
            {
                // Comes first so that the real cause is reported, not the wrong numbers an early
                // stop leaves in the other arrays.
                if (failures[i] is { } ex) throw new Xunit.Sdk.XunitException($"game {i}: {ex}");
                Assert.Equal(100 * (i + 1) + 7 + i, pointsInRace[i]);
                Assert.True(sawSkidHolder[i], $"game {i}: its race had no holder for skid marks");
                // A frame reads at most seven instances, so eight different ones show that some
                // were replaced on the way from menu to race and that both sets were noted.
                Assert.True(seen[i].Count >= 8, $"game {i} read only {seen[i].Count} instances");
                var stored = playerdataform.FromJson(File.ReadAllBytes(Path.Combine(dataDirs[i], "profile.json")));
                Assert.Equal(100 * (i + 1) + 7 + i, stored.points);
            }
            // Not one instance was ever seen by both.
            Assert.Empty(seen[0].Intersect(seen[1], ReferenceEqualityComparer.Instance));
        }
        finally
        {
            // A file still in use must not turn a passed test into a failure or hide the real one.
            try { Directory.Delete(root, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>A particle system's throws follow from its engine alone, whatever other engines in the process made.</summary>
    [Fact]
    public void Particle_seeds_come_from_the_engine()
    {
        static float[] FirstThrows(int othersBefore)
        {
            // Each earlier engine makes three particle systems, so a count of two puts six before
            // the measured one. A seed drawn from a process-wide counter would then differ.
            for (int k = 0; k < othersBefore; k++)
            {
                using var other = TestEngine.WithScene(scene =>
                {
                    for (int n = 0; n < 3; n++) scene.Create("other").AddComponent<ParticleSystem>(p => p.StartSpeed = 5f);
                });
                other.Step();
            }
            using var engine = TestEngine.WithScene(scene =>
                scene.Create("smoke").AddComponent<ParticleSystem>(p => { p.StartSpeed = 5f; p.SpeedSpread = 0.5f; p.SpreadAngle = 90f; }));
            engine.Step();
            var system = engine.FindObjectOfType<ParticleSystem>()!;
            system.Emit(8);
            var seen = new float[system.Count * 3];
            // Three floats per particle, so particle 2 fills slots 6 to 8.
            for (int i = 0; i < system.Count; i++)
            {
                var v = system[i].Velocity;
                (seen[3 * i], seen[3 * i + 1], seen[3 * i + 2]) = (v.X, v.Y, v.Z);
            }
            return seen;
        }

        var alone = FirstThrows(0);
        // Without this, two empty arrays would compare equal and prove nothing.
        Assert.NotEmpty(alone);
        Assert.Equal(alone, FirstThrows(2));
    }
}
