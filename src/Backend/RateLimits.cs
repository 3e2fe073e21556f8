using System.Security.Cryptography;
using System.Text;
using Backend.Storage;
using Microsoft.AspNetCore.Http;

namespace Backend;

/// <summary>
/// The two login limits, per client address and per account, each a sliding window of attempts.
/// The attempts are counted in the store, so every service process on the same database shares
/// them. Keys are stored as SHA-256, so the table names no device identifier or e-mail address.
/// </summary>
internal sealed class LoginLimits(BackendOptions options, IStore store)
{
    public async Task CheckAddressAsync(string address, CancellationToken ct)
    {
        if (!await CountAsync("address:" + address, options.LoginsPerAddress, ct))
            throw Refusal("Too many login attempts from this address; try again later");
    }

    public async Task CheckAccountAsync(string accountKey, CancellationToken ct)
    {
        if (!await CountAsync("account:" + accountKey, options.LoginsPerAccount, ct))
            throw Refusal("Too many login attempts for this account; try again later");
    }

    /// <summary>Forgets attempts that no window still covers; run now and then by <see cref="Housekeeping"/>.</summary>
    public Task ForgetOldAttemptsAsync(CancellationToken ct) => store.DeleteAttemptsBeforeAsync(options.Clock.GetUtcNow(), options.LoginWindow, ct);

    private Task<bool> CountAsync(string key, int permits, CancellationToken ct) =>
        store.TryCountAttemptAsync(Convert.ToBase64String(SHA256.HashData(Encoding.UTF8.GetBytes(key))), permits, options.LoginWindow, options.Clock.GetUtcNow(), ct);

    private static ApiException Refusal(string message) =>
        new(StatusCodes.Status429TooManyRequests, Wire.ErrorCodes.RateLimited, message);
}
