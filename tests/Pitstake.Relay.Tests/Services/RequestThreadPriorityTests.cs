/*
 * Runs RequestThreadPriority on dedicated threads to check that lowering affects just the calling
 * thread and doesn't add up when repeated.
 */
using Pitstake.Server.Services;

namespace Pitstake.Relay.Tests.Services;

public sealed class RequestThreadPriorityTests
{
    [Fact]
    public void A_lowered_thread_runs_at_the_lower_priority_and_its_neighbours_keep_theirs()
    {
        // On other systems the test passes without checking anything.
        if (!OperatingSystem.IsLinux()) return;
        int before = 0, lowered = 0, again = 0, neighbour = 0;
        // threads of their own, so no pool thread of the test run is left lowered
        var thread = new Thread(() =>
        {
            before = RequestThreadPriority.CurrentNice();
            RequestThreadPriority.LowerCurrentThread();
            lowered = RequestThreadPriority.CurrentNice();
            RequestThreadPriority.LowerCurrentThread();
            again = RequestThreadPriority.CurrentNice();
        });
        thread.Start();
        // Joining first makes the values written by the thread ready to read here.
        thread.Join();
        var other = new Thread(() => neighbour = RequestThreadPriority.CurrentNice());
        other.Start();
        other.Join();

        // The second call must leave the value at before + Nice, not before + 2 * Nice.
        Assert.Equal((before + RequestThreadPriority.Nice, before + RequestThreadPriority.Nice), (lowered, again));
        Assert.Equal(before, neighbour);
    }
}
