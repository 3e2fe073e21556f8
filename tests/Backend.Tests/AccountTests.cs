/*
 * Tests adding an e-mail login to a device account and setting a display name, through real
 * requests to a test backend. Each test logs in a new device, posts with that player's session
 * ticket and checks the status together with the error code, or the returned data. The backend is
 * shared by the whole class and keeps what earlier tests stored, so names that get registered are
 * normally built from TestBackend.NewId. RegisterNewAsync does the successful registration that
 * the conflict tests start from.
 */
using System.Net;
using Backend.Tests.Support;
using Wire;

namespace Backend.Tests;

/// <summary>
/// xUnit creates a new instance of this class for each test case but passes the same fixture to all
/// of them, so a test must not count on an empty backend.
/// </summary>
public sealed class AccountTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private readonly TestBackend _backend = fixture.Backend;

    // The rows fail before any name is looked up, so their valid fields need not be unique.
    public static TheoryData<string, string, string, int> RefusedAddLogins => new()
    {
        { "plainaddress", "secret1", "player_1", ErrorCodes.InvalidEmailAddress },
        { "two@at@example.com", "secret1", "player_1", ErrorCodes.InvalidEmailAddress },
        { "user@localhost", "secret1", "player_1", ErrorCodes.InvalidEmailAddress },
        { "with space@example.com", "secret1", "player_1", ErrorCodes.InvalidEmailAddress },
        { "dots..twice@example.com", "secret1", "player_1", ErrorCodes.InvalidEmailAddress },
        { "user@-example.com", "secret1", "player_1", ErrorCodes.InvalidEmailAddress },
        { "ctrl\u0001@example.com", "secret1", "player_1", ErrorCodes.InvalidEmailAddress },
        { "", "secret1", "player_1", ErrorCodes.InvalidEmailAddress },
        { ValidationTests.EmailOfLength(255), "secret1", "player_1", ErrorCodes.InvalidEmailAddress },
        { "ok@example.com", "secret1", "ab", ErrorCodes.InvalidUsername },
        { "ok@example.com", "secret1", new string('a', 21), ErrorCodes.InvalidUsername },
        { "ok@example.com", "secret1", "has space", ErrorCodes.InvalidUsername },
        { "ok@example.com", "secret1", "jürgen", ErrorCodes.InvalidUsername },
        { "ok@example.com", "secret1", "drop';--", ErrorCodes.InvalidUsername },
        { "ok@example.com", "12345", "player_1", ErrorCodes.InvalidPassword },
        { "ok@example.com", "", "player_1", ErrorCodes.InvalidPassword },
        { "ok@example.com", new string('p', 101), "player_1", ErrorCodes.InvalidPassword },
    };

    /// <summary>
    /// Each row breaks exactly one field, so the expected code does not depend on the order in
    /// which the service checks them. The lengths 2 and 21 for the user name and 5 and 101 for the
    /// password lie just outside the limits accepted in the next test.
    /// </summary>
    [Theory]
    [MemberData(nameof(RefusedAddLogins))]
    public async Task Add_login_refuses_each_invalid_field_with_its_own_code(string email, string password, string username, int code)
    {
        var player = await _backend.LoginDeviceAsync();

        var response = await _backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest(email, password, username), player.SessionTicket);

        response.AssertError(HttpStatusCode.BadRequest, code);
    }

    /// <summary>
    /// The rows hold the user name, password and local-part lengths: the shortest allowed name and
    /// password, then the longest of both with a local part of 64.
    /// </summary>
    [Theory]
    [InlineData(3, 6, 20)]
    [InlineData(20, 100, 64)]
    public async Task Add_login_accepts_fields_at_their_length_limits(int usernameLength, int passwordLength, int localPartLength)
    {
        var player = await _backend.LoginDeviceAsync();
        // Padding before cutting gives the exact length whether the id is shorter or longer than
        // needed. The prefix brings in the permitted punctuation. At length 3 only "a._" is left
        // and nothing of the id, so a second row of that length would collide with the first on
        // the shared backend.
        var username = ("a._-" + TestBackend.NewId()).PadRight(usernameLength, 'x')[..usernameLength];
        var email = TestBackend.NewId().PadRight(localPartLength, 'y')[..localPartLength] + "@mail.example.org";
        var password = new string('p', passwordLength);

        var response = await _backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest(email, password, username), player.SessionTicket);

        Assert.Equal(username, response.As<AddUsernamePasswordResponse>().Username);
    }

    [Fact]
    public async Task Names_already_registered_by_another_account_are_refused_regardless_of_case()
    {
        var (username, email) = await RegisterNewAsync(await _backend.LoginDeviceAsync());
        var other = await _backend.LoginDeviceAsync();

        // Each request repeats only one value in upper case and uses a new one for the other, so
        // just one conflict can be reported. The user name starts with the letter n, so its
        // upper-case form differs even if the id holds only digits.
        var sameUsername = await _backend.PostAsync(Routes.AddUsernamePassword,
            new AddUsernamePasswordRequest("fresh" + TestBackend.NewId()[..8] + "@example.com", "secret1", username.ToUpperInvariant()), other.SessionTicket);
        var sameEmail = await _backend.PostAsync(Routes.AddUsernamePassword,
            new AddUsernamePasswordRequest(email.ToUpperInvariant(), "secret1", "n" + TestBackend.NewId()[..12]), other.SessionTicket);

        // The message is checked here as well as the code, so rewording it in the service breaks
        // this test.
        Assert.Equal("User name already taken", sameUsername.AssertError(HttpStatusCode.Conflict, ErrorCodes.UsernameNotAvailable).Message);
        sameEmail.AssertError(HttpStatusCode.Conflict, ErrorCodes.EmailAddressNotAvailable);
        // Both refusals left the other account unregistered, so it can still register with free names.
        await RegisterNewAsync(other);
    }

    [Fact]
    public async Task An_account_registers_only_once()
    {
        var player = await _backend.LoginDeviceAsync();
        await RegisterNewAsync(player);

        // E-mail and user name are both new, which leaves the account itself as the only cause of
        // a conflict. All three conflicts answer 409, so the code is what tells them apart.
        var again = await _backend.PostAsync(Routes.AddUsernamePassword,
            new AddUsernamePasswordRequest("again" + TestBackend.NewId()[..8] + "@example.com", "secret1", "n" + TestBackend.NewId()[..12]), player.SessionTicket);

        again.AssertError(HttpStatusCode.Conflict, ErrorCodes.AccountAlreadyRegistered);
    }

    /// <summary>
    /// Covers both length limits, 1 and 25, along with characters outside ASCII and text that looks
    /// like SQL, which must come back as plain data.
    /// </summary>
    [Theory]
    [InlineData("A")]
    [InlineData("Ünïcødé 名前 🎮")]
    [InlineData("'); DROP TABLE players;--")]
    [InlineData("1234567890123456789012345")]
    public async Task Display_name_is_stored_as_sent(string displayName)
    {
        // A new statistic has no other players on it, so the leaderboard holds exactly this one
        // entry and Assert.Single can pick it out. The score of 5 plays no part in the check.
        var statistic = TestBackend.NewStatistic();
        var player = await _backend.PlayerWithAsync(statistic, 5, displayName);

        var entry = Assert.Single(await _backend.LeaderboardAsync(player.SessionTicket, statistic));

        Assert.Equal(displayName, entry.DisplayName);
    }

    /// <summary>
    /// The lengths 0 and 26 lie just outside the limits. Three of the control characters stand in
    /// the middle of the text, where trimming the ends would not remove them.
    /// </summary>
    public static TheoryData<string> BadDisplayNames => ["", new string('n', 26), "nul\0inside", "tab\tinside", "new\nline", "bell\u0007"];

    [Theory]
    [MemberData(nameof(BadDisplayNames))]
    public async Task Display_name_must_be_1_to_25_characters_without_control_characters(string displayName)
    {
        var player = await _backend.LoginDeviceAsync();

        var response = await _backend.PostAsync(Routes.UpdateDisplayName, new UpdateDisplayNameRequest(displayName), player.SessionTicket);

        response.AssertError(HttpStatusCode.BadRequest, ErrorCodes.InvalidDisplayName);
    }

    /// <summary>
    /// Registers the player under new names and returns them exactly as sent, so that callers can
    /// reuse them to provoke conflicts.
    /// </summary>
    private async Task<(string Username, string Email)> RegisterNewAsync(LoginResponse player)
    {
        // One letter and 12 characters of the id make 13, within the 3 to 20 allowed. The e-mail
        // address is built from the name, so one id makes both unique. AssertOk below stops a
        // failed setup here instead of letting it surface in a later assertion.
        var username = "n" + TestBackend.NewId()[..12];
        var email = username + "@example.com";
        (await _backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest(email, "secret1", username), player.SessionTicket)).AssertOk();
        return (username, email);
    }
}
