using System.Buffers.Text;
using System.Net;
using Backend.Tests.Support;
using Wire;

namespace Backend.Tests;

/// <summary>Login tokens: handed out at a registration and an e-mail login, good for one login each, renewed by it, revocable.</summary>
public sealed class LoginTokenTests(BackendFixture fixture) : IClassFixture<BackendFixture>
{
    private readonly TestBackend _backend = fixture.Backend;

    /// <summary>A registered account: its e-mail address, user name and the registration's token.</summary>
    async Task<(string email, string name, string token)> RegisterAsync()
    {
        var device = await _backend.LoginDeviceAsync();
        string name = "t" + TestBackend.NewId()[..12], email = name + "@example.org";
        var registered = (await _backend.PostAsync(Routes.AddUsernamePassword, new AddUsernamePasswordRequest(email, "secret-123", name), device.SessionTicket))
            .As<AddUsernamePasswordResponse>();
        return (email, name, registered.LoginToken);
    }

    [Fact]
    public async Task A_token_logs_in_once_and_hands_out_the_next()
    {
        var (_, name, token) = await RegisterAsync();
        Assert.Equal(32, Base64Url.DecodeFromChars(token).Length);

        var login = (await _backend.PostAsync(Routes.LoginWithToken, new LoginWithTokenRequest(token))).As<LoginResponse>();
        Assert.Equal(name, login.Username);
        Assert.NotNull(login.LoginToken);
        Assert.NotEqual(token, login.LoginToken);
        (await _backend.PostAsync(Routes.UpdateDisplayName, new UpdateDisplayNameRequest("Tokened"), login.SessionTicket)).AssertOk();

        (await _backend.PostAsync(Routes.LoginWithToken, new LoginWithTokenRequest(token))).AssertError(HttpStatusCode.Unauthorized, ErrorCodes.InvalidLoginToken);
        (await _backend.PostAsync(Routes.LoginWithToken, new LoginWithTokenRequest(login.LoginToken!))).AssertOk();
    }

    [Fact]
    public async Task An_e_mail_login_hands_out_a_token_and_a_device_login_none()
    {
        var (email, name, _) = await RegisterAsync();
        var login = (await _backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest(email, "secret-123"))).As<LoginResponse>();
        Assert.Equal(name, login.Username);
        (await _backend.PostAsync(Routes.LoginWithToken, new LoginWithTokenRequest(login.LoginToken!))).AssertOk();

        var device = await _backend.LoginDeviceAsync();
        Assert.Null(device.LoginToken);
        Assert.Null(device.Username);
    }

    [Fact]
    public async Task Revoking_ends_every_token_of_the_account()
    {
        var (email, _, token) = await RegisterAsync();
        var login = (await _backend.PostAsync(Routes.LoginWithEmail, new LoginWithEmailRequest(email, "secret-123"))).As<LoginResponse>();

        var revoked = (await _backend.PostAsync(Routes.RevokeLoginTokens, new { }, login.SessionTicket)).As<RevokeLoginTokensResponse>();

        Assert.Equal(2, revoked.Revoked);
        (await _backend.PostAsync(Routes.LoginWithToken, new LoginWithTokenRequest(token))).AssertError(HttpStatusCode.Unauthorized, ErrorCodes.InvalidLoginToken);
        (await _backend.PostAsync(Routes.LoginWithToken, new LoginWithTokenRequest(login.LoginToken!))).AssertError(HttpStatusCode.Unauthorized, ErrorCodes.InvalidLoginToken);
        (await _backend.PostAsync(Routes.RevokeLoginTokens, new { })).AssertError(HttpStatusCode.Unauthorized, ErrorCodes.NotAuthenticated);
    }

    [Theory]
    [InlineData("")]
    [InlineData("not base64 at all!")]
    [InlineData("AAAA")]
    public async Task A_malformed_or_unknown_token_is_refused_alike(string token)
    {
        (await _backend.PostAsync(Routes.LoginWithToken, new LoginWithTokenRequest(token))).AssertError(HttpStatusCode.Unauthorized, ErrorCodes.InvalidLoginToken);
    }

    [Fact]
    public async Task The_database_keeps_only_the_tokens_hash()
    {
        var (_, _, token) = await RegisterAsync();
        if (_backend.Options.DatabasePath is not { } path) return; // the PostgreSQL run checks the same code
        var bytes = File.ReadAllBytes(path).Concat(File.Exists(path + "-wal") ? File.ReadAllBytes(path + "-wal") : []).ToArray();
        var raw = Base64Url.DecodeFromChars(token);
        Assert.False(bytes.AsSpan().IndexOf(raw) >= 0, "the token is in the database as it was handed out");
    }
}
