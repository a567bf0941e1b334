/*
 * Builds a straight, a quarter circle and another straight, then checks that
 * carsteeringai.PathRadii reads the known radius within 2 percent well inside the arc and positive
 * infinity at and next to both path ends.
 */
using System.Numerics;
using Pitstake.Game.ai;
using Xunit;

namespace Pitstake.Tests.Ai;

public sealed class PathRadiiTests
{
    [Theory]
    [InlineData(100f, 12f)]
    [InlineData(45f, 6f)]
    [InlineData(400f, 20f)]
    public void A_path_round_an_arc_reads_the_arcs_radius_and_a_straight_none(float radius, float spacing)
    {
        // A straight of 100 m, then a quarter circle turning right, then a straight again.
        var points = new List<Vector3>();
        // Stops short of z = 100, where the arc puts its own first point; at 20 m spacing that
        // point would otherwise appear twice.
        for (float z = 0f; z < 100f; z += spacing) points.Add(new Vector3(0f, 0f, z));
        int arcFrom = points.Count;
        // Whole steps make the arc end at exactly 90 degrees: 157.1 m at 12 m gives 13 steps.
        int steps = (int)MathF.Round(radius * MathF.PI / 2f / spacing);
        for (int i = 0; i <= steps; i++)
        {
            float a = i * (MathF.PI / 2f) / steps;
            points.Add(new Vector3(radius - radius * MathF.Cos(a), 0f, 100f + radius * MathF.Sin(a)));
        }
        int arcTo = points.Count - 1;
        for (float x = spacing; x < 100f; x += spacing) points.Add(new Vector3(radius + x, 0f, 100f + radius));

        var radii = carsteeringai.PathRadii(points);

        Assert.True(float.IsPositiveInfinity(radii[1]), $"the straight reads R {radii[1]}");
        // The points whose reading reaches past the arc's ends see some straight too.
        int edge = (int)MathF.Ceiling(24f / spacing) + 1;
        // With 12 m spacing the arc is points 9 to 22 and edge is 3, so 12 to 19 are checked.
        for (int k = arcFrom + edge; k <= arcTo - edge; k++) Assert.InRange(radii[k], radius * 0.98f, radius * 1.02f);
        Assert.True(float.IsPositiveInfinity(radii[^2]), $"the straight after reads R {radii[^2]}");
        Assert.True(float.IsPositiveInfinity(radii[0]) && float.IsPositiveInfinity(radii[^1]), "the ends have no bend to read");
    }
}
