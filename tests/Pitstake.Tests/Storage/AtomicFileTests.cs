/*
 * Checks that AtomicFile.Write replaces a file whole or leaves it as it was, and that
 * RemoveLeftovers clears up after processes that died midway. Temporary files sit beside the
 * target, named with .tmp- and a process id. xUnit makes a new instance for each test, so each has
 * a TempFolder of its own, which Dispose removes.
 */
using System.Diagnostics;
using Pitstake.Platform.Storage;
using Xunit;

namespace Pitstake.Tests.Storage;

public sealed class AtomicFileTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// The nested folder does not exist at first, so the first write has to create it.
    /// </summary>
    private string Target => Path.Combine(folder.Root, "nested", "file.json");

    [Fact]
    public void Write_creates_the_folder_replaces_the_content_and_leaves_no_temporary_file()
    {
        // Longer than the second text, so writing over it in place would leave a tail behind.
        AtomicFile.Write(Target, "first, and rather longer"u8);
        AtomicFile.Write(Target, "second"u8);

        Assert.Equal("second", File.ReadAllText(Target));
        Assert.Empty(TempFolder.Siblings(Target, ".tmp-"));
    }

    [Fact]
    public void A_full_disk_throws_and_leaves_the_old_file_whole()
    {
        AtomicFile.Write(Target, "old content"u8);
        TempFolder.FillDiskFor(Target);

        Assert.Throws<IOException>(() => AtomicFile.Write(Target, new byte[4096]));

        Assert.Equal("old content", File.ReadAllText(Target));
        Assert.Empty(TempFolder.Siblings(Target, ".tmp-"));
        AtomicFile.Write(Target, "new content"u8);
        Assert.Equal("new content", File.ReadAllText(Target));
    }

    [Fact]
    public void Leftovers_of_dead_processes_go_and_those_of_running_ones_stay()
    {
        AtomicFile.Write(Target, "content"u8);
        int deadPid;
        // A child that has already exited supplies a process id that is no longer running.
        using (var child = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!)
        {
            child.WaitForExit();
            deadPid = child.Id;
        }
        string dead = Target + ".tmp-" + deadPid;
        string live = AtomicFile.TempPathFor(Target);
        // Its ending is no process id, so nothing shows that its owner is dead, and it must stay.
        string unrelated = Target + ".tmp-notapid";
        foreach (var f in new[] { dead, live, unrelated }) File.WriteAllText(f, "half a fi");

        AtomicFile.RemoveLeftovers(Target);

        Assert.False(File.Exists(dead));
        Assert.True(File.Exists(live));
        Assert.True(File.Exists(unrelated));
        Assert.Equal("content", File.ReadAllText(Target));
    }
}
