using Pitstake.Platform.Core;
using Xunit;

namespace Pitstake.Tests.Physics;

/// <summary>
/// Colliders join and leave the world on enable and disable, so those calls must pair up even for a
/// component whose object is switched off and on before its first frame.
/// </summary>
public sealed class ReactivationTests
{
    private sealed class Counter : Component
    {
        public int Enables, Disables;
        protected internal override void OnEnable() => Enables++;
        protected internal override void OnDisable() => Disables++;
    }

    [Fact]
    public void An_object_switched_off_and_on_before_it_starts_enables_its_components_again()
    {
        Counter counter = null!;
        using var engine = PhysicsScene.Create(scene => counter = scene.Create("thing").AddComponent<Counter>());
        Assert.Equal(ComponentState.Awoken, counter.State);
        counter.GameObject.SetActive(false);
        counter.GameObject.SetActive(true);
        Assert.Equal((2, 1), (counter.Enables, counter.Disables));

        engine.Steps(1);
        counter.GameObject.SetActive(false);
        counter.GameObject.SetActive(true);
        Assert.Equal((3, 2), (counter.Enables, counter.Disables));
    }
}
