/*
 * Calls the store's clean-up methods directly and checks that they delete what has expired and
 * leave the rest. A running service creates the players and sessions, and a store opened beside it
 * works on the same data. Times are passed in as arguments, so a clean-up can be run for a later
 * moment while the lookups after it still use the present one.
 */
using Backend.Storage;
using Backend.Tests.Support;

namespace Backend.Tests;

public sealed class HousekeepingTests
{
    [Fact]
    public async Task Expired_sessions_and_attempts_no_window_covers_are_deleted_and_the_rest_kept()
    {
        // With T as the start, the early ticket ends at T+10 minutes and the late one at T+15. The
        // present is T+5 and the clean-up runs for T+11, so it takes exactly one.
        await using var backend = await TestBackend.StartAsync(o => o with { TicketLifetime = TimeSpan.FromMinutes(10) });
        var early = await backend.LoginDeviceAsync();
        backend.Clock.Advance(TimeSpan.FromMinutes(5));
        var late = await backend.LoginDeviceAsync();
        await using var store = await backend.OpenStoreAsync();
        var now = backend.Clock.GetUtcNow();
        // Counted two minutes ago with a window of one minute, so no window reaches it any more.
        Assert.True(await store.TryCountAttemptAsync("old", 1, TimeSpan.FromMinutes(1), now - TimeSpan.FromMinutes(2), CancellationToken.None));
        Assert.True(await store.TryCountAttemptAsync("recent", 1, TimeSpan.FromMinutes(1), now, CancellationToken.None));

        var deleted = await store.DeleteExpiredSessionsAsync(now + TimeSpan.FromMinutes(6), CancellationToken.None);
        await store.DeleteAttemptsBeforeAsync(now, TimeSpan.FromMinutes(1), CancellationToken.None);

        Assert.Equal(1, deleted);
        // Looked up at T+5, when this ticket would still be valid. Null therefore means that the
        // row was deleted, not merely judged expired.
        Assert.Null(await store.FindSessionAsync(Hash(early.SessionTicket), now, CancellationToken.None));
        Assert.NotNull(await store.FindSessionAsync(Hash(late.SessionTicket), now, CancellationToken.None));
        // The old key's attempt is gone, so it may count again; the recent one still holds its key.
        Assert.True(await store.TryCountAttemptAsync("old", 1, TimeSpan.FromHours(1), now, CancellationToken.None));
        // Both repeated counts use a window of an hour, which would cover either attempt if it
        // were still stored. Only the deletion lets "old" count again under a limit of one.
        Assert.False(await store.TryCountAttemptAsync("recent", 1, TimeSpan.FromHours(1), now, CancellationToken.None));
    }

    [Fact]
    public async Task Expired_login_tokens_are_deleted_and_live_ones_kept()
    {
        // Ten days reach past the clean-up's moment two days ahead, so a token issued by the login
        // itself would not disturb the count of one.
        await using var backend = await TestBackend.StartAsync(o => o with { LoginTokenLifetime = TimeSpan.FromDays(10) });
        await using var store = await backend.OpenStoreAsync();
        var player = await backend.LoginDeviceAsync();
        var now = backend.Clock.GetUtcNow();
        byte[] old = [1, 2, 3], live = [4, 5, 6];
        // The player's internal id, through a session the store knows.
        long id = (await store.FindSessionAsync(Hash(player.SessionTicket), now, CancellationToken.None))!.Value.PlayerId;
        await store.AddLoginTokenAsync(id, old, now + TimeSpan.FromDays(1), CancellationToken.None);
        await store.AddLoginTokenAsync(id, live, now + TimeSpan.FromDays(3), CancellationToken.None);

        Assert.Equal(1, await store.DeleteExpiredLoginTokensAsync(now + TimeSpan.FromDays(2), CancellationToken.None));

        // Used at the present time, a day before its expiry, so NotLive can only come from the
        // deletion.
        Assert.Equal(LoginTokenOutcome.NotLive, (await store.UseLoginTokenAsync(old, [7], now, now + TimeSpan.FromDays(10), CancellationToken.None)).Outcome);
        var use = await store.UseLoginTokenAsync(live, [8], now, now + TimeSpan.FromDays(10), CancellationToken.None);
        Assert.Equal((LoginTokenOutcome.Renewed, id), (use.Outcome, use.PlayerId));
    }

    /// <summary>
    /// Sessions are looked up by the SHA-256 of the ticket's decoded bytes, not of its Base64Url
    /// text.
    /// </summary>
    private static byte[] Hash(string ticket) => System.Security.Cryptography.SHA256.HashData(System.Buffers.Text.Base64Url.DecodeFromChars(ticket));
}
