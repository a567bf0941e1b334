using System.Numerics;
using Pitstake.Game.ai;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Core;

namespace Pitstake.Game.Tools.Diagnostics;

/// <summary>
/// Takes the computer's car from its driver and holds it at full throttle and full lock, as the player's car
/// on <c>--autodrive 1,1</c> is, so both slide on all four wheels; both throw a burst of sparks twice a second.
/// </summary>
public sealed class SlideDriver : Component
{
    private const float SparkSeconds = 0.5f;
    private const float Lock = 35f;
    private carcontr? computer;
    private carcontr? player;
    private float nextSpark;

    protected override void FixedUpdate()
    {
        computer ??= Car(ai: true);
        if (computer is null || !computer.GameObject.IsAlive) return;
        if (computer.GetComponent<carsteeringai>() is { Enabled: true } driver) driver.Enabled = false;
        computer.maxSteeringAngle = MathF.Max(computer.maxSteeringAngle, Lock);
        computer.carmotor(1f, 1f);
    }

    protected override void Update()
    {
        if (Time.Now < nextSpark) return;
        nextSpark = Time.Now + SparkSeconds;
        player ??= Car(ai: false);
        Spark(player);
        Spark(computer);
    }

    // By the controller rather than the tag: a car's colliders carry its tag too.
    private carcontr? Car(bool ai)
    {
        foreach (var root in Engine.ActiveScene.Roots)
            if (root.GetComponent<carcontr>() is { } car && car.AI == ai) return car;
        return null;
    }

    private void Spark(carcontr? car)
    {
        if (car is { hitspark: { } spark } && car.GameObject.IsAlive)
            Instantiate(spark, car.Transform.Position + new Vector3(0f, 0.3f, 0f), Quaternion.Identity);
    }
}
