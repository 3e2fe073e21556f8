/*
 * Calls the store's two clean-up methods directly and checks that they delete what has expired and
 * nothing else. The backend creates the sessions, while a store opened beside it adds the attempts
 * and runs the deletions, with times taken from the backend's clock.
 */
using Backend.Storage;
using Backend.Tests.Support;

namespace Backend.Tests;

public sealed class HousekeepingTests
{
    [Fact]
    public async Task Expired_sessions_and_attempts_no_window_covers_are_deleted_and_the_rest_kept()
    {
        await using var backend = await TestBackend.StartAsync(o => o with { TicketLifetime = TimeSpan.FromMinutes(10) });
        var early = await backend.LoginDeviceAsync();
        backend.Clock.Advance(TimeSpan.FromMinutes(5));
        var late = await backend.LoginDeviceAsync();
        await using var store = await backend.OpenStoreAsync();
        var now = backend.Clock.GetUtcNow();
        // Dated two minutes back, this attempt lies outside the one-minute window used for the
        // deletion below; "recent" lies inside it.
        Assert.True(await store.TryCountAttemptAsync("old", 1, TimeSpan.FromMinutes(1), now - TimeSpan.FromMinutes(2), CancellationToken.None));
        Assert.True(await store.TryCountAttemptAsync("recent", 1, TimeSpan.FromMinutes(1), now, CancellationToken.None));

        // Counted from the first login, the sessions end at minutes 10 and 15, and this cutoff is
        // minute 11, so only the early one goes.
        var deleted = await store.DeleteExpiredSessionsAsync(now + TimeSpan.FromMinutes(6), CancellationToken.None);
        await store.DeleteAttemptsBeforeAsync(now, TimeSpan.FromMinutes(1), CancellationToken.None);

        Assert.Equal(1, deleted);
        // Looked up as of minute 5, when the early ticket was still valid, so null means that the
        // row is gone and not merely expired.
        Assert.Null(await store.FindSessionAsync(Hash(early.SessionTicket), now, CancellationToken.None));
        Assert.NotNull(await store.FindSessionAsync(Hash(late.SessionTicket), now, CancellationToken.None));
        // The old key's attempt is gone, so it may count again; the recent one still holds its key.
        Assert.True(await store.TryCountAttemptAsync("old", 1, TimeSpan.FromHours(1), now, CancellationToken.None));
        // A one-hour window would cover both attempts, so the differing results come from the
        // deletion and not from age.
        Assert.False(await store.TryCountAttemptAsync("recent", 1, TimeSpan.FromHours(1), now, CancellationToken.None));
    }

    /// <summary>
    /// The store finds a session by the SHA-256 of the ticket's decoded bytes, so hashing the
    /// Base64Url text itself would find nothing.
    /// </summary>
    private static byte[] Hash(string ticket) => System.Security.Cryptography.SHA256.HashData(System.Buffers.Text.Base64Url.DecodeFromChars(ticket));
}
