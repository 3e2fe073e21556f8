using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Backend.Storage;
using Microsoft.AspNetCore.Http;
using Wire;

namespace Backend;

/// <summary>
/// Every limit on how often a caller may try something, in one place: logins, registrations and
/// display name changes, each a sliding window of attempts. The attempts are counted in the store,
/// so every service process on the same database shares them. Keys are stored as SHA-256, so the
/// table names no device identifier or e-mail address. Refusals are 429 / 1004.
/// <para>
/// Password guessing is counted in failures, per (account, client address) and per account. An
/// address that has failed <c>LoginsPerAccount</c> times on an account within the window is refused
/// for it. Once the account as a whole has that many failures it is under attack: from then on only
/// addresses without a failure on it may still try, so a stranger's wrong guesses cannot lock the
/// owner out, and each further address gets one guess per window before it too is refused.
/// </para>
/// </summary>
internal sealed class LoginLimits(BackendOptions options, IStore store)
{
    /// <summary>Every login and registration attempt counts against the client's address.</summary>
    public async Task CheckAddressAsync(string address, CancellationToken ct)
    {
        if (!await TryCountAsync("address:" + address, options.LoginsPerAddress, options.LoginWindow, ct))
            throw Refusal("address", "Too many login attempts from this address; try again later");
    }

    /// <summary>Every device login counts against its device.</summary>
    public async Task CheckDeviceAsync(string deviceKey, CancellationToken ct)
    {
        if (!await TryCountAsync("account:device:" + deviceKey, options.LoginsPerAccount, options.LoginWindow, ct))
            throw Refusal("account", "Too many login attempts for this account; try again later");
    }

    /// <summary>
    /// Before a password is checked for <paramref name="account"/> from <paramref name="address"/>.
    /// The attempt is counted as a failure of the pair and of the account at once, in one step with
    /// the check of both allowances, and taken back by <see cref="PasswordSucceededAsync"/>: checked
    /// and counted apart, simultaneous guesses (on one node or several) all passed the check before
    /// any of them was counted.
    /// </summary>
    public async Task<PasswordAttempt> BeginPasswordAttemptAsync(string account, string address, CancellationToken ct)
    {
        var attempt = new PasswordAttempt([Hashed(PairKey(account, address)), Hashed(AccountKey(account))], options.Clock.GetUtcNow());
        if (!await store.TryBeginPasswordAttemptAsync(attempt.Keys[0], attempt.Keys[1], options.LoginsPerAccount, options.LoginWindow, attempt.At, ct))
            throw Refusal("account", "Too many login attempts for this account; try again later");
        return attempt;
    }

    /// <summary>The right password: the attempt is no failure after all.</summary>
    public Task PasswordSucceededAsync(PasswordAttempt attempt) =>
        // Not cancelled with the request: a client gone at this point must not leave a failure behind.
        store.ForgetAttemptsAsync(attempt.Keys, attempt.At, CancellationToken.None);

    public async Task CheckRegistrationAsync(long playerId, CancellationToken ct)
    {
        if (!await TryCountAsync("register:" + playerId.ToString(CultureInfo.InvariantCulture), options.LoginsPerAccount, options.LoginWindow, ct))
            throw Refusal("account", "Too many registration attempts for this account; try again later");
    }

    /// <summary>Counts a change of the player's display name; refuses once the player has made too many lately.</summary>
    public async Task CountDisplayNameChangeAsync(long playerId, CancellationToken ct)
    {
        if (!await TryCountAsync("display-name:" + playerId.ToString(CultureInfo.InvariantCulture), options.DisplayNameChanges, options.LoginWindow, ct))
            throw Refusal("display name", "Too many display name changes; try again later");
    }

    /// <summary>Counts a daily run the player asks to be played again; refuses once the player has sent too many lately (each costs a core for tens of milliseconds).</summary>
    public async Task CountDailyReplayAsync(long playerId, CancellationToken ct)
    {
        if (!await TryCountAsync("daily-replay:" + playerId.ToString(CultureInfo.InvariantCulture), options.DailyReplaysPerPlayer, options.LoginWindow, ct))
            throw Refusal("daily run", "Too many daily runs sent; try again later");
    }

    /// <summary>Forgets attempts that no window still covers; run now and then by <see cref="Housekeeping"/>.</summary>
    public Task ForgetOldAttemptsAsync(CancellationToken ct) =>
        store.DeleteAttemptsBeforeAsync(options.Clock.GetUtcNow(), options.LoginWindow, ct);

    private static string PairKey(string account, string address) => "failed:" + account + "\n" + address;

    private static string AccountKey(string account) => "failed:" + account;

    private Task<bool> TryCountAsync(string key, int permits, TimeSpan window, CancellationToken ct) =>
        store.TryCountAttemptAsync(Hashed(key), permits, window, options.Clock.GetUtcNow(), ct);

    private static string Hashed(string key) => Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(key)));

    // A sliding window: the oldest attempt counted leaves it within one window.
    private RateLimitedException Refusal(string limit, string message) => new(limit, message, options.LoginWindow);
}

/// <summary>A password check under way: its counted failures (the pair's, the account's), to be taken back on success.</summary>
internal readonly record struct PasswordAttempt(IReadOnlyList<string> Keys, DateTimeOffset At);

/// <summary>
/// A 429 / 1004 refusal; <see cref="Limit"/> names the limit that was reached, for the security log,
/// and <see cref="RetryAfter"/> when the client may try again at the latest (the <c>Retry-After</c> header).
/// </summary>
internal sealed class RateLimitedException(string limit, string message, TimeSpan retryAfter)
    : ApiException(StatusCodes.Status429TooManyRequests, ErrorCodes.RateLimited, message)
{
    public string Limit { get; } = limit;
    public TimeSpan RetryAfter { get; } = retryAfter;
}
