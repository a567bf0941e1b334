using Npgsql;

namespace Pitstake.Server.Services;

/// <summary>
/// <c>postgres://USER[:PASS]@HOST[:PORT]/DB[?key=value&amp;...]</c> as an Npgsql connection string,
/// which Npgsql needs: it takes no URIs. User and password may be percent-encoded; the query's keys
/// are Npgsql's own (<c>sslmode</c>, <c>timeout</c>, ...).
/// </summary>
public static class PostgresUri
{
    public static bool IsPostgres(string db) =>
        db.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || db.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase);

    /// <summary>The connection string; a <see cref="FormatException"/> says what is wrong with the URI.</summary>
    public static string ToConnectionString(string uri)
    {
        if (!IsPostgres(uri) || !Uri.TryCreate(uri, UriKind.Absolute, out var parsed) || string.IsNullOrEmpty(parsed.Host))
            throw new FormatException("the database URI must read postgres://USER[:PASS]@HOST[:PORT]/DB");
        string database = Uri.UnescapeDataString(parsed.AbsolutePath.TrimStart('/'));
        if (database.Length == 0 || database.Contains('/'))
            throw new FormatException("the database URI must name one database after the host: postgres://USER@HOST/DB");
        string[] userInfo = parsed.UserInfo.Split(':', 2);
        string user = Uri.UnescapeDataString(userInfo[0]);
        if (user.Length == 0) throw new FormatException("the database URI must name a user: postgres://USER@HOST/DB");
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = parsed.Host.Trim('[', ']'),
            Port = parsed.IsDefaultPort || parsed.Port < 0 ? 5432 : parsed.Port,
            Database = database,
            Username = user,
        };
        if (userInfo.Length == 2) builder.Password = Uri.UnescapeDataString(userInfo[1]);
        foreach (string pair in parsed.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] kv = pair.Split('=', 2);
            string key = Uri.UnescapeDataString(kv[0]);
            try
            {
                builder[key] = kv.Length == 2 ? Uri.UnescapeDataString(kv[1]) : "";
            }
            catch (Exception e) when (e is ArgumentException or FormatException or InvalidCastException)
            {
                throw new FormatException($"the database URI's option '{key}' is not one PostgreSQL's client takes: {e.Message}", e);
            }
        }
        return builder.ConnectionString;
    }
}
