using Pitstake.Server.Services;

namespace Pitstake.Relay.Tests.Services;

/// <summary>The database holds names, credential hashes and race history: none of its files is for other users.</summary>
public sealed class StoreFileTests
{
    private static readonly string[] Suffixes = ["", "-wal", "-shm", ".lock"];

    [Theory]
    [InlineData(false)]
    // files an older server made readable to others are narrowed when it opens them
    [InlineData(true)]
    public async Task The_database_and_its_wal_shm_and_lock_are_the_owners_alone(bool leftOpenByAnOlderServer)
    {
        if (OperatingSystem.IsWindows()) return;
        var folder = Directory.CreateTempSubdirectory("pitstake-store-");
        string path = Path.Combine(folder.FullName, "services.db");
        try
        {
            if (leftOpenByAnOlderServer)
            {
                // an empty file is an empty database to SQLite; 0644
                foreach (string suffix in new[] { "", ".lock" })
                {
                    File.WriteAllBytes(path + suffix, []);
                    File.SetUnixFileMode(path + suffix, (UnixFileMode)0b110_100_100);
                }
            }
            using var store = new SqliteServiceStore(path);
            await store.AddPlayerAsync(new PlayerRecord(Guid.NewGuid(), "Ann", new byte[32]), DateTimeOffset.UnixEpoch);
            _ = await store.TopAsync(ServicesApi.BoardId, 10);

            foreach (string suffix in Suffixes)
            {
                Assert.True(File.Exists(path + suffix), suffix);
                Assert.Equal(SqliteServiceStore.OwnerOnly, File.GetUnixFileMode(path + suffix));
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
