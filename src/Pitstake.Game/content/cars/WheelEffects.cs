using System.Numerics;
using Pitstake.Game.content.sounds;
using Pitstake.Game.vehicle;
using Pitstake.Platform.Audio;
using Pitstake.Platform.Core;
using Pitstake.Platform.Effects;

namespace Pitstake.Game.content.cars;

/// <summary>The look of a car's tyre smoke, skid marks and sparks, the same on every car.</summary>
internal static class WheelEffects
{
    public const string SkidTrailName = "skid trail";
    public const string SparksName = "hitspark";

    /// <summary>
    /// One puff a wheel every other physics step: four sliding wheels keep about 1.5 s of smoke behind the car.
    /// Fewer, larger puffs look as thick for about half of the pixels' cost, which is most of what smoke costs.
    /// </summary>
    public static void Smoke(ParticleSystem p)
    {
        p.MaxParticles = 180;
        p.EmitShare = 0.5f;
        p.Lifetime = 1.4f;
        p.LifetimeSpread = 0.25f;
        p.StartSpeed = 1.2f;
        p.SpeedSpread = 0.5f;
        p.Direction = new Vector3(0f, 1f, 0f);
        p.SpreadAngle = 55f;
        p.EmitRadius = 0.15f;
        p.Gravity = new Vector3(0f, 0.5f, 0f);
        p.Drag = 1.2f;
        p.StartSize = 0.5f;
        p.EndSize = 2.2f;
        p.SizeSpread = 0.3f;
        p.StartColor = new Color(0.86f, 0.86f, 0.85f, 0.55f);
        p.EndColor = new Color(0.92f, 0.92f, 0.92f, 0f);
        p.Blend = ParticleBlend.Alpha;
    }

    /// <summary>A dark rubber mark as wide as the tyre.</summary>
    public static ObjectTemplate SkidTrail(float tyreWidth) => new(SkidTrailName, () =>
    {
        var obj = new GameObject(SkidTrailName) { Layer = Layers.IgnoreRaycast };
        obj.AddComponent<Trail>(t =>
        {
            t.Width = tyreWidth * 0.9f;
            t.MinVertexDistance = 0.06f;
            t.Lift = 0.025f;
            t.MaxPoints = 400;
            t.Color = new Color(0.02f, 0.02f, 0.02f, 0.6f);
        });
        return obj;
    });

    /// <summary>A burst of hot sparks that fly, fall and die within about a second; the object then removes itself.</summary>
    public static readonly ObjectTemplate Sparks = new(SparksName, () =>
    {
        var obj = new GameObject(SparksName) { Layer = Layers.IgnoreRaycast };
        obj.AddComponent<ParticleSystem>(p =>
        {
            p.MaxParticles = 40;
            p.BurstOnStart = 28;
            p.Lifetime = 0.55f;
            p.LifetimeSpread = 0.4f;
            p.StartSpeed = 6f;
            p.SpeedSpread = 0.5f;
            p.Direction = new Vector3(0f, 1f, 0f);
            p.SpreadAngle = 80f;
            p.Gravity = new Vector3(0f, -9.81f, 0f);
            p.Drag = 0.8f;
            p.StartSize = 0.14f;
            p.EndSize = 0.04f;
            p.StartColor = new Color(1f, 0.85f, 0.45f, 1f);
            p.EndColor = new Color(1f, 0.35f, 0.05f, 0f);
            p.Blend = ParticleBlend.Additive;
            p.DestroyWhenDone = true;
        });
        return obj;
    });

    /// <summary>The wheel's screech and its effects, sharing the car's smoke and the mark template.</summary>
    public static void AddTo(GameObject wheel, ParticleSystem smoke, ObjectTemplate trail)
    {
        wheel.AddComponent<AudioSource>(a =>
        {
            a.Clip = SoundLibrary.Skid;
            a.Loop = true;
            a.PlayOnAwake = false;
            a.Volume = SoundLibrary.SkidVolume;
            // Like the engine: full from the chase views, fading as the car goes far from the camera.
            a.SpatialBlend = 1f;
            a.MinDistance = 12f;
        });
        wheel.AddComponent<wheeleffect>(e =>
        {
            e.SkidTrailPrefab = trail;
            e.skidParticles = smoke;
        });
    }
}
