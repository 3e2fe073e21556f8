/*
 * Runs the service on a PostgreSQL schema of its own, has eight players open connections, then
 * lets the server terminate them and posts five rounds of score updates. Each answer must be OK or
 * a 503, and the last round must be OK throughout. The schema is dropped in the finally block,
 * after the backend declared inside the try has been disposed.
 */
using System.Net;
using Backend.Tests.Support;
using Npgsql;
using Wire;

namespace Backend.Tests;

/// <summary>The database server dropping the service's connections, as a restart or failover does.</summary>
public sealed class PostgresOutageTests
{
    [PostgresFact]
    public async Task Dropped_connections_give_busy_answers_never_failures_and_the_service_recovers()
    {
        var schema = TestPostgres.NewSchemaName();
        // The schema name makes the application name unique, so the filter on pg_stat_activity
        // picks out this service's connections and leaves the admin connection alone.
        var application = "quorvel-outage-" + schema;
        var connection = new NpgsqlConnectionStringBuilder(await TestPostgres.SchemaAsync(schema)) { ApplicationName = application }.ToString();
        try
        {
            await using var backend = await TestBackend.StartAsync(o => o with { PostgresConnectionString = connection, DeviceKeyPath = o.DeviceKeyFile, DatabasePath = null });
            var statistic = TestBackend.NewStatistic();
            // Several requests at once, so the pool holds several connections to lose.
            var players = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => backend.PlayerWithAsync(statistic, 1)));

            await using (var admin = new NpgsqlConnection(TestPostgres.Server))
            {
                await admin.OpenAsync();
                await using var drop = new NpgsqlCommand("SELECT count(pg_terminate_backend(pid)) FROM pg_stat_activity WHERE application_name = $1", admin);
                drop.Parameters.Add(new NpgsqlParameter { Value = application });
                Assert.True((long)(await drop.ExecuteScalarAsync())! > 0, "the service held no connection to drop");
            }

            // Rounds are appended whole and in order, so the last eight answers are the fifth
            // round. Values grow per player: player 0 sends 2, 12, 22, 32, 42.
            var answers = new List<ApiResponse>();
            for (var round = 0; round < 5; round++)
                answers.AddRange(await Task.WhenAll(players.Select((p, i) => backend.PostAsync(Routes.UpdatePlayerStatistics,
                    new UpdatePlayerStatisticsRequest([new(statistic, 10 * round + i + 2)]), p.SessionTicket))));

            Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a => a.AssertError(HttpStatusCode.ServiceUnavailable, ErrorCodes.InternalError));
            Assert.All(answers.TakeLast(players.Length), a => a.AssertOk());
        }
        finally
        {
            await TestPostgres.DropSchemaAsync(schema);
        }
    }
}
