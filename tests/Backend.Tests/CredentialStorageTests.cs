/*
 * Starts the service on SQLite files in a directory of its own and then looks past its interface
 * at the files themselves, their rows and their permission bits. The tests that need a restart
 * follow one path: start a first service, dispose it so that it lets go of the files, alter what
 * it left behind, then start a second on the same directory. DeviceIds and WithConnection read and
 * change the database through a connection separate from the service's. A directory made by a test
 * is deleted in a finally block, after the services that used it are disposed.
 */
using Backend.Tests.Support;
using Microsoft.Data.Sqlite;
using Wire;

namespace Backend.Tests;

/// <summary>
/// Device identifiers are login credentials: the database keeps only their keyed hash, an older
/// file's clear ones are hashed at start, and the files are readable by their owner alone.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class CredentialStorageTests
{
    /// <summary>
    /// Mode 0600. The assertions compare for equality, so one additional bit for the group or for
    /// others fails them.
    /// </summary>
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public async Task A_new_database_keeps_device_identifiers_only_as_keyed_hashes_in_files_only_the_owner_can_read()
    {
        await using var backend = await TestBackend.StartAsync(sqlite: true);
        const string device = "a-device-identifier-in-clear";
        var login = await backend.LoginDeviceAsync(device);

        // The service is still running here, which is why its -wal and -shm files can be checked
        // beside the database below.
        var stored = DeviceIds(backend.DatabasePath);
        Assert.Equal([backend.DeviceKey.Hash(device)], stored);
        Assert.DoesNotContain(device, stored);
        // GetUnixFileMode throws for a missing file, so the loop also proves that the four files
        // exist. Comparing pairs puts the file's name into a failure message.
        foreach (var file in new[] { backend.DatabasePath, backend.DatabasePath + "-wal", backend.DatabasePath + "-shm", backend.DatabasePath + ".key" })
            Assert.Equal((file, OwnerOnly), (file, File.GetUnixFileMode(file)));
        // Logging in again with the clear identifier must lead to the same player although only
        // its hash is stored.
        Assert.Equal(login.PlayerId, (await backend.PostAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(device, false))).As<LoginResponse>().PlayerId);
    }

    [Fact]
    public async Task A_database_from_before_keeps_its_device_logins_with_the_identifiers_hashed_and_its_files_closed_to_others()
    {
        var directory = Directory.CreateTempSubdirectory("backend-tests-").FullName;
        try
        {
            LoginResponse before;
            string path;
            // The inner block disposes the first service before its file is rewritten; what is
            // needed later, the login and the path, is kept outside.
            await using (var first = await TestBackend.StartAsync(directory: directory, sqlite: true))
            {
                before = await first.PlayerWithAsync("TotalPoints", 77, "Old");
                path = first.DatabasePath;
            }
            // Back to the file as the service before left it: schema version 2, the identifier in clear, mode 0644.
            WithConnection(path, connection => Storage.SqliteDatabase.Execute(connection, $"""
                UPDATE device_logins SET device_id = 'kept-from-before';
                DROP TABLE device_key_check;
                DROP TABLE daily_runs;
                DROP TABLE login_tokens;
                UPDATE schema_version SET version = 2;
                """));
            // Without the key file the second start cannot use the first key, so the hash expected
            // below is the one made with the second service's key.
            File.Delete(path + ".key");
            File.SetUnixFileMode(path, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

            // Declared inside the try block, so the service is disposed before the finally block
            // deletes its directory.
            await using var second = await TestBackend.StartAsync(directory: directory, sqlite: true);
            var again = (await second.PostAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest("kept-from-before", false))).As<LoginResponse>();

            Assert.Equal(before.PlayerId, again.PlayerId);
            Assert.Equal([second.DeviceKey.Hash("kept-from-before")], DeviceIds(path));
            Assert.Equal(OwnerOnly, File.GetUnixFileMode(path));
            // The ticket comes from the second login, so finding 77 shows that the old statistic
            // still belongs to the account the hashed identifier leads to.
            Assert.Equal(77, Assert.Single(await second.LeaderboardAsync(again.SessionTicket, "TotalPoints")).StatValue);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public async Task An_existing_key_file_open_to_others_is_closed_to_them_at_start()
    {
        var directory = Directory.CreateTempSubdirectory("backend-tests-").FullName;
        try
        {
            string key;
            await using (var first = await TestBackend.StartAsync(directory: directory, sqlite: true)) key = first.Options.DeviceKeyFile;
            // Widens the file to 0644 while no service runs; only the next start can bring it back
            // to 0600.
            File.SetUnixFileMode(key, OwnerOnly | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

            await using var second = await TestBackend.StartAsync(directory: directory, sqlite: true);

            Assert.Equal(OwnerOnly, File.GetUnixFileMode(key));
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    [Fact]
    public async Task The_service_refuses_to_start_with_a_key_other_than_its_databases()
    {
        var directory = Directory.CreateTempSubdirectory("backend-tests-").FullName;
        try
        {
            string key;
            await using (var first = await TestBackend.StartAsync(directory: directory, sqlite: true))
            {
                // Leaves a login in the database that was hashed with the first key, so a
                // different key could not find it again.
                await first.LoginDeviceAsync();
                key = first.Options.DeviceKeyFile;
            }
            File.Delete(key);

            // The database stays and only its key is gone. The message checked next is that of a
            // key that does not match, not that of a missing file.
            var refused = await Assert.ThrowsAsync<DeviceKeyException>(() => TestBackend.StartAsync(directory: directory, sqlite: true));
            Assert.Contains("is not the one this database was used with", refused.Message);
        }
        finally
        {
            Directory.Delete(directory, recursive: true);
        }
    }

    /// <summary>
    /// The query sets no order, which is enough while the callers expect a single row.
    /// </summary>
    private static List<string> DeviceIds(string path)
    {
        var ids = new List<string>();
        WithConnection(path, connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT device_id FROM device_logins";
            using var reader = command.ExecuteReader();
            while (reader.Read()) ids.Add(reader.GetString(0));
        });
        return ids;
    }

    private static void WithConnection(string path, Action<SqliteConnection> work)
    {
        // Without pooling, disposing the connection really closes the file. A pooled one could
        // keep it open while the test goes on to change its mode, start a service on it or delete
        // it.
        using var connection = new SqliteConnection($"Data Source={path};Pooling=False");
        connection.Open();
        work(connection);
    }
}
