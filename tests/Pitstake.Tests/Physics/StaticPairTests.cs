using System.Numerics;
using Pitstake.Platform.Physics;
using Xunit;

namespace Pitstake.Tests.Physics;

/// <summary>
/// A track is a few static meshes lying over each other (road on ground, kerbs on road): the broad phase
/// must neither pair their triangles with each other nor keep moving them, or every step walks through
/// tens of thousands of pairs that can never touch.
/// </summary>
public sealed class StaticPairTests
{
    [Fact]
    public void Overlapping_static_meshes_give_no_pairs_and_are_not_tracked_yet_still_hold_a_body()
    {
        MeshCollider ground = null!;
        Body box = null!;
        using var engine = PhysicsScene.Create(scene =>
        {
            ground = PhysicsScene.GroundMesh(scene, halfSize: 100f, cell: 5f).GetComponent<MeshCollider>()!;
            PhysicsScene.GroundMesh(scene, halfSize: 100f, cell: 4f);
            box = PhysicsScene.Box(scene, "box", new Vector3(0.3f, 2f, 0.2f), Vector3.One, mass: 20f);
        });

        engine.Steps(1);
        var tree = ground.StaticRigid!.World.DynamicTree;
        // 3200 + 5000 triangles; only the box is tracked, and it can overlap a handful of them.
        Assert.InRange(tree.UpdatedProxyCount, 0, 1);
        Assert.InRange(tree.HashSetInfo.Count, 0, 16);

        engine.Seconds(2f);
        Assert.InRange(box.Transform.Position.Y, 0.48f, 0.52f);
        Assert.InRange(tree.HashSetInfo.Count, 0, 16);
    }
}
