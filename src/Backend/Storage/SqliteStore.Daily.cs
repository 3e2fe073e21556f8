/*
 * Keeps at most one daily run per player and day in daily_runs and answers questions about its
 * rank. Recording takes the process-wide write turn, then a connection, then a transaction; the
 * lookups open a connection without a turn and can run beside a writer. No place is stored: it is
 * derived from the order score descending, then id ascending. The recording, the top list and the
 * player's own entry each spell out that order, so a change to one must be made in the others or
 * their places disagree.
 */
using Microsoft.Data.Sqlite;
using Wire;

namespace Backend.Storage;

internal sealed partial class SqliteStore
{
    // The place of a run: the runs of its day with a higher score, or the same score and an earlier id.
    private const string PlaceOfRun =
        "SELECT COUNT(*) FROM daily_runs WHERE day = $day AND (score > $score OR (score = $score AND id < $id))";

    public Task<bool> HasDailyRunAsync(long playerId, string day, CancellationToken ct)
    {
        using var connection = _database.Open();
        using var find = SqliteDatabase.Command(connection, null, "SELECT 1 FROM daily_runs WHERE player_id = $player AND day = $day",
            ("$player", playerId), ("$day", day));
        return Task.FromResult(find.ExecuteScalar() is not null);
    }

    /// <summary>
    /// Returns the zero-based place of the new run, or null if the player already has one for that
    /// day; the first run stands even if the later score is higher. With 900, 700 and 700 stored, a
    /// new 700 gets place 3: one run is higher and two equal ones have earlier ids.
    /// </summary>
    public async Task<int?> RecordDailyRunAsync(long playerId, string day, int score, string run, string runId, DateTimeOffset now, CancellationToken ct)
    {
        using (await _database.WriteTurnAsync(ct))
        using (var connection = _database.Open())
        using (var transaction = connection.BeginTransaction(deferred: false))
        {
            long id;
            using (var insert = SqliteDatabase.Command(connection, transaction,
                       """
                       INSERT INTO daily_runs (run_id, player_id, day, score, run, created_at) VALUES ($run_id, $player, $day, $score, $run, $now)
                       ON CONFLICT (player_id, day) DO NOTHING RETURNING id
                       """,
                       ("$run_id", runId), ("$player", playerId), ("$day", day), ("$score", score), ("$run", run), ("$now", now.ToUnixTimeMilliseconds())))
            {
                // DO NOTHING returns no row on a repeated player and day, so the scalar is null
                // and the transaction ends uncommitted. A repeated run_id is outside the conflict
                // target and throws instead.
                if (insert.ExecuteScalar() is not long made) return null;
                id = made;
            }
            int place;
            // Counted inside the inserting transaction, so no other writer can change the ranking
            // in between. The new row is already there but does not count itself, as its id is not
            // below itself.
            using (var count = SqliteDatabase.Command(connection, transaction, PlaceOfRun, ("$day", day), ("$score", score), ("$id", id)))
                place = (int)(long)count.ExecuteScalar()!;
            transaction.Commit();
            return place;
        }
    }

    /// <summary>
    /// The start is a zero-based offset: with start 10, the first entry returned carries position
    /// 10. The inner query cuts out the page before the join, so names are looked up for those rows
    /// alone; the outer ORDER BY is needed because a join does not promise to keep the inner order.
    /// </summary>
    public Task<List<DailyTopEntry>> DailyTopAsync(string day, int start, int count, CancellationToken ct)
    {
        using var connection = _database.Open();
        using var query = SqliteDatabase.Command(connection, null,
            """
            SELECT COALESCE(p.display_name, ''), r.score, r.run_id
            FROM (SELECT player_id, score, run_id, id FROM daily_runs WHERE day = $day ORDER BY score DESC, id ASC LIMIT $count OFFSET $start) r
            JOIN players p ON p.id = r.player_id
            ORDER BY r.score DESC, r.id ASC
            """,
            ("$day", day), ("$count", count), ("$start", start));
        using var reader = query.ExecuteReader();
        var entries = new List<DailyTopEntry>(count);
        var position = start;
        while (reader.Read()) entries.Add(new DailyTopEntry(reader.GetString(0), position++, reader.GetInt32(1), reader.GetString(2)));
        return Task.FromResult(entries);
    }

    /// <summary>
    /// Null when the player has no run that day. The unique (player_id, day) pair allows one row at
    /// most, so a single read is enough.
    /// </summary>
    public Task<DailyTopEntry?> DailyOwnAsync(long playerId, string day, CancellationToken ct)
    {
        using var connection = _database.Open();
        using var query = SqliteDatabase.Command(connection, null,
            """
            SELECT COALESCE(p.display_name, ''), r.score, r.run_id,
                   (SELECT COUNT(*) FROM daily_runs o WHERE o.day = r.day AND (o.score > r.score OR (o.score = r.score AND o.id < r.id)))
            FROM daily_runs r JOIN players p ON p.id = r.player_id
            WHERE r.player_id = $player AND r.day = $day
            """,
            ("$player", playerId), ("$day", day));
        using var reader = query.ExecuteReader();
        return Task.FromResult(reader.Read()
            ? new DailyTopEntry(reader.GetString(0), (int)reader.GetInt64(3), reader.GetInt32(1), reader.GetString(2))
            : null);
    }

    public Task<string?> DailyRunTextAsync(string runId, CancellationToken ct)
    {
        using var connection = _database.Open();
        using var query = SqliteDatabase.Command(connection, null, "SELECT run FROM daily_runs WHERE run_id = $run_id", ("$run_id", runId));
        return Task.FromResult(query.ExecuteScalar() as string);
    }
}
