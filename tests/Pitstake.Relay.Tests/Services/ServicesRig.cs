using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Pitstake.Relay.Tests.Services.Backends;
using Pitstake.Server.Services;

namespace Pitstake.Relay.Tests.Services;

/// <summary>
/// The games services on a loopback port the system picks, over a database file of their own, with
/// a manual clock; a real HttpClient talks to them. The store is SQLite's, or PostgreSQL's on a
/// database of the rig's own (with ranks in Redis under a key prefix of its own) for the tests that
/// hold for every store.
/// </summary>
public sealed class ServicesRig : IAsyncDisposable
{
    private readonly string folder;
    private ServiceBackends? backends;

    private ServicesRig(string folder, ServicesOptions options, StoreKind kind, ExternalServers? servers)
    {
        this.folder = folder;
        Kind = kind;
        string database = Path.Combine(folder, "services.db");
        if (kind != StoreKind.Sqlite)
        {
            var postgres = (servers ?? throw new ArgumentNullException(nameof(servers))).Postgres;
            string name = new Npgsql.NpgsqlConnectionStringBuilder(postgres.NewDatabase()).Database!;
            database = $"postgres://postgres@127.0.0.1:{postgres.Port}/{name}";
            if (kind == StoreKind.PostgresRedis) (Redis, RedisPrefix) = (servers.Redis, servers.Redis.NewPrefix());
        }
        Options = options with { HttpPort = 0, DatabasePath = database };
    }

    /// <summary>A second node of the same cluster: the same database, Redis, key and clock, a web server of its own.</summary>
    private ServicesRig(ServicesRig first)
    {
        folder = Directory.CreateTempSubdirectory("pitstake-services-").FullName;
        Kind = first.Kind;
        Options = first.Options;
        (Redis, RedisPrefix, ClusterKey, Clock) = (first.Redis, first.RedisPrefix, first.ClusterKey, first.Clock);
    }

    public async Task<ServicesRig> AnotherNodeAsync()
    {
        var node = new ServicesRig(this);
        await node.OpenAsync();
        return node;
    }

    /// <summary>The stores the tests of behaviour run against.</summary>
    public enum StoreKind { Sqlite, Postgres, PostgresRedis }

    public static TheoryData<StoreKind> Kinds => [StoreKind.Sqlite, StoreKind.Postgres, StoreKind.PostgresRedis];

    /// <summary>Every case of a table against every store.</summary>
    public static TheoryData<StoreKind, T1, T2> Cross<T1, T2>(TheoryData<T1, T2> cases)
    {
        var all = new TheoryData<StoreKind, T1, T2>();
        foreach (var kind in Kinds)
        {
            foreach (object[] row in cases) all.Add(kind, (T1)row[0], (T2)row[1]);
        }
        return all;
    }

    public static TheoryData<StoreKind, T1, T2, T3> Cross<T1, T2, T3>(TheoryData<T1, T2, T3> cases)
    {
        var all = new TheoryData<StoreKind, T1, T2, T3>();
        foreach (var kind in Kinds)
        {
            foreach (object[] row in cases) all.Add(kind, (T1)row[0], (T2)row[1], (T3)row[2]);
        }
        return all;
    }

    public StoreKind Kind { get; }

    public RedisServer? Redis { get; }

    public string? RedisPrefix { get; }

    public ServicesOptions Options { get; }

    public ManualClock Clock { get; } = new();

    public IServiceStore? Store { get; private set; }

    /// <summary>The schema version the store opened at, and the one this server migrates to.</summary>
    public (int At, int Latest) Schema => Store switch
    {
        SqliteServiceStore s => (s.SchemaVersion, SqliteServiceStore.LatestSchema),
        PostgresServiceStore p => (p.SchemaVersion, PostgresServiceStore.LatestSchema),
        _ => (0, 0),
    };

    public ServicesHost? Host { get; private set; }

    public IRelayTickets? Tickets { get; private set; }

    public ServiceBackends? Backends => backends;

    /// <summary>The cluster's key, the same across a restart.</summary>
    public byte[] ClusterKey { get; } = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);

    public HttpClient Http { get; } = new() { Timeout = TimeSpan.FromSeconds(30) };

    public static async Task<ServicesRig> StartAsync(ServicesOptions? options = null, StoreKind kind = StoreKind.Sqlite, ExternalServers? servers = null)
    {
        var rig = new ServicesRig(Directory.CreateTempSubdirectory("pitstake-services-").FullName, options ?? new ServicesOptions(), kind, servers);
        await rig.OpenAsync();
        return rig;
    }

    /// <summary>Stops the server and starts a new one on the same file, as a restart would.</summary>
    public async Task RestartAsync()
    {
        // The old host and store let go of the database file before new ones open it.
        await CloseAsync();
        await OpenAsync();
    }

    /// <summary>
    /// Works only for sign-ups expected to succeed, as any status but 201 fails the test.
    /// </summary>
    public async Task<(string Credential, Guid PlayerId)> SignUpAsync(string name)
    {
        var response = await Http.PostAsJsonAsync(Url("/v1/players"), new { displayName = name });
        Assert.Equal(HttpStatusCode.Created, response.StatusCode);
        var body = await Json(response);
        return (body.GetProperty("credential").GetString()!, body.GetProperty("playerId").GetGuid());
    }

    public Task<HttpResponseMessage> PostScoreAsync(string credential, long score, string board = ServicesApi.BoardId) =>
        SendAsync(HttpMethod.Post, $"/v1/leaderboards/{board}/scores", credential, new { score });

    public async Task<HttpResponseMessage> SendAsync(HttpMethod method, string path, string? credential = null, object? body = null)
    {
        using var request = new HttpRequestMessage(method, Url(path));
        // Without a credential no Authorization header is sent at all, which is how tests make
        // anonymous calls.
        if (credential is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credential);
        if (body is not null) request.Content = JsonContent.Create(body);
        return await Http.SendAsync(request);
    }

    /// <summary>A request with a body of exactly these bytes under this content type (none when null).</summary>
    public async Task<HttpResponseMessage> SendRawAsync(HttpMethod method, string path, string? credential, byte[] body, string? contentType = "application/json")
    {
        using var request = new HttpRequestMessage(method, Url(path));
        if (credential is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", credential);
        request.Content = new ByteArrayContent(body);
        if (contentType is not null) request.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        return await Http.SendAsync(request);
    }

    /// <summary>The body of <paramref name="json"/> as UTF-8 with the given bytes in place of each "@".</summary>
    public static byte[] Utf8With(string json, params byte[] at)
    {
        var bytes = new List<byte>();
        foreach (char c in json)
        {
            if (c == '@') bytes.AddRange(at);
            else bytes.AddRange(System.Text.Encoding.UTF8.GetBytes(c.ToString()));
        }
        return [.. bytes];
    }

    /// <summary>
    /// Asserts a 200, so tests of refused reads go through SendAsync instead.
    /// </summary>
    public async Task<JsonElement> BoardAsync(int top, string? credential = null)
    {
        var response = await SendAsync(HttpMethod.Get, $"/v1/leaderboards/{ServicesApi.BoardId}?top={top}", credential);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        return await Json(response);
    }

    /// <summary>
    /// Clone gives an element that doesn't depend on the lifetime of the parsed document.
    /// </summary>
    public static async Task<JsonElement> Json(HttpResponseMessage response) =>
        JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.Clone();

    /// <summary>
    /// Built from the current host on each call, because the system may pick another port after a
    /// restart. The host must be open.
    /// </summary>
    public Uri Url(string path) => new(Host!.Url, path);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        // The store has to be closed before its folder can be deleted.
        await CloseAsync();
        Directory.Delete(folder, recursive: true);
    }

    private async Task OpenAsync()
    {
        backends = await ServiceBackends.OpenAsync(Options.DatabasePath, Clock, Redis?.Endpoint, Redis is null ? null : ClusterKey, RedisPrefix ?? "pitstake");
        Store = backends.Store;
        Tickets = backends.Tickets;
        Host = await ServicesHost.StartAsync(IPAddress.Loopback, Options, backends, Clock);
    }

    private async Task CloseAsync()
    {
        if (Host is not null) await Host.DisposeAsync();
        backends?.Dispose();
        (Host, Store, backends) = (null, null, null);
    }
}
