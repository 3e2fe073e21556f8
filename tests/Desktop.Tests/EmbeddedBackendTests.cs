using System.Security.Cryptography;
using BackendClient;
using Engine;
using Wire;

namespace Desktop.Tests;

/// <summary>The built-in back-end on the data directory's backend.db, without a window.</summary>
public sealed class EmbeddedBackendTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("quorvel-embedded-").FullName;
    readonly Log log = new(null, toStandardError: false);

    public void Dispose()
    {
        log.Dispose();
        Directory.Delete(dir, recursive: true);
    }

    string database => Path.Combine(dir, "backend.db");

    static Task<T> Call<T>(Action<Action<T>, Action<BackendError>> call)
    {
        // The continuation is sent elsewhere so that an awaiting test does not resume inside the
        // back-end's callback. The time limit below turns a callback that never comes into a
        // failure instead of a hang.
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        call(done.SetResult, e => done.SetException(new InvalidOperationException($"{e.Code}: {e.Message}")));
        return done.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    static EmbeddedBackend Started(EmbeddedBackend backend)
    {
        backend.Start();
        return backend;
    }

    /// <summary>
    /// Success carries no value, so a bool fills the place of the result.
    /// </summary>
    static Task Login(EmbeddedBackend backend, string device) =>
        Call<bool>((ok, fail) => backend.LoginWithDeviceId(device, true, () => ok(true), fail));

    static Task Upload(EmbeddedBackend backend, int points) =>
        Call<bool>((ok, fail) => backend.UpdatePlayerStatistics([new StatisticUpdate("TotalPoints", points)], () => ok(true), fail));

    static Task<IReadOnlyList<LeaderboardEntry>> Board(EmbeddedBackend backend) =>
        Call<IReadOnlyList<LeaderboardEntry>>((ok, fail) => backend.GetLeaderboard("TotalPoints", 0, 100, ok, fail));

    /// <summary>
    /// A database as a player leaves it: a few accounts with points, the service stopped. With
    /// <paramref name="crashed"/> its write-ahead journal is left beside it, as a killed game leaves it.
    /// </summary>
    async Task<byte[]> PlayedDatabase(bool crashed = false)
    {
        await using (var backend = Started(new EmbeddedBackend(dir, a => a(), log)))
        {
            for (int i = 0; i < 40; i++)
            {
                await Login(backend, $"device-{i:D4}-0000000000");
                await Upload(backend, 100 + i);
            }
        }
        var file = File.ReadAllBytes(database);
        if (crashed)
        {
            // The next run's changes, still in the journal when the game was killed.
            byte[] journal;
            await using (var backend = Started(new EmbeddedBackend(dir, a => a(), log)))
            {
                await Login(backend, "device-0001-0000000000");
                await Upload(backend, 1000);
                journal = File.ReadAllBytes(database + "-wal");
            }
            File.WriteAllBytes(database + "-wal", journal);
        }
        return file;
    }

    [Theory]
    [InlineData("random bytes", false)]
    [InlineData("cut short", false)]
    [InlineData("cut late", false)]
    [InlineData("zeros", false)]
    [InlineData("random bytes", true)]
    public async Task A_damaged_database_is_kept_aside_and_the_device_login_gets_a_fresh_one(string damage, bool crashed)
    {
        var good = await PlayedDatabase(crashed);
        byte[] damaged = damage switch
        {
            "random bytes" => RandomNumberGenerator.GetBytes(good.Length),
            "cut short" => good[..(good.Length / 3)],
            "cut late" => good[..(good.Length * 9 / 10)],
            _ => new byte[good.Length],
        };
        File.WriteAllBytes(database, damaged);
        var linesBefore = log.lines.Count;

        await using (var backend = Started(new EmbeddedBackend(dir, a => a(), log)))
        {
            await Login(backend, "device-0007-0000000000");
            await Upload(backend, 5);
            var board = await Board(backend);
            Assert.Equal(5, Assert.Single(board).StatValue);
        }

        var aside = Assert.Single(Directory.GetFiles(dir, "backend.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        // With a journal beside it, SQLite writes the journal into the file as it lets go of it, so
        // the file kept aside holds both; the fresh database's single entry shows none of it came along.
        if (!crashed) Assert.Equal(damaged, File.ReadAllBytes(aside));
        var lines = log.lines.Skip(linesBefore).ToList();
        var error = Assert.Single(lines, l => l.level == LogLevel.Error);
        Assert.Contains(database, error.text);
        Assert.Contains(Path.GetFileName(aside), error.text);
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("cut short")]
    [InlineData("another key")]
    public async Task A_database_whose_device_key_is_lost_is_kept_aside_with_the_key_and_the_device_login_gets_a_fresh_one(string loss)
    {
        var good = await PlayedDatabase();
        var key = database + ".key";
        switch (loss)
        {
            case "deleted": File.Delete(key); break;
            case "cut short": File.WriteAllBytes(key, File.ReadAllBytes(key)[..7]); break;
            default: File.WriteAllBytes(key, RandomNumberGenerator.GetBytes(File.ReadAllBytes(key).Length)); break;
        }

        await using (var backend = Started(new EmbeddedBackend(dir, a => a(), log)))
        {
            await Login(backend, "device-0007-0000000000");
            await Upload(backend, 5);
            Assert.Equal(5, Assert.Single(await Board(backend)).StatValue);
        }

        var aside = Assert.Single(Directory.GetFiles(dir, "backend.db.damaged-*"), f => !f.EndsWith("-wal") && !f.EndsWith("-shm"));
        Assert.Equal(good, File.ReadAllBytes(aside));
        if (loss != "deleted") Assert.Single(Directory.GetFiles(dir, "backend.db.key.damaged-*"));
        Assert.Single(log.lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public async Task Nothing_starts_before_it_is_asked_to_and_a_call_made_before_is_answered_once_it_has_started()
    {
        await using var backend = new EmbeddedBackend(dir, a => a(), log);
        var login = Login(backend, "device-0001-0000000000");
        Assert.False(File.Exists(database), "the service made its database before it was started");
        Assert.False(login.IsCompleted);

        backend.Start();
        await login;
        Assert.True(backend.IsLoggedIn);
        Assert.True(File.Exists(database));
    }

    [Fact]
    public async Task A_sound_database_is_used_as_it_is()
    {
        await PlayedDatabase();
        await using (var backend = Started(new EmbeddedBackend(dir, a => a(), log)))
        {
            await Login(backend, "device-0007-0000000000");
            Assert.Equal(40, (await Board(backend)).Count);
        }
        Assert.Empty(Directory.GetFiles(dir, "backend.db.damaged-*"));
        Assert.DoesNotContain(log.lines, l => l.level == LogLevel.Error);
    }
}
