/*
 * Keeps one run per player and day in daily_runs and reads it back as a ranking by score, with
 * equal scores going to the lower id. RecordDailyRunAsync stores and ranks in one statement,
 * DailyTopAsync pages through the order and DailyOwnAsync counts the runs ahead of one player's.
 * These queries must keep the same order, or a player's own place would not match the list. Places
 * count from zero.
 */
using Npgsql;
using Wire;

namespace Backend.Storage;

internal sealed partial class PostgresStore
{
    public Task<bool> HasDailyRunAsync(long playerId, string day, CancellationToken ct) =>
        RunAsync(async connection =>
        {
            // The answer can be out of date at once, so it is the unique key in
            // RecordDailyRunAsync that holds a player to one run a day.
            await using var find = Command(connection, "SELECT 1 FROM daily_runs WHERE player_id = $1 AND day = $2", playerId, day);
            return await find.ExecuteScalarAsync(ct) is not null;
        }, ct);

    /// <summary>
    /// Gives the new run's place, or null when the player already had a run that day. The place is
    /// the number of runs ahead of it: with 90, 80 and 80 stored, a new 80 gets 3 and a new 85 gets
    /// 1.
    /// </summary>
    public Task<int?> RecordDailyRunAsync(long playerId, string day, int score, string run, string runId, DateTimeOffset now, CancellationToken ct) =>
        RunAsync<int?>(async connection =>
        {
            // A second run of the player's day, from any node, loses on the unique key and stores nothing.
            await using var insert = Command(connection,
                """
                WITH made AS (
                    INSERT INTO daily_runs (run_id, player_id, day, score, run, created_at) VALUES ($1, $2, $3, $4, $5, $6)
                    ON CONFLICT (player_id, day) DO NOTHING RETURNING id)
                SELECT (SELECT COUNT(*) FROM daily_runs o WHERE o.day = $3 AND (o.score > $4 OR (o.score = $4 AND o.id < made.id))) FROM made
                """,
                runId, playerId, day, score, run, now.ToUnixTimeMilliseconds());
            return await insert.ExecuteScalarAsync(ct) is long place ? (int)place : null;
        }, ct);

    public Task<List<DailyTopEntry>> DailyTopAsync(string day, int start, int count, CancellationToken ct) =>
        RunAsync(async connection =>
        {
            // The page is cut before the join, so names are looked up for its rows alone; the
            // outer ORDER BY is needed because a join promises no order.
            await using var query = Command(connection,
                """
                SELECT COALESCE(p.display_name, ''), r.score, r.run_id
                FROM (SELECT player_id, score, run_id, id FROM daily_runs WHERE day = $1 ORDER BY score DESC, id ASC LIMIT $2 OFFSET $3) r
                JOIN players p ON p.id = r.player_id
                ORDER BY r.score DESC, r.id ASC
                """,
                day, count, start);
            await using var reader = await query.ExecuteReaderAsync(ct);
            var entries = new List<DailyTopEntry>(count);
            var position = start;
            while (await reader.ReadAsync(ct)) entries.Add(new DailyTopEntry(reader.GetString(0), position++, reader.GetInt32(1), reader.GetString(2)));
            return entries;
        }, ct);

    public Task<DailyTopEntry?> DailyOwnAsync(long playerId, string day, CancellationToken ct) =>
        RunAsync<DailyTopEntry?>(async connection =>
        {
            await using var query = Command(connection,
                """
                SELECT COALESCE(p.display_name, ''), r.score, r.run_id,
                       (SELECT COUNT(*) FROM daily_runs o WHERE o.day = r.day AND (o.score > r.score OR (o.score = r.score AND o.id < r.id)))
                FROM daily_runs r JOIN players p ON p.id = r.player_id
                WHERE r.player_id = $1 AND r.day = $2
                """,
                playerId, day);
            await using var reader = await query.ExecuteReaderAsync(ct);
            // COUNT yields a bigint, hence GetInt64 before narrowing; no row means the player has
            // no run that day.
            return await reader.ReadAsync(ct)
                ? new DailyTopEntry(reader.GetString(0), (int)reader.GetInt64(3), reader.GetInt32(1), reader.GetString(2))
                : null;
        }, ct);

    public Task<string?> DailyRunTextAsync(string runId, CancellationToken ct) =>
        RunAsync(async connection =>
        {
            await using var query = Command(connection, "SELECT run FROM daily_runs WHERE run_id = $1", runId);
            return await query.ExecuteScalarAsync(ct) as string;
        }, ct);
}
