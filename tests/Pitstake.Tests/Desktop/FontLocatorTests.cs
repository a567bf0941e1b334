/*
 * Checks how the font file is picked from fontconfig's answer and a list of known paths. Each case
 * gives the answer, the files that exist and the expected choice; existence is a set lookup, so
 * the disk is not touched.
 */
using Pitstake.Desktop.Rendering;
using Xunit;

namespace Pitstake.Tests.Desktop;

public class FontLocatorTests
{
    private static readonly string[] Known = ["/k/one.ttf", "/k/two.ttf"];

    [Theory]
    [InlineData("/fc/Sans.ttf", "/fc/Sans.ttf,/k/two.ttf", "/fc/Sans.ttf")]
    [InlineData("/fc/Sans.OTF\n", "/fc/Sans.OTF,/k/one.ttf", "/fc/Sans.OTF")]
    [InlineData("/fc/fixed.pcf.gz", "/fc/fixed.pcf.gz,/k/two.ttf", "/k/two.ttf")] // bitmap fonts are not for raylib
    [InlineData("/fc/gone.ttf", "/k/one.ttf", "/k/one.ttf")]
    [InlineData(null, "/k/two.ttf", "/k/two.ttf")]                                // no fontconfig
    [InlineData(null, "", null)]                                                  // nothing: the built-in font
    public void Fontconfigs_answer_comes_first_when_raylib_can_read_it(string? answer, string existing, string? expected)
    {
        // Dropping empty entries turns "" into an empty set, so in the last case no known path
        // exists and the pick is null.
        var files = existing.Split(',', StringSplitOptions.RemoveEmptyEntries).ToHashSet();

        Assert.Equal(expected, FontLocator.Pick(answer, Known, files.Contains));
    }
}
