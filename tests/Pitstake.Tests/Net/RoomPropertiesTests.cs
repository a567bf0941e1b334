/*
 * Checks the room property table as an ordered, typed map: merging keeps the place of known keys,
 * and values are neither converted on reading nor on setting.
 */
using System.Numerics;
using Pitstake.Platform.Net;

namespace Pitstake.Tests.Net;

public class RoomPropertiesTests
{
    [Fact]
    public void Keys_keep_their_first_order_and_a_second_set_replaces_in_place()
    {
        var p = new RoomProperties { { "track", 1 }, { "pit", 10 } };
        // The merged table names pit before track, yet track stays first; only mode is new, so it
        // goes last.
        p.Merge(new RoomProperties { { "pit", 30 }, { "track", 2 }, { "mode", "race" } });

        Assert.Equal(["track", "pit", "mode"], p.Keys);
        Assert.True(p.TryGetInt("track", out int track));
        Assert.True(p.TryGetInt("pit", out int pit));
        Assert.Equal((2, 30), (track, pit));
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("name")]
    [InlineData("ratio")]
    public void An_int_is_read_only_from_a_key_that_holds_an_int(string key)
    {
        var p = new RoomProperties { { "name", "x" }, { "ratio", 0.5f } };
        Assert.False(p.TryGetInt(key, out int v));
        Assert.Equal(0, v);
    }

    [Fact]
    public void Only_the_carried_types_can_be_set()
    {
        var p = new RoomProperties();
        p.Set("a", 1); p.Set("b", 1f); p.Set("c", "s"); p.Set("d", true); p.Set("e", Vector3.One); p.Set("f", Quaternion.Identity);
        Assert.Equal(6, p.Count);
        // 1.0 is a double and 1L a long; neither is narrowed to the accepted float or int.
        Assert.Throws<ArgumentException>(() => p.Set("g", 1.0));
        Assert.Throws<ArgumentException>(() => p.Set("h", 1L));
    }
}
