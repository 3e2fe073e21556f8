using Microsoft.Data.Sqlite;
using Wire;

namespace Backend;

/// <summary>Player statistics and the leaderboards ranked from them.</summary>
internal static class Statistics
{
    /// <summary>
    /// Sets each named statistic of the player. A value that actually changes takes the next number
    /// of the global sequence, so among equal values the one reached first ranks higher. Returns
    /// each change made, with the larger of the old and new value, for <see cref="LeaderboardCache.Changed"/>.
    /// </summary>
    public static List<(string Statistic, int Highest)> Update(SqliteConnection connection, long playerId, IReadOnlyList<StatisticUpdate> updates)
    {
        using var transaction = connection.BeginTransaction(deferred: false);
        long sequence;
        using (var next = Database.Command(connection, transaction,
                   "UPDATE statistic_sequence SET last = last + 1 RETURNING last"))
            sequence = (long)next.ExecuteScalar()!;

        using var upsert = Database.Command(connection, transaction,
            """
            INSERT INTO statistics (player_id, name, value, updated_seq) VALUES ($player, $name, $value, $seq)
            ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, updated_seq = excluded.updated_seq
            WHERE statistics.value <> excluded.value
            """,
            ("$player", playerId), ("$name", ""), ("$value", 0), ("$seq", sequence));
        using var current = Database.Command(connection, transaction,
            "SELECT value FROM statistics WHERE player_id = $player AND name = $name", ("$player", playerId), ("$name", ""));
        var changes = new List<(string, int)>(updates.Count);
        foreach (var update in updates)
        {
            current.Parameters["$name"].Value = update.StatisticName;
            var old = current.ExecuteScalar() is long value ? (int)value : (int?)null;
            upsert.Parameters["$name"].Value = update.StatisticName;
            upsert.Parameters["$value"].Value = update.Value;
            upsert.ExecuteNonQuery();
            if (old != update.Value) changes.Add((update.StatisticName, Math.Max(old ?? int.MinValue, update.Value)));
        }
        transaction.Commit();
        return changes;
    }

    /// <summary>Entries from 0-based <paramref name="start"/>: highest value first, earlier sequence first among equals.</summary>
    public static List<LeaderboardEntry> Leaderboard(SqliteConnection connection, string name, int start, int count)
    {
        using var query = Database.Command(connection, null,
            """
            SELECT p.public_id, COALESCE(p.display_name, ''), ranked.value
            FROM (
                -- Skip and take on the index alone; joining first would touch a player row per skipped entry.
                SELECT player_id, value, updated_seq
                FROM statistics INDEXED BY statistics_by_rank
                WHERE name = $name
                ORDER BY value DESC, updated_seq ASC
                LIMIT $count OFFSET $start
            ) ranked
            JOIN players p ON p.id = ranked.player_id
            ORDER BY ranked.value DESC, ranked.updated_seq ASC
            """,
            ("$name", name), ("$count", count), ("$start", start));
        using var reader = query.ExecuteReader();
        var entries = new List<LeaderboardEntry>(count);
        var position = start;
        while (reader.Read())
            entries.Add(new LeaderboardEntry(reader.GetString(1), position++, reader.GetInt32(2), reader.GetString(0)));
        return entries;
    }
}
