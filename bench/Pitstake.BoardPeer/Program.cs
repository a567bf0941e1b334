/*
 * Sets up the database and the in-memory state, maps three routes and then waits for SIGTERM.
 * Creating a player hands out a random credential, and only its hash is kept; Find hashes the
 * Bearer value of later requests to get back to the same Player. Scores go to SQLite and to the
 * Player object, while board reads are answered from memory alone. The connection, the board list
 * and each player's Best are used under writeLock, whereas the players dictionary is concurrent
 * and is looked up without it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

// The plainest leaderboard server worth comparing against: minimal APIs on Kestrel, SQLite in WAL
// for what is written, the players and the board kept in memory, a board read serialised per
// request. It speaks the same API as the games service for what the services bench asks (players,
// score posts, board reads with and without a credential) and takes the server's command line for
// the options the bench passes, ignoring the rest.
string Arg(string name, string fallback)
{
    int at = Array.IndexOf(args, name);
    // A name given as the last argument has no value after it, so it yields the fallback just as a
    // missing name does.
    return at >= 0 && at + 1 < args.Length ? args[at + 1] : fallback;
}

var bind = IPAddress.Parse(Arg("--bind", "127.0.0.1"));
int port = int.Parse(Arg("--http-port", "5056"), System.Globalization.CultureInfo.InvariantCulture);
string database = Arg("--db", "peer.db");

using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database }.ToString());
db.Open();
using (var setup = db.CreateCommand())
{
    setup.CommandText = """
        PRAGMA journal_mode=WAL; PRAGMA synchronous=FULL;
        CREATE TABLE IF NOT EXISTS players (id TEXT PRIMARY KEY, name TEXT NOT NULL, hash BLOB NOT NULL UNIQUE);
        CREATE TABLE IF NOT EXISTS scores (id TEXT PRIMARY KEY, best INTEGER NOT NULL);
        """;
    setup.ExecuteNonQuery();
}
// Guards the one shared connection as well as the board, so a score's row and its place in memory
// change together.
var writeLock = new Lock();
var players = new ConcurrentDictionary<string, Player>();
var board = new List<Player>();

var builder = WebApplication.CreateSlimBuilder();
builder.Logging.ClearProviders();
builder.WebHost.ConfigureKestrel(k => k.Listen(bind, port));
var app = builder.Build();

app.MapPost("/v1/players", async (HttpContext context) =>
{
    var body = await JsonSerializer.DeserializeAsync<JsonElement>(context.Request.Body);
    string name = body.GetProperty("displayName").GetString() ?? "";
    string credential = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));
    var player = new Player(Guid.NewGuid(), name);
    lock (writeLock)
    {
        using var cmd = db.CreateCommand();
        cmd.CommandText = "INSERT INTO players VALUES ($id, $name, $hash)";
        cmd.Parameters.AddWithValue("$id", player.Id.ToString());
        cmd.Parameters.AddWithValue("$name", name);
        cmd.Parameters.AddWithValue("$hash", Hash(credential));
        cmd.ExecuteNonQuery();
    }
    // Runs only after the insert has succeeded, so a failed insert leaves no credential that Find
    // would accept.
    players[Hash(credential)] = player;
    return Results.Json(new { playerId = player.Id, credential, displayName = name }, statusCode: 201);
});

app.MapPost("/v1/leaderboards/world_rank/scores", async (HttpContext context) =>
{
    if (Find(context) is not { } player) return Results.Json(new { error = "sign in" }, statusCode: 401);
    var body = await JsonSerializer.DeserializeAsync<JsonElement>(context.Request.Body);
    long score = body.GetProperty("score").GetInt64();
    lock (writeLock)
    {
        // Best starts at 0, so a first score of 0 or less writes nothing and does not put the
        // player on the board.
        if (score > player.Best)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "INSERT INTO scores VALUES ($id, $best) ON CONFLICT DO UPDATE SET best = $best";
            cmd.Parameters.AddWithValue("$id", player.Id.ToString());
            cmd.Parameters.AddWithValue("$best", score);
            cmd.ExecuteNonQuery();
            player.Best = score;
            if (!board.Contains(player)) board.Add(player);
            // Highest first; board reads take their entries from the front and rely on this order.
            board.Sort((a, b) => b.Best.CompareTo(a.Best));
        }
        // Counts strictly better scores, so ties share a rank: with 90, 80 and 80 both players on
        // 80 get rank 2.
        return Results.Json(new { best = player.Best, rank = 1 + board.Count(p => p.Best > player.Best) });
    }
});

app.MapGet("/v1/leaderboards/world_rank", (HttpContext context, int? top) =>
{
    var me = Find(context);
    lock (writeLock)
    {
        // ToList copies the rows while the lock is held; the result is serialised after the
        // handler returns, when the board may already be changing.
        var entries = board.Take(top ?? 50).Select((p, i) => new { rank = i + 1, displayName = p.Name, score = p.Best, onlineWins = 0 }).ToList();
        // Stays null both for a request without a known credential and for a player who has no
        // score yet.
        object? own = me is null || !board.Contains(me) ? null : new { rank = 1 + board.Count(p => p.Best > me.Best), score = me.Best, onlineWins = 0 };
        return Results.Json(new { entries, me = own, players = board.Count });
    }
});

await app.StartAsync();
Console.WriteLine($"http listening on {app.Urls.First()}");
using var stop = new ManualResetEventSlim();
using var onTerm = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c =>
{
    // Cancels the default termination, so the main thread can wake from Wait and stop the server
    // in order.
    c.Cancel = true;
    stop.Set();
});
stop.Wait();
await app.StopAsync();
return 0;

Player? Find(HttpContext context)
{
    string? header = context.Request.Headers.Authorization;
    if (header is null || !header.StartsWith("Bearer ", StringComparison.Ordinal)) return null;
    // Index 7 is the length of "Bearer " with its space, so only the credential is hashed.
    return players.TryGetValue(Hash(header[7..]), out var player) ? player : null;
}

static string Hash(string credential) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(credential)));

internal sealed class Player(Guid id, string name)
{
    public Guid Id { get; } = id;

    public string Name { get; } = name;

    public long Best { get; set; }
}
