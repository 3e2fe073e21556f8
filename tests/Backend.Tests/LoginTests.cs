/*
 * Covers logging in by device identifier and by e-mail address, and what the answers carry.
 * Accounts start as device accounts; adding an address and password through the device's session
 * ticket registers the same account, which the e-mail login must then find. The backend is shared
 * by the tests of the class, so tests that create accounts use fresh device identifiers and user
 * names. Some tests also pin the JSON itself, because games and services of different ages read
 * each other's answers.
 */
using System.Buffers.Text;
using System.Net;
using System.Text.Json;
using Backend.Tests.Support;
using Wire;

namespace Backend.Tests;

public sealed class LoginTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private readonly TestBackend _backend = fixture.Backend;

    [Fact]
    public async Task Device_login_creates_an_account_once_and_then_finds_it()
    {
        var deviceId = TestBackend.NewId();

        var first = (await _backend.PostAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(deviceId, true))).As<LoginResponse>();
        // Asks without permission to create, so success proves that the first login's account was
        // found.
        var second = (await _backend.PostAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(deviceId, false))).As<LoginResponse>();

        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.NotEqual(first.SessionTicket, second.SessionTicket);
        Assert.Equal(32, Base64Url.DecodeFromChars(first.SessionTicket).Length);
        // Exact equality works because the expiry is reckoned from the backend's own clock, which
        // the tests control, and not from the system time.
        Assert.Equal(_backend.Clock.GetUtcNow() + TimeSpan.FromHours(24), first.ExpiresAt);
    }

    [Fact]
    public async Task Device_login_without_create_for_an_unknown_device_is_account_not_found()
    {
        var response = await _backend.PostAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(TestBackend.NewId(), false));

        response.AssertError(HttpStatusCode.NotFound, ErrorCodes.AccountNotFound);
    }

    /// <summary>
    /// The last entry is one character over the limit of 100; the control characters show that
    /// length alone is not enough.
    /// </summary>
    public static TheoryData<string> BadDeviceIds => ["", "tab\tinside", "line\nbreak", new string('x', 101)];

    [Theory]
    [MemberData(nameof(BadDeviceIds))]
    public async Task Device_identifier_must_be_1_to_100_printable_characters(string deviceId)
    {
        var response = await _backend.PostAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(deviceId, true));

        response.AssertError(HttpStatusCode.BadRequest, ErrorCodes.InvalidDeviceId);
    }

    /// <summary>
    /// Runs with and without statistics sent, since an account that has none must still answer with
    /// an empty list.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Email_login_answers_with_the_accounts_statistics_and_the_other_logins_without(bool sent)
    {
        var device = await _backend.LoginDeviceAsync();
        var name = "u" + TestBackend.NewId()[..10];
        var email = $"{name}@example.com";
        var (points, other) = (TestBackend.NewStatistic(), TestBackend.NewStatistic());
        if (sent)
            (await _backend.PostAsync(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest([new(points, 500), new(other, -3)]), device.SessionTicket)).AssertOk();
        // The registration's own login token, kept to compare a token login with the e-mail login
        // of the same account.
        var token = (await _backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest(email, "secret-1", name), device.SessionTicket))
            .As<AddUsernamePasswordResponse>().LoginToken;

        var byEmail = (await _backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest(email, "secret-1"))).As<LoginResponse>();
        var byToken = (await _backend.PostAsync(Routes.LoginWithToken, new LoginWithTokenRequest(token))).As<LoginResponse>();
        var byDevice = (await _backend.PostAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(TestBackend.NewId(), true))).As<LoginResponse>();

        // An empty list and null mean different things: empty says the account has no statistics,
        // null says that this kind of login doesn't report them.
        StatisticValue[] expected = sent ? [new(points, 500), new(other, -3)] : [];
        // The answer lists statistics by name in ordinal order. The names are made afresh on each
        // run, so the expected values have to be sorted the same way before comparing.
        Assert.Equal(expected.OrderBy(s => s.StatisticName, StringComparer.Ordinal), byEmail.Statistics!);
        Assert.Null(byToken.Statistics);
        Assert.Null(byDevice.Statistics);
    }

    /// <summary>The login answer as a game built before the statistics came with it reads it.</summary>
    private sealed record OlderLoginResponse(string SessionTicket, DateTimeOffset ExpiresAt, string PlayerId, bool NewlyCreated, string? LoginToken, string? Username);

    [Fact]
    public async Task The_statistics_in_a_login_answer_leave_older_games_and_older_services_understood()
    {
        var device = await _backend.LoginDeviceAsync();
        var name = "u" + TestBackend.NewId()[..10];
        (await _backend.PostAsync(Routes.UpdatePlayerStatistics, new UpdatePlayerStatisticsRequest([new("TotalPoints", 500)]), device.SessionTicket)).AssertOk();
        (await _backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest($"{name}@example.com", "secret-1", name), device.SessionTicket)).AssertOk();

        var answer = await _backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest($"{name}@example.com", "secret-1"));
        // Compares the raw body because a round trip through the same serializer would hide a
        // renamed or recased field. The account is new and holds one statistic, so the whole array
        // can be spelled out.
        Assert.Contains("\"statistics\":[{\"statisticName\":\"TotalPoints\",\"value\":500}]", answer.Body);
        // An older game skips the field it does not know.
        Assert.Equal((device.PlayerId, name), (answer.As<OlderLoginResponse>().PlayerId, answer.As<OlderLoginResponse>().Username));
        // An older service's answer, without the field, reads as one that tells no statistics.
        var older = JsonSerializer.Serialize(answer.As<OlderLoginResponse>(), WireJson.Options);
        // Makes sure the field is absent and not written as null, so that the next line tests
        // reading an answer without it.
        Assert.DoesNotContain("statistics", older);
        Assert.Null(JsonSerializer.Deserialize<LoginResponse>(older, WireJson.Options)!.Statistics);
    }

    [Fact]
    public async Task Email_login_reaches_the_registered_account_with_any_letter_case_of_the_address()
    {
        var device = await _backend.LoginDeviceAsync();
        var name = "u" + TestBackend.NewId()[..10];
        var email = $"{name}@Example.com";
        (await _backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest(email, "secret-1", name), device.SessionTicket)).AssertOk();

        // Upper-casing changes the part before the @ as well as the domain, and the address was
        // registered in mixed case, so neither spelling may be compared as typed.
        var login = (await _backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest(email.ToUpperInvariant(), "secret-1"))).As<LoginResponse>();

        Assert.Equal(device.PlayerId, login.PlayerId);
        Assert.False(login.NewlyCreated);
    }

    /// <summary>
    /// Both cases expect the same status, code and message, so that the answer doesn't tell whether
    /// an address is registered. A change to one of the two paths has to be made to the other as
    /// well.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Email_login_with_a_wrong_password_or_unknown_address_is_refused_alike(bool accountExists)
    {
        var name = "u" + TestBackend.NewId()[..10];
        var email = $"{name}@example.com";
        if (accountExists)
        {
            var device = await _backend.LoginDeviceAsync();
            (await _backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest(email, "right-password", name), device.SessionTicket)).AssertOk();
        }

        var response = await _backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest(email, "wrong-password"));

        var error = response.AssertError(HttpStatusCode.Unauthorized, ErrorCodes.InvalidEmailOrPassword);
        Assert.Equal("E-mail address or password is wrong", error.Message);
    }

    [Fact]
    public async Task Email_login_with_a_malformed_address_is_invalid_email()
    {
        // A malformed address gets its own 400 answer, unlike a well-formed unknown one, which
        // gets the 401 above. This gives nothing away, as the form of an address doesn't depend on
        // which accounts exist.
        var response = await _backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest("no-at-sign", "whatever1"));

        response.AssertError(HttpStatusCode.BadRequest, ErrorCodes.InvalidEmailAddress);
    }
}
