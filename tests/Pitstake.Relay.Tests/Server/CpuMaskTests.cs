/*
 * Checks that a list of cores survives the trip through a fixed-length byte mask and is described
 * as runs and single numbers.
 */
using Pitstake.Server;

namespace Pitstake.Relay.Tests.Server;

public sealed class CpuMaskTests
{
    /// <summary>
    /// Core 1023 is bit 7 of byte 127, so the mask needs at least 128 bytes; 7-8 and 63-64 cross
    /// byte borders.
    /// </summary>
    [Theory]
    [InlineData(new int[0], "")]
    [InlineData(new[] { 0 }, "0")]
    [InlineData(new[] { 5, 6, 7, 8, 9 }, "5-9")]
    [InlineData(new[] { 0, 1, 2, 3, 8, 10, 11 }, "0-3,8,10-11")]
    [InlineData(new[] { 7, 8, 63, 64, 65, 1023 }, "7-8,63-65,1023")]
    public void Cores_go_through_a_mask_and_read_as_taskset_writes_them(int[] cores, string described)
    {
        byte[] mask = CpuMask.Of(cores);

        Assert.Equal(CpuMask.Bytes, mask.Length);
        Assert.Equal(cores, CpuMask.Cores(mask));
        Assert.Equal(described, CpuMask.Describe(cores));
    }

    /// <summary>
    /// In the last row, 13 to 15 are bits 5 to 7 of byte 1, and 25 is bit 1 of byte 3.
    /// </summary>
    [Theory]
    // bit 0 of a byte is its lowest core; byte i holds cores 8i to 8i+7
    [InlineData(new byte[] { 0b0000_0001 }, new[] { 0 })]
    [InlineData(new byte[] { 0b1000_0000, 0b0000_0001 }, new[] { 7, 8 })]
    [InlineData(new byte[] { 0, 0b1110_0000, 0, 0b0000_0010 }, new[] { 13, 14, 15, 25 })]
    public void A_mask_from_the_system_names_its_cores(byte[] mask, int[] cores) => Assert.Equal(cores, CpuMask.Cores(mask));
}
