using System.Collections.Concurrent;

namespace Pitstake.Server.Services;

/// <summary>
/// Writes the races the relay witnesses into the store on a thread of its own, in the order they
/// happened, so the relay never waits on the disk. A write that fails, whatever the database or the
/// fault, costs that race only: the thread goes on with the next.
/// </summary>
public sealed class RaceRecorder : IRaceWitness, IDisposable
{
    private readonly IServiceStore store;
    private readonly IRelayTickets tickets;
    private readonly TimeProvider clock;
    private readonly Action<string> log;
    private readonly BlockingCollection<Action> work = [];
    private readonly Thread writer;
    // the store's id of each room's latest race, touched only by the writer thread
    private readonly Dictionary<string, long> latest = [];
    private int pending;

    public RaceRecorder(IServiceStore store, IRelayTickets tickets, TimeProvider clock, Action<string>? log = null)
    {
        this.store = store;
        this.tickets = tickets;
        this.clock = clock;
        var sink = log ?? (_ => { });
        this.log = line => sink(LogText.Escape(line));
        writer = new Thread(Write) { IsBackground = true, Name = "race recorder" };
        writer.Start();
    }

    /// <summary>
    /// The ticket's player when the answer is at hand; tickets kept elsewhere are waited for a moment
    /// only (<see cref="RedeemAsync"/> is the call that never waits).
    /// </summary>
    public Guid? Redeem(string ticket)
    {
        var answer = tickets.RedeemAsync(ticket);
        if (answer.IsCompletedSuccessfully) return answer.Result;
        var pending = answer.AsTask();
        return pending.Wait(TimeSpan.FromSeconds(1)) ? pending.Result : null;
    }

    public ValueTask<Guid?> RedeemAsync(string ticket) => tickets.RedeemAsync(ticket);

    public void Started(string roomId, RaceRacer first, RaceRacer second, string? track, string? stake)
    {
        var race = new RaceRecord(roomId, first.PlayerId, first.Name, second.PlayerId, second.Name, track, stake, clock.GetUtcNow());
        Enqueue(() => latest[roomId] = store.AddRaceAsync(race).GetAwaiter().GetResult());
    }

    public void Called(string roomId, RaceRacer caller)
    {
        var at = clock.GetUtcNow();
        Enqueue(() =>
        {
            if (latest.Remove(roomId, out long race)) store.SetRaceWinnerAsync(race, caller.PlayerId, caller.Name, at).GetAwaiter().GetResult();
        });
    }

    /// <summary>Waits until everything handed over so far is in the store.</summary>
    public void Drain()
    {
        SpinWait spin = default;
        while (Volatile.Read(ref pending) > 0) spin.SpinOnce();
    }

    public void Dispose()
    {
        work.CompleteAdding();
        writer.Join();
        work.Dispose();
    }

    private void Enqueue(Action write)
    {
        Interlocked.Increment(ref pending);
        try
        {
            work.Add(write);
        }
        catch (InvalidOperationException)
        {
            // closing: races still running are not recorded
            Interlocked.Decrement(ref pending);
        }
    }

    private void Write()
    {
        foreach (var write in work.GetConsumingEnumerable())
        {
            try
            {
                write();
            }
            catch (Exception e)
            {
                // an exception here would end the process; the relay and the other races go on
                log($"race not recorded: {e.GetType().Name}: {e.Message}");
            }
            finally
            {
                Interlocked.Decrement(ref pending);
            }
        }
    }
}
