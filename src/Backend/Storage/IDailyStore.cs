using Wire;

namespace Backend.Storage;

/// <summary>
/// The daily challenge's record runs: at most one per player and day, ranked by the score the
/// service computed, the earlier run first among equal scores. Days are YYYY-MM-DD.
/// </summary>
internal interface IDailyStore
{
    /// <summary>Whether the player already has a record run of <paramref name="day"/>.</summary>
    Task<bool> HasDailyRunAsync(long playerId, string day, CancellationToken ct);

    /// <summary>Stores the player's record run of the day and returns its 0-based place; null when the player already had one (that one stays).</summary>
    Task<int?> RecordDailyRunAsync(long playerId, string day, int score, string run, string runId, DateTimeOffset now, CancellationToken ct);

    /// <summary>The day's runs from 0-based <paramref name="start"/>, best first.</summary>
    Task<List<DailyTopEntry>> DailyTopAsync(string day, int start, int count, CancellationToken ct);

    /// <summary>The player's record run of the day with its place, or null.</summary>
    Task<DailyTopEntry?> DailyOwnAsync(long playerId, string day, CancellationToken ct);

    /// <summary>The text of the run with this id, or null.</summary>
    Task<string?> DailyRunTextAsync(string runId, CancellationToken ct);
}
