using Wire;

namespace Backend.Storage;

/// <summary>A session to record: the SHA-256 of its ticket and when it stops being valid.</summary>
internal sealed record NewSession(byte[] TicketHash, DateTimeOffset ExpiresAt);

/// <summary>What registration stores: the two names as given, their lower-case keys, and the password hash.</summary>
internal sealed record Registration(string Email, string Username, PasswordHash Password)
{
    public string EmailKey => Email.ToLowerInvariant();
    public string UsernameKey => Username.ToLowerInvariant();
}

/// <summary>One statistic whose value changed: from <see cref="Old"/> to <see cref="New"/> (null: the player had none, has none).</summary>
internal readonly record struct StatisticChange(string Statistic, int? Old, int? New);

/// <summary>
/// Everything the service keeps, behind one seam with one implementation per database: SQLite for
/// the game's embedded service and a single machine, PostgreSQL for several service nodes on one
/// shared database. Each operation is safe when any number of requests, in any number of service
/// processes, run it at the same time; a lost race ends in the same refusal a slower request would
/// have got, never in a failure.
/// </summary>
internal interface IStore : IAsyncDisposable, IDailyStore, ILoginTokenStore
{
    /// <summary>Finds the device's account, creating it when <paramref name="create"/> allows, and records the session for it. Null: no account and none created.</summary>
    Task<(Account Account, bool Created)?> LoginWithDeviceAsync(string deviceId, bool create, NewSession session, CancellationToken ct);

    /// <summary>The account registered with this e-mail address (any letter case), with its password hash.</summary>
    Task<Account?> FindByEmailAsync(string email, CancellationToken ct);

    Task CreateSessionAsync(long playerId, NewSession session, CancellationToken ct);

    /// <summary>Deletes the statistics of the player when it is unregistered (a device account), taking it off every board; returns what went.</summary>
    Task<List<StatisticChange>> DeleteUnregisteredStatisticsAsync(long playerId, CancellationToken ct);

    /// <summary>The player of a live session and when it expires, or null for an unknown or expired ticket.</summary>
    Task<(long PlayerId, DateTimeOffset ExpiresAt)?> FindSessionAsync(byte[] ticketHash, DateTimeOffset now, CancellationToken ct);

    /// <summary>Deletes sessions expired by <paramref name="now"/>; returns how many.</summary>
    Task<int> DeleteExpiredSessionsAsync(DateTimeOffset now, CancellationToken ct);

    /// <summary>
    /// Gives the player a user name, e-mail address and password, once. Refuses with 1014 when the
    /// account is already registered, then 1009 for a taken user name, then 1006 for a taken address.
    /// </summary>
    Task RegisterAsync(long playerId, Registration registration, CancellationToken ct);

    /// <summary>
    /// The refusals of <see cref="RegisterAsync"/> without the write, in the same order; cheap, so it
    /// runs before the password is hashed.
    /// </summary>
    Task CheckRegistrableAsync(long playerId, string email, string username, CancellationToken ct);

    /// <summary>The player's display name (null when none was set) and public id.</summary>
    Task<(string? DisplayName, string PublicId)> DisplayNameAsync(long playerId, CancellationToken ct);

    /// <summary>Sets the display name; true when the player appears on any leaderboard.</summary>
    Task<bool> SetDisplayNameAsync(long playerId, string displayName, CancellationToken ct);

    /// <summary>
    /// Sets each named statistic, in order. A value that actually changes takes the next number of a
    /// global sequence, so among equal values the one reached first ranks higher. Returns the changes made.
    /// </summary>
    Task<List<StatisticChange>> UpdateStatisticsAsync(long playerId, IReadOnlyList<StatisticUpdate> updates, CancellationToken ct);

    /// <summary>The player's statistics as stored, by name; a statistic the player never sent is not there.</summary>
    Task<List<StatisticValue>> StatisticsOfAsync(long playerId, CancellationToken ct);

    /// <summary>Entries from 0-based <paramref name="start"/>: highest value first, earlier sequence first among equals.</summary>
    Task<List<LeaderboardEntry>> LeaderboardAsync(string statistic, int start, int count, CancellationToken ct);

    /// <summary>
    /// Counts one attempt against <paramref name="key"/> unless <paramref name="permits"/> attempts
    /// were counted within the <paramref name="window"/> before <paramref name="now"/>; false when
    /// refused. Shared by every process on the same database.
    /// </summary>
    Task<bool> TryCountAttemptAsync(string key, int permits, TimeSpan window, DateTimeOffset now, CancellationToken ct);

    /// <summary>
    /// A password attempt on an account from one address, checked and counted in one step, so that
    /// simultaneous attempts (on any number of nodes) take turns: refused (false) when the pair
    /// <paramref name="pairKey"/> has <paramref name="permits"/> attempts within the window, or has
    /// any while the account <paramref name="accountKey"/> has <paramref name="permits"/>; otherwise
    /// one attempt is counted against each key at <paramref name="now"/>.
    /// </summary>
    Task<bool> TryBeginPasswordAttemptAsync(string pairKey, string accountKey, int permits, TimeSpan window, DateTimeOffset now, CancellationToken ct);

    /// <summary>Takes back one attempt counted against each of <paramref name="keys"/> at <paramref name="at"/>, where still there.</summary>
    Task ForgetAttemptsAsync(IReadOnlyList<string> keys, DateTimeOffset at, CancellationToken ct);

    /// <summary>Deletes counted attempts older than <paramref name="now"/> minus <paramref name="window"/>.</summary>
    Task DeleteAttemptsBeforeAsync(DateTimeOffset now, TimeSpan window, CancellationToken ct);

    /// <summary>True for a failure that means the database is overloaded or out of reach for now (503, not 500).</summary>
    bool IsBusy(Exception error);
}
