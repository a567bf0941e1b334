/*
 * Checks how a game car reacts to a collision: it throws a spark from its template and plays an
 * impact sound, unless what it hit is tagged "Untagged". Rig builds an engine with recording
 * audio, a tagged ground and one car for each place given, and can leave out the sounds or the
 * spark. A test drops a car on its roof or sends two at each other with DriveHeadOn, then compares
 * the sparks and sounds with the collisions in each car's EventLog.
 */
using System.Numerics;
using Pitstake.Game.content.cars;
using Pitstake.Game.content.race;
using Pitstake.Game.content.sounds;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Tests.Physics;
using Pitstake.Tests.Race;
using Xunit;

namespace Pitstake.Tests.Vehicle;

public sealed class CollisionReactionTests
{
    /// <summary>
    /// Names both the template's objects and the search in Sparks, so the two must stay the same.
    /// </summary>
    private const string SparkName = "test spark";

    /// <summary>Game cars on a ground of the tag given, with the race scenes' sound component and a plain spark template.</summary>
    private sealed class Rig : IDisposable
    {
        /// <summary>
        /// Filled by the scene builder in the order of the places, so a car's index is the index of
        /// its place.
        /// </summary>
        private readonly List<GameObject> cars = new();

        public Rig(string groundTag, bool withSounds = true, bool withSpark = true, params (Vector3 At, Quaternion Rotation)[] places)
        {
            Audio = new RecordingAudio();
            Engine = new Engine(new EngineOptions { AudioBackend = Audio, LogToConsole = false });
            var spark = withSpark ? new ObjectTemplate(SparkName, () => new GameObject(SparkName)) : null;
            Engine.Scenes.Register("ground", scene =>
            {
                PhysicsScene.GroundBox(scene).Tag = groundTag;
                if (withSounds) RaceSounds.Build(scene, "test ground");
                foreach (var (at, rotation) in places)
                {
                    var car = CarTemplates.All[0].Build();
                    // The pose is set before the car joins the scene, so it never exists there at
                    // another position.
                    car.Transform.LocalPosition = at;
                    car.Transform.LocalRotation = rotation;
                    scene.Add(car);
                    // Replaces whatever spark the car was built with; null leaves it with none.
                    car.GetComponent<carcontr>()!.hitspark = spark;
                    car.AddComponent<EventLog>();
                    cars.Add(car);
                }
            });
            // Runs the builder above at once, so the cars are there when the constructor returns.
            Engine.Scenes.LoadNow("ground");
        }

        public Engine Engine { get; }
        public RecordingAudio Audio { get; }
        public List<GameObject> Cars => cars;

        public List<string> Impacts => Audio.OneShots.Where(n => n.StartsWith("impact", StringComparison.Ordinal)).ToList();

        /// <summary>
        /// Looks through all objects rather than the roots alone, so a spark wrongly parented to a
        /// car would still be found and fail the parent check.
        /// </summary>
        public List<GameObject> Sparks => Engine.ActiveScene.AllObjects().Where(o => o.Name == SparkName).ToList();

        /// <summary>
        /// Call it only after the car has hit something: with no collision logged, the index
        /// throws.
        /// </summary>
        public Collision FirstCollision(int car) => cars[car].GetComponent<EventLog>()!.Collisions[0].Collision;

        public int Errors => Engine.Log.Recent.Count(l => l.Level == LogLevel.Error);

        public void Dispose() => Engine.Dispose();
    }

    private static readonly Quaternion UpsideDown = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);

    /// <summary>
    /// The last row differs from the first only in its capital letter: the tag comparison is
    /// case-sensitive, and "untagged" gets a reaction.
    /// </summary>
    [Theory]
    [InlineData("Untagged", false)]
    [InlineData("Obstacle", true)]
    [InlineData("Player", true)]
    [InlineData("AI", true)]
    [InlineData("untagged", true)]
    public void A_car_landing_on_its_roof_sounds_and_sparks_unless_the_ground_is_untagged(string tag, bool reacts)
    {
        // Upside down from 4 m: the body itself, not the wheels, meets the ground, hard.
        using var rig = new Rig(tag, places: (new Vector3(0f, 4f, 0f), UpsideDown));
        rig.Engine.RunFor(2f, PhysicsScene.Step);

        var landed = rig.Cars[0].GetComponent<EventLog>()!.Collisions;
        // Comes before the silent case, so that an untagged ground passes because the car held
        // back, not because it never landed.
        Assert.NotEmpty(landed);
        Assert.All(landed, c => Assert.Equal(tag, c.Collision.GameObject.Tag));
        if (!reacts)
        {
            Assert.Empty(rig.Audio.OneShots);
            Assert.Empty(rig.Sparks);
            return;
        }
        // A landing may begin several contacts, each with its spark, yet just one impact is
        // expected.
        var impact = Assert.Single(rig.Impacts);
        Assert.Contains(impact, SoundLibrary.Impacts.Select(c => c.Name));
        // One spark for each contact the car began, at its first point, upright, at the scene's root.
        Assert.Equal(landed.Count, rig.Sparks.Count);
        var spark = rig.Sparks[0];
        Assert.Null(spark.Transform.Parent);
        Assert.Contains(spark, rig.Engine.ActiveScene.Roots);
        Assert.Equal(Quaternion.Identity, spark.Transform.Rotation);
        Assert.Equal(rig.FirstCollision(0).Contacts[0].Point, spark.Transform.Position);
        Assert.Equal(0, rig.Errors);
    }

    /// <summary>
    /// Centres 8 m apart along z, the second car turned half round about y so that the two noses
    /// face.
    /// </summary>
    private static (Vector3, Quaternion)[] FacingPair =>
    [
        (new Vector3(0f, 0.2f, -4f), Quaternion.Identity),
        (new Vector3(0f, 0.2f, 4f), Quaternion.CreateFromAxisAngle(new Vector3(0f, 1f, 0f), MathF.PI)),
    ];

    private static void DriveHeadOn(Rig rig)
    {
        // A second to settle on the wheels before the speeds are set. Closing at 16 m/s, the cars
        // cover the 8 m between centres in half a second at most, less their own length.
        rig.Engine.RunFor(1f, PhysicsScene.Step);
        rig.Cars[0].GetComponent<Body>()!.Velocity = new Vector3(0f, 0f, 8f);
        rig.Cars[1].GetComponent<Body>()!.Velocity = new Vector3(0f, 0f, -8f);
        // Until the first spark or impact, and one step more.
        for (int i = 0; i < 200 && rig.Sparks.Count == 0 && rig.Impacts.Count == 0; i++) rig.Engine.Step(1, PhysicsScene.Step);
        // Gives a late second spark or sound the chance to appear, so the counts that follow would
        // catch it. The limit of 200 steps above makes a missed collision fail in the checks
        // instead of looping forever.
        rig.Engine.Step(1, PhysicsScene.Step);
    }

    [Fact]
    public void Two_cars_that_collide_each_throw_their_own_sparks_and_one_impact_sounds()
    {
        // Untagged ground draws no reaction, so every spark and sound counted comes from the cars
        // touching each other.
        using var rig = new Rig("Untagged", places: FacingPair);
        DriveHeadOn(rig);

        // Each car heard of the other, tagged "Player", in the same step.
        var first = rig.FirstCollision(0);
        var second = rig.FirstCollision(1);
        Assert.Same(rig.Cars[1], first.Collider.AttachedBody!.GameObject);
        Assert.Same(rig.Cars[0], second.Collider.AttachedBody!.GameObject);
        Assert.Equal(2, rig.Sparks.Count);
        // Sorted on both sides, since the order in which the two cars react is not part of the
        // test.
        Assert.Equal(
            new[] { first.Contacts[0].Point, second.Contacts[0].Point }.OrderBy(p => p.X).ThenBy(p => p.Y),
            rig.Sparks.Select(s => s.Transform.Position).OrderBy(p => p.X).ThenBy(p => p.Y));
        // Both asked for the impact; the second found the first one sounding.
        Assert.Single(rig.Impacts);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Either_car_of_a_collision_reacts_on_its_own(int reacting)
    {
        using var rig = new Rig("Untagged", places: FacingPair);
        // 1 - reacting is the other car. Only its controller is switched off: its body still takes
        // part in the crash, but it must add no spark or sound.
        rig.Cars[1 - reacting].GetComponent<carcontr>()!.Enabled = false;
        DriveHeadOn(rig);

        Assert.Single(rig.Sparks);
        Assert.Single(rig.Impacts);
        Assert.Equal(rig.FirstCollision(reacting).Contacts[0].Point, rig.Sparks[0].Transform.Position);
    }

    [Fact]
    public void Without_a_spark_template_a_hit_only_sounds()
    {
        using var rig = new Rig("Obstacle", withSpark: false, places: (new Vector3(0f, 4f, 0f), UpsideDown));
        rig.Engine.RunFor(2f, PhysicsScene.Step);

        Assert.Single(rig.Impacts);
        Assert.Empty(rig.Sparks);
        // A missing template must be passed over quietly, not end in a logged error.
        Assert.Equal(0, rig.Errors);
    }

    [Fact]
    public void A_scene_without_its_sound_component_still_throws_sparks()
    {
        using var rig = new Rig("Obstacle", withSounds: false, places: (new Vector3(0f, 4f, 0f), UpsideDown));
        rig.Engine.RunFor(2f, PhysicsScene.Step);

        // The spark must not depend on the sound: with no sound component to play the impact, it
        // still appears and no error is logged.
        Assert.NotEmpty(rig.Sparks);
        Assert.Empty(rig.Impacts);
        Assert.Equal(0, rig.Errors);
    }
}
