using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;

namespace Pitstake.Game.race;

/// <summary>Water: a car that falls in stops dead and stays there. The race goes on, so a drowned opponent never finishes.</summary>
public sealed class watercheck : Component
{
    protected override void OnTriggerEnter(Collider other)
    {
        var tagged = other.GameObject;
        if (!tagged.CompareTag(objecttags.Player) && !tagged.CompareTag(objecttags.AI)) return;
        var root = tagged.Transform.Root.GameObject;
        var body = root.GetComponent<Body>() ?? throw new InvalidOperationException($"watercheck: '{root.Name}' has no car body to stop.");
        body.IsKinematic = true;
    }
}
