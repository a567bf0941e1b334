using System.Numerics;
using Pitstake.Game.profile;
using Pitstake.Platform.Audio;
using Pitstake.Platform.Core;
using Pitstake.Platform.Effects;
using Pitstake.Platform.Physics;

namespace Pitstake.Game.vehicle;

/// <summary>
/// A sliding wheel's smoke, skid mark and screech, driven by the car's wheel-slip check every physics step.
/// The mark follows the bottom of the wheel while it slides and stays on the road for 10 seconds after.
/// </summary>
public sealed class wheeleffect : Component
{
    /// <summary>How long a mark left on the road stays, in seconds of game time.</summary>
    public const float DetachedTrailSeconds = 10f;
    private const float TrailFadeSeconds = 2f;

    public ObjectTemplate? SkidTrailPrefab;

    /// <summary>Holds the marks that no longer follow a wheel; shared by every wheel of the scene.</summary>
    public static Transform? skidTrailsDetachedParent { get => detachedParent.Value?.Holder; set => detachedParent.Value = value is null ? null : new(value); }

    private sealed record DetachedParent(Transform Holder);
    private static readonly EngineLocal<DetachedParent> detachedParent = new();

    public ParticleSystem? skidParticles;

    /// <summary>A mark follows this wheel.</summary>
    public bool skidding { get; private set; }

    /// <summary>This wheel's screech sounds.</summary>
    public bool PlayingAudio { get; private set; }

    private AudioSource? m_AudioSource;
    private Transform? m_SkidTrail;
    private Wheel? m_WheelCollider;

    /// <summary>The mark that follows the wheel now, or the last one it left.</summary>
    public Transform? CurrentTrail => m_SkidTrail;

    protected override void Start()
    {
        m_WheelCollider = GetComponent<Wheel>();
        m_AudioSource = GetComponent<AudioSource>();
        PlayingAudio = false;
        if (!LiveHere(skidTrailsDetachedParent))
            skidTrailsDetachedParent = Engine.ActiveScene.Create(objectnames.SkidTrails).Transform;
    }

    /// <summary>A puff of smoke where the wheel meets the road; a mark starts if none follows the wheel.</summary>
    public void EmitTyreSmoke()
    {
        var smoke = skidParticles ?? throw Missing(nameof(skidParticles), "the tyre smoke's particle system");
        smoke.Transform.Position = Transform.Position - Transform.Up * WheelCollider.Radius;
        smoke.Emit(1);
        if (!skidding) StartSequence(StartSkidTrail());
    }

    public IEnumerator<Wait> StartSkidTrail()
    {
        skidding = true;
        var template = SkidTrailPrefab ?? throw Missing(nameof(SkidTrailPrefab), "the skid trail's template");
        m_SkidTrail = Instantiate(template, Transform.Position - Transform.Up * WheelCollider.Radius, Quaternion.Identity).Transform;
        while (!GameObject.Alive(m_SkidTrail?.GameObject)) yield return Wait.NextFrame;
        m_SkidTrail!.SetParent(Transform, worldPositionStays: true);
        m_SkidTrail.LocalPosition = new Vector3(0f, -WheelCollider.Radius, 0f);
    }

    /// <summary>Leaves the mark where it lies; it goes 10 seconds later, fading over the last two rather than vanishing.</summary>
    public void EndSkidTrail()
    {
        if (!skidding) return;
        skidding = false;
        if (m_SkidTrail is null) return;
        m_SkidTrail.SetParent(skidTrailsDetachedParent, worldPositionStays: true);
        m_SkidTrail.GameObject.GetComponent<Trail>()?.FadeOut(DetachedTrailSeconds - TrailFadeSeconds, TrailFadeSeconds);
        Destroy(m_SkidTrail.GameObject, DetachedTrailSeconds);
    }

    public void PlayAudio()
    {
        var source = m_AudioSource ?? throw Missing(nameof(m_AudioSource), "an AudioSource on the wheel");
        source.Play();
        PlayingAudio = true;
    }

    public void StopAudio()
    {
        var source = m_AudioSource ?? throw Missing(nameof(m_AudioSource), "an AudioSource on the wheel");
        source.Stop();
        PlayingAudio = false;
    }

    /// <summary>An object that has not been removed: the holder of a scene that was replaced is not one.</summary>
    private static bool LiveHere(Transform? holder) => holder is not null && GameObject.Alive(holder.GameObject);

    private Wheel WheelCollider => m_WheelCollider ?? throw Missing(nameof(m_WheelCollider), "a physics wheel on the same object");

    private static InvalidOperationException Missing(string field, string what) =>
        new($"wheeleffect.{field} is not set: the wheel needs {what}.");
}
