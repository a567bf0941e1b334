/*
 * Pins down the JSON form of the player profile: the exact bytes ToJson writes, what FromJson
 * accepts, and what it must refuse with a JsonException. TwoCarText and TwoCars hold the same
 * profile as text and as a record, and the writing and reading tests compare one with the other,
 * so a change to either needs the same change in its twin. The remaining tests build their own
 * input, and the last one checks the starting profile's lists and prices. Everything happens in
 * memory, without touching a file.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using Pitstake.Game.profile;
using Xunit;

namespace Pitstake.Tests.Profile;

public sealed class ProfileJsonTests
{
    /// <summary>A two-car profile laid out as the profile file must be, byte for byte.</summary>
    internal const string TwoCarText = """
        {
            "activeCar": 0,
            "points": 150,
            "exp": 300,
            "reservetochallenge": 0,
            "ownershipStatus": [
                1,
                0
            ],
            "carsPrice": [
                0,
                500
            ],
            "carsColor": [
                {
                    "x": 0.0,
                    "y": 0.0,
                    "z": 0.0
                },
                {
                    "x": 0.5,
                    "y": 1.0,
                    "z": 1.0
                }
            ]
        }
        """;

    /// <summary>
    /// Builds a new record on each call, so a test that changes its lists cannot affect another.
    /// </summary>
    internal static playerdataform TwoCars() => new()
    {
        activeCar = 0,
        points = 150,
        exp = 300,
        reservetochallenge = 0,
        ownershipStatus = [1, 0],
        carsPrice = [0, 500],
        carsColor = [Vector3.Zero, new Vector3(0.5f, 1f, 1f)],
    };

    [Fact]
    public void The_two_car_profile_is_written_byte_for_byte_in_the_file_layout()
    {
        // The raw literal carries the line breaks of this source file, so they are part of the
        // expected layout. Decoding keeps a byte order mark as a character, so a written one would
        // fail here too.
        Assert.Equal(TwoCarText, Encoding.UTF8.GetString(TwoCars().ToJson()));
    }

    [Fact]
    public void The_two_car_file_reads_back_to_the_same_record()
    {
        var read = playerdataform.FromJson(Encoding.UTF8.GetBytes(TwoCarText));
        Assert.True(read.SameAs(TwoCars()), read.ToString());
        // Checked member by member as well, so that the test does not rest on SameAs alone.
        Assert.Equal([1, 0], read.ownershipStatus);
        Assert.Equal([0, 500], read.carsPrice);
        Assert.Equal(new Vector3(0.5f, 1f, 1f), read.carsColor[1]);
    }

    /// <summary>
    /// The values sit at the edges of single precision: the smallest subnormal, the largest finite
    /// value, negative zero, and 16777217, which the compiler already rounds to 16777216.
    /// </summary>
    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f / 3f)]
    [InlineData(0.99999994f)]
    [InlineData(1e-7f)]
    [InlineData(1.401298E-45f)]
    [InlineData(3.4028235E+38f)]
    [InlineData(-0f)]
    [InlineData(16777217f)]
    public void Every_paint_value_reads_back_to_the_same_single_precision_value(float value)
    {
        var form = new playerdataform { carsColor = [new Vector3(value, 0.123456789f, 1f - value)] };

        var back = playerdataform.FromJson(form.ToJson()).carsColor[0];

        // Bits are compared because -0 equals 0 as a float, and a lost sign would go unnoticed.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(back.X));
        Assert.Equal(BitConverter.SingleToInt32Bits(0.123456789f), BitConverter.SingleToInt32Bits(back.Y));
        Assert.Equal(BitConverter.SingleToInt32Bits(1f - value), BitConverter.SingleToInt32Bits(back.Z));
    }

    [Fact]
    public void Reading_takes_any_whitespace_any_order_skips_unknown_members_and_keeps_missing_ones_at_zero()
    {
        // One text gathers the odd but legal cases: a leading byte order mark, mixed whitespace,
        // members out of order, nested unknown members, a whole number written as 150.0, and null
        // both for a number and for a paint.
        const string text = "\uFEFF\r\n{\t\"carsColor\":[{\"z\":1,\"y\":0.25,\"extra\":[1,{\"a\":2}],\"x\":0.5},null],\"points\"  :\r\n 150.0,"
            + "\"unknown\":{\"activeCar\":9},\"ownershipStatus\":[1,0,1],\"activeCar\":null , \"Exp\": 77}  \n";

        var read = playerdataform.FromJson(Encoding.UTF8.GetBytes(text));

        Assert.Equal(150, read.points);
        // Zero comes from the null; the 9 sits inside an unknown member and must not leak out of
        // it.
        Assert.Equal(0, read.activeCar);
        Assert.Equal(0, read.exp); // names are matched exactly: "Exp" is another member
        Assert.Equal(0, read.reservetochallenge);
        Assert.Equal([1, 0, 1], read.ownershipStatus);
        Assert.Empty(read.carsPrice);
        // A null paint keeps its place as a zero vector, so the paints after it would not move to
        // another car's index.
        Assert.Equal([new Vector3(0.5f, 0.25f, 1f), Vector3.Zero], read.carsColor);
    }

    [Fact]
    public void An_empty_object_reads_as_all_zeros_and_empty_lists()
    {
        var read = playerdataform.FromJson("{}"u8);

        Assert.True(read.SameAs(new playerdataform()));
        Assert.Empty(read.ownershipStatus);
        Assert.Empty(read.carsPrice);
        Assert.Empty(read.carsColor);
    }

    /// <summary>
    /// The cases cover text that breaks off, a root that is not an object, a second value after the
    /// first, wrong types, and numbers that do not fit: 1.5 and 99999999999 for an int, 1e39 for a
    /// float whose limit is about 3.4e38.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("   ")]
    [InlineData("{")]
    [InlineData("{\"points\": 150,")]
    [InlineData("[]")]
    [InlineData("150")]
    [InlineData("{} {}")]
    [InlineData("{\"points\": \"150\"}")]
    [InlineData("{\"points\": 1.5}")]
    [InlineData("{\"points\": 99999999999}")]
    [InlineData("{\"ownershipStatus\": 1}")]
    [InlineData("{\"carsPrice\": [0, true]}")]
    [InlineData("{\"carsColor\": [0.5]}")]
    [InlineData("{\"carsColor\": [{\"x\": 1e39}]}")]
    [InlineData("{\"points\": 150, // a comment\n}")]
    public void Text_that_is_not_a_profile_throws(string text)
    {
        // ThrowsAny also accepts types derived from JsonException, which the JSON reader throws
        // for malformed text.
        Assert.ThrowsAny<JsonException>(() => playerdataform.FromJson(Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void Bytes_that_are_not_utf8_do_not_parse()
    {
        // The bad bytes are spliced in raw, since encoding a string could not produce them. They
        // sit in a member the profile does not know, so even a skipped value must be valid UTF-8.
        byte[] text = [.. "{\"x\": \""u8, 0xFF, 0xFE, .. "\", \"points\": 1}"u8];
        Assert.ThrowsAny<JsonException>(() => playerdataform.FromJson(text));
    }

    [Fact]
    public void A_paint_that_is_not_a_number_is_written_as_no_paint_so_the_file_stays_readable()
    {
        var form = new playerdataform { carsColor = [new Vector3(float.NaN, float.PositiveInfinity, 0.5f)] };

        var back = playerdataform.FromJson(form.ToJson());

        // JSON has no literal for NaN or infinity. Each component is replaced on its own, so the
        // valid 0.5 survives.
        Assert.Equal(new Vector3(0f, 0f, 0.5f), back.carsColor[0]);
    }

    [Fact]
    public void The_initial_profile_owns_and_races_car_0_and_every_other_car_is_for_sale_at_a_rising_price()
    {
        var initial = playerdataform.Initial();

        // The three lists run in parallel, with a car's index picking its entry in each, so their
        // lengths must agree.
        Assert.Equal(playerdataform.initialCarCount, initial.ownershipStatus.Count);
        Assert.Equal(initial.ownershipStatus.Count, initial.carsPrice.Count);
        Assert.Equal(initial.ownershipStatus.Count, initial.carsColor.Count);
        Assert.Equal(0, initial.activeCar);
        Assert.NotEqual(0, initial.ownershipStatus[0]);
        Assert.All(initial.ownershipStatus.Skip(1), o => Assert.Equal(0, o));
        Assert.All(initial.carsColor, c => Assert.Equal(Vector3.Zero, c));
        // Starts at 2 to compare cars for sale only; car 0 is already owned and its price plays no
        // part.
        for (int i = 2; i < initial.carsPrice.Count; i++) Assert.True(initial.carsPrice[i] > initial.carsPrice[i - 1]);
        // The second car must be in reach of a new player: a few wins of 50 points each.
        int winsForSecondCar = (initial.carsPrice[1] - initial.points + 49) / 50;
        // Adding 49 rounds the division up: 101 points short gives 150 / 50 = 3 wins. The lower
        // bound of 1 also rules out a second car that is affordable from the start.
        Assert.InRange(winsForSecondCar, 1, 4);
        // A longer car list keeps the same shape.
        var nine = playerdataform.Initial(9);
        Assert.Equal(9, nine.carsPrice.Count);
        Assert.True(nine.carsPrice[8] > nine.carsPrice[7] && nine.carsPrice[7] > nine.carsPrice[6]);
    }
}
