/*
 * Checks that damaged files are kept aside under time-stamped names, using a real file in a
 * temporary folder that is made for the test and deleted after it.
 */
using Pitstake.Platform.Storage;
using Xunit;

namespace Pitstake.Tests.Storage;

public sealed class UnreadableFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_same_damage_is_kept_once_and_new_damage_in_the_same_second_gets_its_own_copy()
    {
        string file = Path.Combine(folder.Root, "profile.json");
        var now = new DateTime(2031, 5, 6, 7, 8, 9, DateTimeKind.Utc);
        File.WriteAllText(file, "{ first damage");

        string first = UnreadableFile.KeepAside(file, now);
        // Five minutes have passed but the contents are the same, so the first copy's path comes
        // back, still stamped 070809.
        string again = UnreadableFile.KeepAside(file, now.AddMinutes(5));
        File.WriteAllText(file, "{ other damage");
        // The stamp matches the first copy but the contents differ, so "-2" keeps both.
        string second = UnreadableFile.KeepAside(file, now);

        Assert.Equal(file + ".unreadable-20310506-070809", first);
        Assert.Equal(first, again);
        Assert.Equal(file + ".unreadable-20310506-070809-2", second);
        Assert.Equal("{ first damage", File.ReadAllText(first));
        Assert.Equal("{ other damage", File.ReadAllText(second));
        Assert.Equal("{ other damage", File.ReadAllText(file));
    }
}
