/*
 * Turns the track data's lists of barriers, scenery, obstacles and ramps, and its finish line,
 * into drawn meshes and colliders. The builders gather shapes in mesh accumulators, hang the built
 * meshes on child objects and give the physics simpler or separate shapes. Barriers and scenery
 * are drawn in square tiles of ground, while their colliders stay in one mesh. Heights come from
 * GroundHeight, HeightAcross and Far, which read the road's cross-sections, so those sections must
 * exist before anything is placed here: BarrierFoot indexes them directly, and GroundHeight
 * without them falls back to the bare land.
 */
using System.Numerics;
using Pitstake.Game.profile;
using Pitstake.Platform.Core;
using Pitstake.Platform.Physics;
using Pitstake.Platform.Rendering;

namespace Pitstake.Game.content.tracks;

/// <summary>Barriers, scenery, obstacles, ramps and the finish gantry.</summary>
public sealed partial class TrackBuilder
{
    /// <summary>Metres on a side of the ground squares that barriers and scenery are drawn in.</summary>
    private const float SceneryTileSize = 200f;

    /// <summary>How far off a tile of scenery is drawn from shapes with fewer sides.</summary>
    private const float SceneryLowDetailFrom = 150f;

    private void BuildBarriers()
    {
        if (data.Barriers.Count == 0) return;
        // Drawn in tiles of the ground like the scenery: a lap of barrier in one mesh could never be left out.
        var tiles = new Dictionary<(int, int), MeshAccumulator>();
        // Slot 0 is enough here, because the collider needs no materials; the whole lap goes into
        // this one mesh whatever tile a piece is drawn in.
        var solid = new MeshAccumulator();
        // The position of a kind in TrackReader.BarrierKinds is used as the material slot, so this
        // order must match that list.
        var slots = new[] { materials.Rail, materials.Wall, materials.Tyres };
        foreach (var run in data.Barriers)
        {
            int slot = Array.IndexOf(TrackReader.BarrierKinds, run.Kind);
            float thickness = run.Kind switch { "wall" => 0.6f, "tyres" => 0.9f, _ => 0.3f };
            // On a closed line a run may cross the start: from 950 to 40 on a 1000 m lap becomes
            // 950 to 1040, a run of 90 m. BarrierFoot wraps the distance again before it looks up
            // a height.
            float to = run.ToS < run.FromS && line.Closed ? run.ToS + line.Length : run.ToS;
            // Rounding up keeps pieces no longer than StationSpacing, so 2.5 spacings give 3
            // pieces. The minimum of 1 avoids dividing by zero below when a run has no length.
            int steps = Math.Max(1, (int)MathF.Ceiling((to - run.FromS) / StationSpacing));
            // Side 0 is left and 1 is right, the same numbering HeightIn uses for a section's
            // knots; left offsets are negative.
            foreach (int side in run.Side == TrackData.Side.Both ? new[] { 0, 1 } : run.Side == TrackData.Side.Left ? [0] : [1])
            {
                float sign = side == 0 ? -1f : 1f;
                for (int k = 0; k < steps; k++)
                {
                    // Both ends are worked out from the start of the run, not added up, so one
                    // piece ends exactly where the next begins and no gap opens.
                    var a = BarrierFoot(run.FromS + (to - run.FromS) * k / steps, sign * run.Offset);
                    var b = BarrierFoot(run.FromS + (to - run.FromS) * (k + 1) / steps, sign * run.Offset);
                    var middle = (a.Foot + b.Foot) / 2f;
                    // Floor, not a plain cast, keeps the tiles even round the origin: x = -50
                    // falls in tile -1 and x = 50 in tile 0, where a cast would put both in 0. A
                    // piece belongs whole to the tile of its middle, so it may stick out over the
                    // edge.
                    var key = ((int)MathF.Floor(middle.X / SceneryTileSize), (int)MathF.Floor(middle.Z / SceneryTileSize));
                    if (!tiles.TryGetValue(key, out var look)) tiles[key] = look = new MeshAccumulator();
                    WallPiece(look, slot, a, b, sign, thickness, run.Height);
                    WallPiece(solid, 0, a, b, sign, thickness, run.Height);
                }
            }
        }
        var obj = Child("Barriers", TrackLayers.Barrier, objecttags.Obstacle);
        int count = 0;
        foreach (var tile in tiles.Values)
        {
            var part = new GameObject($"Barriers {++count}") { Layer = TrackLayers.Barrier };
            part.Transform.SetParent(obj.Transform, worldPositionStays: false);
            Show(part, tile.Build(part.Name), slots);
        }
        obj.AddComponent<MeshCollider>(c =>
        {
            c.Mesh = solid.Build("barriers");
            c.Friction = 0.3f;
        });
    }

    /// <summary>The barrier's foot at distance <paramref name="s"/>: on the ground at the offset, with the road's sideways direction.</summary>
    private (Vector3 Foot, Vector3 Out) BarrierFoot(float s, float offset)
    {
        var f = line.Evaluate(s);
        // Flattened to the horizontal, so that a banked road does not tilt the barrier's
        // thickness; the sign of the offset turns it away from the road.
        var outward = Vector3.Normalize(new Vector3(f.Right.X, 0f, f.Right.Z)) * MathF.Sign(offset);
        var p = new Vector3(f.Position.X, 0f, f.Position.Z) + Vector3.Normalize(new Vector3(f.Right.X, 0f, f.Right.Z)) * offset;
        // HeightAcross gives null beyond the last knot of a section, and the open land's height is
        // used there. The foot is sunk 0.3 m to hide gaps on uneven ground, and WallPiece adds the
        // same 0.3 back, so change both together.
        p.Y = (HeightAcross(line.Wrap(s), offset) ?? Far(p.X, p.Z)) - 0.3f;
        return (p, outward);
    }

    /// <summary>A length of wall from <paramref name="a"/> to <paramref name="b"/>: the face towards the road, the top, the back and the ends.</summary>
    private static void WallPiece(MeshAccumulator acc, int slot, (Vector3 Foot, Vector3 Out) a, (Vector3 Foot, Vector3 Out) b, float sign, float thickness, float height)
    {
        var up = new Vector3(0f, height + 0.3f, 0f);
        var aIn = a.Foot; var bIn = b.Foot;
        // Thickness grows away from the road, so a thicker kind of barrier does not narrow the
        // space between the two sides.
        var aOut = a.Foot + a.Out * thickness; var bOut = b.Foot + b.Out * thickness;
        // Adding the directions of both ends gives a facing that suits the whole piece on a bend;
        // its length is not normalized.
        var towardRoad = -(a.Out + b.Out);
        acc.Quad(slot, aIn, bIn, bIn + up, aIn + up, towardRoad);
        acc.Quad(slot, aOut, bOut, bOut + up, aOut + up, -towardRoad);
        acc.Quad(slot, aIn + up, bIn + up, bOut + up, aOut + up, new Vector3(0f, 1f, 0f));
        var along = b.Foot - a.Foot;
        // Pieces close their own ends, because a neighbour may be missing or lie in another tile.
        // There is no bottom face, as it would be underground.
        acc.Quad(slot, aIn, aOut, aOut + up, aIn + up, -along);
        acc.Quad(slot, bIn, bOut, bOut + up, bIn + up, along);
    }

    private void BuildScenery()
    {
        if (data.Scenery.Count == 0) return;
        // Drawn in tiles of the ground, so what is out of view or out of reach is left out; each tile has a
        // far copy made of the same shapes with fewer sides.
        var tiles = new Dictionary<(int, int), (MeshAccumulator Near, MeshAccumulator Far)>();
        MeshAccumulator look;
        var solids = new MeshAccumulator();
        // Takes the collider boxes of the far copy and is never built, so the same switch can run
        // for both copies without doubling the physics.
        var unused = new MeshAccumulator();
        MeshAccumulator solid;
        var slots = new List<Material>();
        // Gives a material's slot, adding it on first use. The list is shared by all tiles and
        // only grows, so a slot handed out earlier stays valid.
        int S(Material m)
        {
            int i = slots.IndexOf(m);
            if (i >= 0) return i;
            slots.Add(m);
            return slots.Count - 1;
        }
        var shadows = new SceneryShadows(scene.Environment, GroundHeight);
        foreach (var item in data.Scenery)
        {
            var key = ((int)MathF.Floor(item.X / SceneryTileSize), (int)MathF.Floor(item.Z / SceneryTileSize));
            if (!tiles.TryGetValue(key, out var tile)) tiles[key] = tile = (new MeshAccumulator(), new MeshAccumulator { Coarse = true });
            // Sunk 0.1 m so the foot does not hover on a slope; the shadow call below adds the 0.1
            // back.
            var at = new Vector3(item.X, GroundHeight(item.X, item.Z) - 0.1f, item.Z);
            var turn = MathUtil.Euler(0f, item.Yaw, 0f);
            float k = item.Size;
            // Must be read before the item's shapes are added: it marks where this item begins in
            // the tile's near mesh, which also holds earlier items.
            int firstCorner = tile.Near.CornerCount;
            // Only the near copy adds to the colliders.
            for (int copy = 0; copy < 2; copy++)
            {
                (look, solid) = copy == 0 ? (tile.Near, solids) : (tile.Far, unused);
                // Shapes grow with the item's size k, and colliders are plain boxes. A kind not
                // listed here adds neither shape nor collider.
                switch (item.Kind)
                {
                    case "pine":
                        look.Cone(S(materials.Trunk), at, 0.3f * k, 0.2f * k, 2.5f * k, 5, open: true);
                        look.Cone(S(materials.Pine), at + new Vector3(0, 1.6f * k, 0), 2.2f * k, 0f, 4.5f * k, 7);
                        look.Cone(S(materials.Pine), at + new Vector3(0, 4f * k, 0), 1.5f * k, 0f, 3.5f * k, 7, open: true);
                        // At size 1 the box is 0.6 m wide and reaches 3 m up, so the trunk stops a
                        // car but the wide branches do not.
                        solid.Box(0, at + new Vector3(0, 1.5f * k, 0), new Vector3(0.6f * k, 3f * k, 0.6f * k), turn);
                        break;
                    case "tree":
                        look.Cone(S(materials.Trunk), at, 0.35f * k, 0.25f * k, 3f * k, 5, open: true);
                        look.Blob(S(materials.Leaves), at + new Vector3(0, 4.2f * k, 0), new Vector3(3f, 2.5f, 3f) * k);
                        solid.Box(0, at + new Vector3(0, 1.5f * k, 0), new Vector3(0.7f * k, 3f * k, 0.7f * k), turn);
                        break;
                    case "palm":
                        look.Cone(S(materials.Trunk), at, 0.3f * k, 0.18f * k, 6f * k, 5, open: true);
                        // Six leaves, 60 degrees apart, go once round the trunk. Each is a single
                        // triangle, 1.2 m wide at the crown, with its tip 2.8 m out and 1.1 m
                        // lower at size 1.
                        for (int l = 0; l < 6; l++)
                        {
                            var dir = Vector3.Transform(new Vector3(0, 0, 1), MathUtil.Euler(0, item.Yaw + l * 60f, 0));
                            var top = at + new Vector3(0, 6f * k, 0);
                            var tip = top + dir * 2.8f * k - new Vector3(0, 1.1f * k, 0);
                            var side = Vector3.Cross(new Vector3(0, 1, 0), dir) * 0.6f * k;
                            look.Triangle(S(materials.Palm), top + side, tip, top - side, new Vector3(0, 1, 0));
                        }
                        solid.Box(0, at + new Vector3(0, 1.5f * k, 0), new Vector3(0.6f * k, 3f * k, 0.6f * k), turn);
                        break;
                    case "bush":
                        // No collider is added, so cars drive through bushes.
                        look.Blob(S(materials.Leaves), at + new Vector3(0, 0.6f * k, 0), new Vector3(1.3f, 0.9f, 1.3f) * k);
                        break;
                    case "rock":
                        look.Blob(S(materials.Rock), at + new Vector3(0, 0.6f * k, 0), new Vector3(2f, 1.4f, 1.6f) * k, 3, 6);
                        solid.Box(0, at + new Vector3(0, 0.8f * k, 0), new Vector3(2.6f, 1.6f, 2.2f) * k, turn);
                        break;
                    case "mesa":
                        look.Cone(S(materials.RedRock), at - new Vector3(0, 2f, 0), 20f * k, 14f * k, 30f * k, 9);
                        // At size 1 both the rock and its box run from 2 m below the foot to 28 m
                        // above it. The box is 26 m wide, narrower than the rock's 40 m base, so
                        // the lower slopes are not solid.
                        solid.Box(0, at + new Vector3(0, 13f * k, 0), new Vector3(26f, 30f, 26f) * k, turn);
                        break;
                    case "cactus":
                        look.Cone(S(materials.Cactus), at, 0.35f * k, 0.3f * k, 3.2f * k, 6);
                        look.Box(S(materials.Cactus), at + Vector3.Transform(new Vector3(0.6f, 2f, 0) * k, turn), new Vector3(0.9f, 0.35f, 0.35f) * k, turn);
                        look.Cone(S(materials.Cactus), at + Vector3.Transform(new Vector3(1f, 2f, 0) * k, turn), 0.25f * k, 0.2f * k, 1.2f * k, 6);
                        solid.Box(0, at + new Vector3(0, 1.5f * k, 0), new Vector3(0.7f, 3f, 0.7f) * k, turn);
                        break;
                    case "building":
                    {
                        var size = new Vector3(10f, 6f, 8f) * k;
                        // The walls are 2 m taller and their centre 1 m lower, which keeps the
                        // eaves at size.Y but carries the walls 2 m below the foot. At size 1 they
                        // span -2 to 6 m, so no gap shows on sloping ground.
                        look.Box(S(materials.Building), at + new Vector3(0, size.Y / 2f - 1f, 0), size + new Vector3(0, 2f, 0), turn);
                        var ridge = at + new Vector3(0, size.Y + 2.5f * k, 0);
                        var half = size / 2f;
                        // A corner at the height of the eaves, turned with the building; the two
                        // roof slopes and two gables share these corners and the ridge ends.
                        Vector3 C(float x, float z) => at + Vector3.Transform(new Vector3(x, size.Y, z), turn);
                        var r0 = ridge + Vector3.Transform(new Vector3(-half.X, 0, 0), turn);
                        var r1 = ridge + Vector3.Transform(new Vector3(half.X, 0, 0), turn);
                        var n = Vector3.Transform(new Vector3(0, 0, 1), turn);
                        look.Quad(S(materials.Roof), C(-half.X, half.Z), C(half.X, half.Z), r1, r0, n + new Vector3(0, 1, 0));
                        look.Quad(S(materials.Roof), C(-half.X, -half.Z), C(half.X, -half.Z), r1, r0, -n + new Vector3(0, 1, 0));
                        var e = Vector3.Transform(new Vector3(1, 0, 0), turn);
                        look.Triangle(S(materials.Roof), C(half.X, -half.Z), C(half.X, half.Z), r1, e);
                        look.Triangle(S(materials.Roof), C(-half.X, -half.Z), C(-half.X, half.Z), r0, -e);
                        solid.Box(0, at + new Vector3(0, size.Y / 2f, 0), size, turn);
                        break;
                    }
                    case "stand":
                    {
                        // Rows of seats rising away from the road, under a roof on posts.
                        for (int row = 0; row < 5; row++)
                        {
                            // Rows are 1.2, 2.1, 3.0, 3.9 and 4.8 high before scaling. They all
                            // stand on the ground and lie 1.6 apart, their own depth, so no gap is
                            // left between them.
                            float h = 1.2f + row * 0.9f;
                            var c = at + Vector3.Transform(new Vector3(0, h / 2f, -2f + row * 1.6f) * k, turn);
                            look.Box(S(materials.Stand), c, new Vector3(24f, h, 1.6f) * k, turn);
                        }
                        look.Box(S(materials.Steel), at + Vector3.Transform(new Vector3(0, 8.5f, 1.5f) * k, turn), new Vector3(25f, 0.3f, 9f) * k, turn);
                        foreach (float x in new[] { -12f, 0f, 12f })
                            look.Box(S(materials.Steel), at + Vector3.Transform(new Vector3(x, 4.2f, 5.6f) * k, turn), new Vector3(0.3f, 8.5f, 0.3f) * k, turn);
                        // One block stands in for the rows and the posts, up to 6 m at size 1; the
                        // roof at 8.5 m is left out.
                        solid.Box(0, at + Vector3.Transform(new Vector3(0, 3f, 1.5f) * k, turn), new Vector3(24f, 6f, 9f) * k, turn);
                        break;
                    }
                    case "lamp":
                    {
                        look.Box(S(materials.Steel), at + new Vector3(0, 4f * k, 0), new Vector3(0.2f, 8f, 0.2f) * k, turn);
                        var arm = Vector3.Transform(new Vector3(1.2f, 0, 0) * k, turn);
                        look.Box(S(materials.Steel), at + new Vector3(0, 8f * k, 0) + arm, new Vector3(2.4f, 0.15f, 0.15f) * k, turn);
                        // The arm vector is half the bar's length of 2.4, so 1.8 times it puts the
                        // lamp 2.16 m out at size 1, under the bar's far end.
                        look.Box(S(materials.Lamp), at + new Vector3(0, 7.85f * k, 0) + arm * 1.8f, new Vector3(0.7f, 0.15f, 0.4f) * k, turn);
                        solid.Box(0, at + new Vector3(0, 1.5f * k, 0), new Vector3(0.3f, 3f, 0.3f) * k, turn);
                        break;
                    }
                }
            }
            // Runs after the shapes are in, so the corners from firstCorner to the end of the near
            // mesh are this item's alone.
            shadows.Cast(at + new Vector3(0f, 0.1f, 0f), tile.Near, firstCorner);
        }
        shadows.Build(Child("Scenery shadows"));
        var obj = Child("Scenery", TrackLayers.Scenery, objecttags.Obstacle);
        // A track with nothing but bushes has no solid shapes, and then gets no collider.
        if (!solids.IsEmpty) obj.AddComponent<MeshCollider>(c => c.Mesh = solids.Build("scenery"));
        int count = 0;
        foreach (var (near, far) in tiles.Values)
        {
            var part = new GameObject($"Scenery {++count}") { Layer = TrackLayers.Scenery };
            part.Transform.SetParent(obj.Transform, worldPositionStays: false);
            // Tiles get the full material list even if they use few of it, because slot numbers
            // are counted over the whole scenery.
            Show(part, near.Build(part.Name), [.. slots]);
            var renderer = part.GetComponent<MeshRenderer>()!;
            renderer.LowDetailMesh = far.Build(part.Name + " far");
            renderer.LowDetailFrom = SceneryLowDetailFrom;
        }
    }

    private void BuildObstacles()
    {
        if (data.Obstacles.Count == 0) return;
        var group = Child("Obstacles");
        for (int i = 0; i < data.Obstacles.Count; i++)
        {
            var item = data.Obstacles[i];
            var (mesh, material, size) = ObstacleShape(item.Kind);
            var obj = new GameObject($"Obstacle {i + 1} {item.Kind}") { Layer = TrackLayers.Obstacle, Tag = objecttags.Obstacle };
            obj.Transform.SetParent(group.Transform, worldPositionStays: false);
            // The position is taken as the data gives it, height included; unlike scenery, it is
            // not set down on the ground.
            obj.Transform.SetPositionAndRotation(item.Position, MathUtil.Euler(0f, item.Yaw, 0f));
            Show(obj, mesh, material);
            obj.AddComponent<BoxCollider>(c =>
            {
                c.Size = size;
                // Shapes from ObstacleShape stand with their foot at the origin, so the box is
                // raised by half its height: 0.7 for the 1.4 m crate.
                c.Center = new Vector3(0f, size.Y / 2f, 0f);
            });
            // Laid each frame like a car's, from the obstacle's own shape, at the quality levels that have shadows.
            obj.AddComponent<GroundShadow>();
        }
    }

    /// <summary>
    /// Returns the mesh, its material and the size of the collider box. The size is written by hand
    /// beside the shape, so a change to one needs the other changed too.
    /// </summary>
    private (Mesh, Material, Vector3) ObstacleShape(string kind)
    {
        var acc = new MeshAccumulator();
        switch (kind)
        {
            case "crate":
                acc.Box(0, new Vector3(0, 0.7f, 0), new Vector3(1.4f, 1.4f, 1.4f), Quaternion.Identity);
                return (acc.Build("crate"), materials.Crate, new Vector3(1.4f, 1.4f, 1.4f));
            case "barrel":
                acc.Cone(0, Vector3.Zero, 0.45f, 0.45f, 1.1f, 10);
                return (acc.Build("barrel"), materials.Barrel, new Vector3(0.9f, 1.1f, 0.9f));
            case "block":
                acc.Box(0, new Vector3(0, 0.5f, 0), new Vector3(2.4f, 1f, 1f), Quaternion.Identity);
                return (acc.Build("block"), materials.Block, new Vector3(2.4f, 1f, 1f));
            case "cone":
                acc.Cone(0, Vector3.Zero, 0.25f, 0f, 0.75f, 10);
                return (acc.Build("cone"), materials.Cone, new Vector3(0.4f, 0.75f, 0.4f));
            // Any other kind becomes a boulder, so a name not listed above still yields an
            // obstacle.
            default:
                acc.Blob(0, new Vector3(0, 0.9f, 0), new Vector3(1.5f, 1.1f, 1.3f), 3, 6);
                return (acc.Build("boulder"), materials.RedRock, new Vector3(2.6f, 1.9f, 2.2f));
        }
    }

    /// <summary>Kickers on the road: a rounded entry into the full slope, then a straight drop at the lip.</summary>
    private void BuildRamps()
    {
        if (data.Ramps.Count == 0) return;
        var look = new MeshAccumulator();
        var solid = new MeshAccumulator();
        foreach (var ramp in data.Ramps)
        {
            const int steps = 12;
            float entry = ramp.Length * TrackData.RampItem.EntryShare;
            // The rounded entry gains half the height a full slope would, hence entry / 2. With a
            // length of 8, an entry of 2 and a height of 1.4, the slope is 1.4 / 7 = 0.2.
            float slope = ramp.Height / (ramp.Length - entry / 2f);
            // A parabola steepens from flat to the full slope at x = entry, then a straight line
            // carries on, so there is no kink where they meet. In the same example Rise(2) is 0.2
            // and Rise(8) is 0.2 + 1.2 = 1.4, the ramp's height.
            float Rise(float x) => x < entry ? slope * x * x / (2f * entry) : slope * entry / 2f + slope * (x - entry);
            float u0 = ramp.Offset - ramp.Width / 2f, u1 = ramp.Offset + ramp.Width / 2f;
            for (int k = 0; k < steps; k++)
            {
                float x0 = ramp.Length * k / steps, x1 = ramp.Length * (k + 1) / steps;
                var a = line.Evaluate(ramp.S + x0);
                var b = line.Evaluate(ramp.S + x1);
                // Points are raised within the road's own frame, so the ramp follows its bends,
                // climbs and banking.
                var al = a.At(u0, Rise(x0)); var ar = a.At(u1, Rise(x0));
                var bl = b.At(u0, Rise(x1)); var br = b.At(u1, Rise(x1));
                foreach (var acc in new[] { look, solid })
                {
                    acc.Quad(0, al, bl, br, ar, a.Up);
                    acc.Quad(0, a.At(u0), b.At(u0), bl, al, -a.Right);
                    acc.Quad(0, a.At(u1), b.At(u1), br, ar, a.Right);
                }
            }
            var end = line.Evaluate(ramp.S + ramp.Length);
            // Closes the drop at the lip; its top edge meets the last strip because Rise at the
            // full length equals the ramp's height.
            foreach (var acc in new[] { look, solid })
                acc.Quad(0, end.At(u0), end.At(u1), end.At(u1, ramp.Height), end.At(u0, ramp.Height), end.Forward);
        }
        var obj = Child("Ramps", TrackLayers.Ground);
        Show(obj, look.Build("ramps"), materials.Ramp);
        var solidObj = Child("Ground ramps", TrackLayers.Ground);
        solidObj.AddComponent<MeshCollider>(c => c.Mesh = solid.Build("ramps"));
    }

    /// <summary>Two posts beside the road and a banner over it, where the finish line lies.</summary>
    private void BuildFinishGantry()
    {
        // The finish is moved to the nearest point of the centre line, so its own height and
        // sideways offset do not shift the gantry.
        var near = line.Nearest(new Vector2(data.Finish.Position.X, data.Finish.Position.Z));
        var f = line.Evaluate(near.S);
        var look = new MeshAccumulator();
        var solid = new MeshAccumulator();
        // Yaw alone is used, so the posts stand upright on a slope.
        var turn = MathUtil.Euler(0f, f.Yaw, 0f);
        float half = data.HalfWidth + data.ShoulderWidth + 1.2f;
        foreach (float u in new[] { -half, half })
        {
            var foot = f.At(u);
            // Each post takes the height of the ground under it, which may differ between the two
            // sides.
            foot.Y = GroundHeight(foot.X, foot.Z);
            look.Box(0, foot + new Vector3(0, 3.5f, 0), new Vector3(0.5f, 7f, 0.5f), turn);
            solid.Box(0, foot + new Vector3(0, 3.5f, 0), new Vector3(0.5f, 7f, 0.5f), turn);
        }
        // The banner hangs from 5.7 to 6.9 m above the centre line and reaches from post to post.
        // It is not added to the collider, so a car in the air passes through it. Slot 1 is the
        // second material given to Show.
        look.Box(1, f.Position + new Vector3(0, 6.3f, 0), new Vector3(2f * half, 1.2f, 0.3f), turn);
        var obj = Child("Finish gantry", TrackLayers.Scenery, objecttags.Obstacle);
        Show(obj, look.Build("finish gantry"), materials.Steel, materials.Banner);
        obj.AddComponent<MeshCollider>(c => c.Mesh = solid.Build("finish gantry"));
    }
}
