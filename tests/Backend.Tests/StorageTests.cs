/*
 * Checks what the service leaves in its database, by reading the file directly or by starting a
 * second service on the same directory. A directory made by a test is passed to TestBackend, which
 * then leaves it in place on disposal, so the test deletes it itself at the end. The schema test
 * asks for SQLite explicitly, while the restart test uses whichever store the run has chosen.
 */
using Backend.Storage;
using Backend.Tests.Support;
using Microsoft.Data.Sqlite;
using Wire;

namespace Backend.Tests;

public sealed class StorageTests
{
    [Fact]
    public async Task The_file_is_migrated_to_the_latest_schema_in_wal_mode_and_keeps_only_ticket_hashes()
    {
        await using var backend = await TestBackend.StartAsync(sqlite: true);
        var login = await backend.LoginDeviceAsync();

        // Without pooling, disposing the connection really closes the file; that happens before
        // the backend, declared earlier, is disposed and deletes the directory.
        await using var connection = new SqliteConnection($"Data Source={backend.DatabasePath};Pooling=False");
        connection.Open();
        Assert.Equal(SqliteMigrations.LatestVersion, SqliteMigrations.CurrentVersion(connection));
        Assert.Equal("wal", Scalar(connection, "PRAGMA journal_mode"));
        // The database is fresh and saw one login, so the first row is that login's session.
        var stored = (byte[])Scalar(connection, "SELECT ticket_hash FROM sessions")!;
        // The hash covers the bytes decoded from the Base64Url ticket, not its text.
        Assert.Equal(System.Security.Cryptography.SHA256.HashData(System.Buffers.Text.Base64Url.DecodeFromChars(login.SessionTicket)), stored);
    }

    [Fact]
    public async Task Accounts_sessions_and_statistics_survive_a_restart_on_the_same_file()
    {
        var directory = Directory.CreateTempSubdirectory("backend-tests-").FullName;
        LoginResponse before;
        // The block disposes the first service before the second one opens the same store.
        await using (var first = await TestBackend.StartAsync(directory: directory))
        {
            before = await first.PlayerWithAsync("TotalPoints", 42, "Keeper");
            (await first.PostAsync(Routes.AddUsernamePassword,
                new AddUsernamePasswordRequest("keeper@example.com", "secret1", "keeper"), before.SessionTicket)).AssertOk();
        }

        await using (var second = await TestBackend.StartAsync(directory: directory))
        {
            var byEmail = (await second.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest("keeper@example.com", "secret1"))).As<LoginResponse>();
            // Uses the ticket issued before the restart, so the session itself must have been
            // stored; both services' clocks start at the same fixed instant, so no time has passed
            // for it.
            var board = await second.LeaderboardAsync(before.SessionTicket, "TotalPoints");

            Assert.Equal(before.PlayerId, byEmail.PlayerId);
            Assert.Equal(new LeaderboardEntry("Keeper", 0, 42, before.PlayerId), Assert.Single(board));
        }
        Directory.Delete(directory, recursive: true);
    }

    [Fact]
    public async Task A_file_from_a_newer_service_is_refused_rather_than_damaged()
    {
        var directory = Directory.CreateTempSubdirectory("backend-tests-").FullName;
        var path = Path.Combine(directory, "backend.db");
        await using (var connection = new SqliteConnection($"Data Source={path};Pooling=False"))
        {
            connection.Open();
            // A version one above the latest known is enough to pose as a newer service's file; no
            // other table is needed.
            SqliteDatabase.Execute(connection, $"CREATE TABLE schema_version (version INTEGER NOT NULL); INSERT INTO schema_version VALUES ({SqliteMigrations.LatestVersion + 1});");
        }

        await Assert.ThrowsAsync<InvalidOperationException>(() => BackendHost.StartAsync(new BackendOptions { DatabasePath = path }));
        Directory.Delete(directory, recursive: true);
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
