/*
 * Checks that an open SqliteServiceStore keeps its file to itself: a second one on the same path
 * throws StoreInUseException until the first is disposed.
 */
using Pitstake.Server.Services;

namespace Pitstake.Relay.Tests.Services;

public sealed class StoreLockTests
{
    [Fact]
    public void A_second_server_on_the_same_file_is_refused_with_a_clear_message_until_the_first_stops()
    {
        var folder = Directory.CreateTempSubdirectory("pitstake-store-");
        string path = Path.Combine(folder.FullName, "services.db");
        try
        {
            var first = new SqliteServiceStore(path);
            var refusal = Assert.Throws<StoreInUseException>(() => new SqliteServiceStore(path));
            Assert.Contains(path, refusal.Message, StringComparison.Ordinal);
            Assert.Contains("in use by another server", refusal.Message, StringComparison.Ordinal);

            first.Dispose();

            // Opening again proves that Dispose gave up the hold. This store is closed on leaving
            // the try block, before the folder is deleted.
            using var again = new SqliteServiceStore(path);
            Assert.Equal(SqliteServiceStore.LatestSchema, again.SchemaVersion);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
