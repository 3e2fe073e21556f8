/*
 * Checks the limit on display name changes with a limit of 3 in a one-minute window, using the
 * backend's adjustable clock instead of waiting. The leaderboard serves to read back which name is
 * really stored.
 */
using System.Net;
using Backend.Tests.Support;
using Wire;

namespace Backend.Tests;

public sealed class DisplayNameLimitTests
{
    [Fact]
    public async Task Display_name_changes_are_limited_per_player_and_the_same_name_again_is_free()
    {
        await using var backend = await TestBackend.StartAsync(o => o with { DisplayNameChanges = 3, LoginWindow = TimeSpan.FromMinutes(1) });
        var player = await backend.PlayerWithAsync("TotalPoints", 10);
        var other = await backend.LoginDeviceAsync();
        Task<ApiResponse> Rename(LoginResponse who, string name) => backend.PostAsync(Routes.UpdateDisplayName, new UpdateDisplayNameRequest(name), who.SessionTicket);

        // Name0, Name1 and Name2 use up the limit. The last one is the current name, which the
        // repeats below send again.
        for (var i = 0; i < 3; i++) (await Rename(player, "Name" + i)).AssertOk();
        // What the game does at every start: the name it already has.
        for (var i = 0; i < 5; i++) (await Rename(player, "Name2")).AssertOk();

        (await Rename(player, "Name3")).AssertError(HttpStatusCode.TooManyRequests, ErrorCodes.RateLimited);
        (await Rename(other, "Other")).AssertOk();
        // The refused change must leave the old name in place. The other player has no score, so
        // the board has one entry.
        Assert.Equal("Name2", Assert.Single(await backend.LeaderboardAsync(player.SessionTicket, "TotalPoints")).DisplayName);

        // Moves past the whole LoginWindow, which also governs name changes, so the earlier ones
        // no longer count.
        backend.Clock.Advance(TimeSpan.FromMinutes(1));
        (await Rename(player, "Name3")).AssertOk();
        Assert.Equal("Name3", Assert.Single(await backend.LeaderboardAsync(player.SessionTicket, "TotalPoints")).DisplayName);
    }
}
