using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Tests.Physics;

/// <summary>Writes down every trigger and collision call its object gets, with the physics step it came in.</summary>
internal sealed class EventLog : Component
{
    public List<(string Kind, Collider Other, long Step)> Triggers { get; } = new();
    public List<(Collision Collision, long Step)> Collisions { get; } = new();

    public int Count(string kind) => Triggers.Count(t => t.Kind == kind);

    protected internal override void OnTriggerEnter(Collider other) => Triggers.Add(("enter", other, Time.FixedStepCount));
    protected internal override void OnTriggerExit(Collider other) => Triggers.Add(("exit", other, Time.FixedStepCount));
    protected internal override void OnCollisionEnter(Collision collision) => Collisions.Add((collision, Time.FixedStepCount));
}
