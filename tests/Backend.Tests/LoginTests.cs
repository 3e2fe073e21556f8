/*
 * Checks logins by device and by e-mail address over HTTP: when an account is created or found,
 * what the session looks like, and how bad input is refused. The tests share the backend of the
 * fixture and keep apart by using new device ids and names. An e-mail login needs an account
 * first, so those tests log in a device and register an address and password with its ticket.
 */
using System.Buffers.Text;
using System.Net;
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
        // Create is false this time, so the login can succeed only by finding the account the
        // first one made.
        var second = (await _backend.PostAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(deviceId, false))).As<LoginResponse>();

        Assert.True(first.NewlyCreated);
        Assert.False(second.NewlyCreated);
        Assert.Equal(first.PlayerId, second.PlayerId);
        Assert.NotEqual(first.SessionTicket, second.SessionTicket);
        // The ticket is Base64Url text for 32 bytes, which is 43 characters without padding.
        Assert.Equal(32, Base64Url.DecodeFromChars(first.SessionTicket).Length);
        // The expected time comes from the backend's own clock and not the machine's, which is
        // what allows an exact comparison.
        Assert.Equal(_backend.Clock.GetUtcNow() + TimeSpan.FromHours(24), first.ExpiresAt);
    }

    [Fact]
    public async Task Device_login_without_create_for_an_unknown_device_is_account_not_found()
    {
        var response = await _backend.PostAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(TestBackend.NewId(), false));

        response.AssertError(HttpStatusCode.NotFound, ErrorCodes.AccountNotFound);
    }

    /// <summary>
    /// Empty, two control characters, and 101 characters, one more than allowed.
    /// </summary>
    public static TheoryData<string> BadDeviceIds => ["", "tab\tinside", "line\nbreak", new string('x', 101)];

    [Theory]
    [MemberData(nameof(BadDeviceIds))]
    public async Task Device_identifier_must_be_1_to_100_printable_characters(string deviceId)
    {
        // Create is true, so the refusal cannot be for a missing account.
        var response = await _backend.PostAsync(Routes.LoginWithDeviceId, new LoginWithDeviceIdRequest(deviceId, true));

        response.AssertError(HttpStatusCode.BadRequest, ErrorCodes.InvalidDeviceId);
    }

    [Fact]
    public async Task Email_login_reaches_the_registered_account_with_any_letter_case_of_the_address()
    {
        var device = await _backend.LoginDeviceAsync();
        var name = "u" + TestBackend.NewId()[..10];
        var email = $"{name}@Example.com";
        (await _backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest(email, "secret-1", name), device.SessionTicket)).AssertOk();

        // The address was registered with mixed case and is sent in capitals, so the lookup must
        // ignore case in the name part and the domain.
        var login = (await _backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest(email.ToUpperInvariant(), "secret-1"))).As<LoginResponse>();

        // The player is the one the device login made: registering adds an address to that account
        // and does not open a second one.
        Assert.Equal(device.PlayerId, login.PlayerId);
        Assert.False(login.NewlyCreated);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Email_login_with_a_wrong_password_or_unknown_address_is_refused_alike(bool accountExists)
    {
        var name = "u" + TestBackend.NewId()[..10];
        var email = $"{name}@example.com";
        // Only one of the two cases registers the address. Status, code and message must then be
        // equal, so the answer does not tell a caller whether an address has an account.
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
        var response = await _backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest("no-at-sign", "whatever1"));

        // An address that cannot be valid is a 400 with its own code, unlike the 401 for a
        // well-formed address that is unknown.
        response.AssertError(HttpStatusCode.BadRequest, ErrorCodes.InvalidEmailAddress);
    }
}
